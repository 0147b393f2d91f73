namespace Sandlot.Game.Content.Catalogue;

/// <summary>One button of a catalogue menu: its tab, the template it makes, and the name shown under its icon.</summary>
public sealed record CatalogueEntry(string Category, string Template, string Label);

/// <summary>The spawn menu's props, tab by tab.</summary>
public static class SpawnCatalogue
{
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
