using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

// The copy's own motion, as every copy sees it: the owner's body and a remote copy's synchronised
// transform move alike. The stepping cycle keeps pace with it, so a foot stays put on the ground
// up a slope, along a wall or while speeding up, where the controller's table speed is not made.
public sealed partial class CharacterPoser
{
    /// <summary>Smoothing time of the measured motion, seconds: a remote copy moves in the steps of its snapshots.</summary>
    private const float MotionSmoothing = 0.05f;

    private Vector3? lastPosition;
    private Vector3 groundVelocity;
    private float verticalSpeed;

    private void UpdateMotion(float dt)
    {
        var position = Transform.Position;
        if (lastPosition is { } last && dt > 0f)
        {
            var velocity = (position - last) / dt;
            float share = 1f - MathF.Exp(-dt / MotionSmoothing);
            groundVelocity = Vector3.Lerp(groundVelocity, velocity with { Y = 0f }, share);
            verticalSpeed = Mathx.Lerp(verticalSpeed, velocity.Y, share);
        }
        lastPosition = position;
    }

    /// <summary>
    /// The ground speed the cycle steps at, units per second: the measured one, but no faster than
    /// <paramref name="expected"/> allows, so that a teleport (a respawn, a late snapshot) does not spin the legs.
    /// </summary>
    private float StepSpeed(float expected) => MathF.Min(groundVelocity.Length(), expected * 1.25f + 0.1f);

    /// <summary>The way the body moves in its own space, or <paramref name="otherwise"/> while it barely moves.</summary>
    private Vector3 StepDirection(Vector3 otherwise)
    {
        var local = Transform.InverseTransformDirection(groundVelocity) with { Y = 0f };
        return local.LengthSquared() > 0.05f * 0.05f ? Vector3.Normalize(local) : otherwise;
    }
}
