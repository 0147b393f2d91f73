namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// What the movement controller needs of the character's health component: whether the character
/// is dead. The health component implements it; a character without one is never dead.
/// </summary>
public interface ICharacterHealth
{
    bool death { get; }
}
