namespace Sandlot.Game.Common;

/// <summary>What a health bonus needs of a character: health added and clamped by the character's own rule.</summary>
public interface IAddHp
{
    void AddHp(float amount);
}

/// <summary>What a weapon bonus needs of a character: the weapon of a slot given, or its ammunition topped up.</summary>
public interface IAddWeapon
{
    void AddWeapon(int number_weapon);
}
