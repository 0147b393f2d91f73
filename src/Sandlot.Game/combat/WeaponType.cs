namespace Sandlot.Game.Combat;

/// <summary>How a shot is resolved. Values outside 0..4 fire, spend and sound, but hit nothing.</summary>
public enum WeaponType
{
    Rifle = 0,
    Shootgun = 1,
    RPG = 2,
    GrenadeLauncher = 3,
    FlameThrower = 4,
}
