using Sandlot.Engine;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// The camera's aim offset. The movement controller moves the current offset towards the normal or
/// the aiming value, and the wall-clip guard subtracts it from the camera distance; its object's
/// forward direction is the camera heading the movement controller steers by.
/// </summary>
public sealed class CameraOrbitMy : Component
{
    /// <summary>Units, when not aiming.</summary>
    public float camera_PositionOffset_normal;

    /// <summary>Units, while aiming; larger pulls the camera closer.</summary>
    public float camera_PositionOffset_aiming;

    /// <summary>Units.</summary>
    public float cameraPositionOffset_current;

    /// <summary>Units per second.</summary>
    public float speed_offsetChange = 15f;
}
