/*
 * Holds tag strings and layer numbers as constants, so that code setting a tag and code comparing
 * it cannot drift apart; FindObject.Hud, for one, recognises the HUD by its PlayerCanvas tag.
 */
namespace Sandlot.Game.Common;

/// <summary>Object tags and layers the game's parts agree on.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string PlayerCanvas = "PlayerCanvas";
    public const string Prop = "Prop";
    public const string BuildPrefab = "Build_Prefab";
    public const string Preview = "Preview";
    public const string Vehicle = "Vehicle";
    public const string Car = "Car";
    public const string PlaneControls = "PlaneControls";
    public const string MainCamera = "MainCamera";

    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;
    public const int SensorLayer = 9;
}
