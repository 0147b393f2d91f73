/*
 * Holds the contents of two menus as static lists, one of props to spawn and one of build pieces,
 * each filled once when its class is initialised. An entry is plain data tying a tab and a caption
 * to a template name, and nothing here checks that the template exists. A tab is no object of its
 * own, only a string repeated by neighbouring entries.
 */
namespace Sandlot.Game.Content.Catalogue;

/// <summary>One button of a catalogue menu: its tab, the template it makes, and the name shown under its icon.</summary>
public sealed record CatalogueEntry(string Category, string Template, string Label);

/// <summary>The spawn menu's props, tab by tab.</summary>
public static class SpawnCatalogue
{
    /// <summary>
    /// A prop shares a tab with others only if its category string is identical: "crates" would be
    /// a different value from "Crates".
    /// </summary>
    public static readonly IReadOnlyList<CatalogueEntry> Entries =
    [
        new("Crates", "Crate_Small", "Small crate"),
        new("Crates", "Crate_Large", "Large crate"),
        new("Crates", "Pallet", "Pallet"),
        new("Crates", "Plank", "Plank"),
        new("Crates", "OilDrum", "Oil drum"),
        new("Explosives", "ExplosiveBarrel", "Explosive barrel"),
        new("Explosives", "GasCanister", "Gas canister"),
        new("Furniture", "Chair", "Chair"),
        new("Furniture", "Table", "Table"),
        new("Furniture", "Sofa", "Sofa"),
        new("Street", "Tyre", "Tyre"),
        new("Street", "TrafficCone", "Cone"),
        new("Street", "Ball", "Ball"),
        new("Street", "FenceSection", "Fence"),
        new("Street", "Ramp", "Ramp"),
    ];
}

/// <summary>The build menu's pieces, tab by tab.</summary>
public static class BuildCatalogue
{
    /// <summary>
    /// Aliases the game manager's constant so that the template names below follow it when it
    /// changes.
    /// </summary>
    private const string P = Lobby.GameManager.BuildPrefabPrefix;

    public static readonly IReadOnlyList<CatalogueEntry> Entries =
    [
        new("Base", P + "Foundation_Stone", "Foundation"),
        new("Base", P + "Floor_Wood", "Floor"),
        new("Base", P + "Pillar_Beam", "Pillar"),
        new("Base", P + "Stairs_Wood", "Stairs"),
        new("Base", P + "Ramp_Wood", "Ramp"),
        new("Walls", P + "Wall_Plaster", "Wall"),
        new("Walls", P + "WallWindow_Plaster", "Window"),
        new("Walls", P + "WallDoor_Plaster", "Doorway"),
        new("Walls", P + "HalfWall_Plaster", "Half wall"),
        new("Walls", P + "Fence_Wood", "Fence"),
        new("Roof", P + "Roof_Tiles", "Roof slope"),
    ];
}
