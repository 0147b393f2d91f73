namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// The gravity gun's rotation mode: while it is set the look input turns the held prop, so the
/// character's look angle and the camera's yaw and pitch stay where they are. The gravity gun
/// implements it; without one the mode is never on.
/// </summary>
public interface IGravityGunRotation
{
    bool rotation { get; }
}
