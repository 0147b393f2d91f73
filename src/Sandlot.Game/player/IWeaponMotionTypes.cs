namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// The animation blend values of the current weapon, read each frame for the character's animator.
/// The weapon manager implements it; without one every value is 0.
/// </summary>
public interface IWeaponMotionTypes
{
    float MOTION_TYPE_MOVEMENT_DIRECTIONAL { get; }
    float MOTION_TYPE_MOVEMENT_BASE { get; }
    float MOTION_TYPE_ATTACK { get; }
    float MOTION_TYPE_RELOAD { get; }
}
