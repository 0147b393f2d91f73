using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

public sealed partial class PlayerMyController : ITurnIntent
{
    /// <summary>Where the stick points the character, while it turns there at its own speed (not while aiming: then it faces the camera).</summary>
    public bool TryGetTurn(out float heading, out float degreesPerSecond)
    {
        heading = 0;
        degreesPerSecond = rotationSpeed;
        if (rotateDirection_target.LengthSquared() < 1e-6f || aimingWeightControl > 0f) return false;
        heading = float.RadiansToDegrees(MathF.Atan2(rotateDirection_target.X, rotateDirection_target.Z));
        return true;
    }
}
