using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>What the house interstitials talk about: the maps, a tip and a control each time.</summary>
public static class HouseAdCatalog
{
    private sealed record MapCard(string Name, string Headline, string[] Blurb, Color Sky, Color Ground, Color Accent);

    // Blurb lines stay short: interface text does not wrap.
    private static readonly MapCard[] maps =
    [
        new("Sand", "Hold the ruins", ["Dunes, broken walls and a hot sun.", "Cover is where you build it."],
            Color.Hex(0xF2C98B), Color.Hex(0xD9B77A), Color.Hex(0xF2A93B)),
        new("Green", "Take the hills", ["Rolling grass, pines and farmhouses.", "Every ridge is a lookout."],
            Color.Hex(0x9CCBEA), Color.Hex(0x6FA65A), Color.Hex(0x8BD46E)),
        new("Mars", "Fight under red skies", ["Craters, domes and thin air.", "Long sightlines, little cover."],
            Color.Hex(0xD98C5F), Color.Hex(0xB5583A), Color.Hex(0xFF7A4D)),
        new("Construct", "Build it higher", ["Containers, cranes and scaffolds.", "A yard made for building."],
            Color.Hex(0xB9C6D2), Color.Hex(0x9AA3AD), Color.Hex(0xF2D03B)),
    ];

    private static readonly string[] tips =
    [
        "Explosive barrels chain: keep your distance.",
        "Freeze a prop in mid-air to make a step.",
        "Build pieces snap to each other's edges.",
        "Health bonuses return at free spawn points.",
        "A scoped rifle slows your look: aim calmly.",
        "Cars are faster than feet, and louder.",
        "Crouch behind cover to reload safely.",
        "The master client keeps the room's props.",
    ];

    // The desktop bindings, as the in-game help lists them.
    private static readonly (string Key, string Action)[] controls =
    [
        ("W A S D", "move"),
        ("SHIFT", "run on or off"),
        ("SPACE", "jump"),
        ("C", "crouch"),
        ("X", "reload"),
        ("B", "open the spawn menu"),
        ("V", "enter or leave a vehicle"),
        ("F", "freeze a prop in the gravity gun"),
        ("TAB", "scoreboard"),
        ("P", "pause menu"),
    ];

    public static int MapCount => maps.Length;

    /// <summary>A card for one map, with a tip and a control drawn from <paramref name="random"/>.</summary>
    public static HouseAd Compose(Random random)
    {
        var map = maps[random.Next(maps.Length)];
        var tip = tips[random.Next(tips.Length)];
        var control = controls[random.Next(controls.Length)];
        return new HouseAd(map.Name, map.Headline, map.Blurb, map.Sky, map.Ground, map.Accent, tip, control.Key, control.Action);
    }
}
