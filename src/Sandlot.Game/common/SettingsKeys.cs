namespace Sandlot.Game.Common;

/// <summary>Keys of the persisted settings store, and their defaults.</summary>
public static class SettingsKeys
{
    /// <summary>The player's nickname (string).</summary>
    public const string Nickname = "Nickname";

    /// <summary>The character template to spawn (string).</summary>
    public const string Skin = "Skin";
    public const string DefaultSkin = "MyPlayer";

    /// <summary>Look sensitivity (float).</summary>
    public const string Sens = "sens";
    public const float DefaultSens = 1f;

    /// <summary>Prefix of a weapon's camouflage key: "CurCamo" + the weapon object's name (string).</summary>
    public const string CurCamoPrefix = "CurCamo";
    public const string DefaultCamo = "default";
}
