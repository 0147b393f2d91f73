namespace Sandlot.Game.Pickups;

/// <summary>What a bonus gives; the value is also the index of its look and, for weapons, the weapon slot.</summary>
public enum BonusType
{
    Hp = 0,
    M4A1 = 1,
    AK47 = 2,
    Shotgun = 3,
    RPG = 4,
}
