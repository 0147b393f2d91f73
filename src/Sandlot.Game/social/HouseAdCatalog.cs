using Sandlot.Engine;
using Sandlot.Game.Hud;

namespace Sandlot.Game.Social;

/// <summary>What the house interstitials talk about: the maps, a tip and a control each time.</summary>
public static class HouseAdCatalog
{
    private sealed record MapCard(string Name, string Headline, string[] Blurb, Color Sky, Color Ground, Color Accent);

    // Blurb lines stay short: interface text does not wrap. Cards talk only about what a player can
    // do today; a feature still being built is named only under "Coming soon".
    private static readonly MapCard[] maps =
    [
        new("Sand", "Hold the ruins", ["Dunes, broken walls and a hot sun.", "Climb the ramps for a lookout."],
            Color.Hex(0xF2C98B), Color.Hex(0xD9B77A), Color.Hex(0xF2A93B)),
        new("Green", "Take the hills", ["Rolling grass, pines and farmhouses.", "Every ridge is a lookout."],
            Color.Hex(0x9CCBEA), Color.Hex(0x6FA65A), Color.Hex(0x8BD46E)),
        new("Mars", "Walk under red skies", ["Craters, domes and thin air.", "Long sightlines, little cover."],
            Color.Hex(0xD98C5F), Color.Hex(0xB5583A), Color.Hex(0xFF7A4D)),
        new("Construct", "Climb the yard", ["Containers, cranes and scaffolds.", "Ramps and stacks to scale."],
            Color.Hex(0xB9C6D2), Color.Hex(0x9AA3AD), Color.Hex(0xF2D03B)),
    ];

    private static readonly string[] tips =
    [
        "Shift switches between running and walking.",
        "Crouch to make yourself a smaller target.",
        "Aiming slows your steps: aim, then move.",
        "Set your look speed in the pause menu.",
        "Lower the graphics quality for smoother play.",
        "Jump onto crates and low walls to get higher.",
        "Press F1 in a map to see every control.",
        "Shoot a red barrel and its neighbours go off one after another.",
    ];

    // Controls that work today, keyed by the virtual input (or help row) they stand for, so the
    // card shows the same keys as the binding table and the help overlay.
    private static readonly (string Keys, string Action)[] controls =
    [
        (HelpKeys("Move"), "move"),
        (ButtonKeys("Run"), "run or walk"),
        (ButtonKeys("Jump"), "jump"),
        (ButtonKeys("Sit"), "crouch or stand"),
        (MouseKeys("Aim"), "aim over the shoulder"),
        (ButtonKeys("Pause"), "pause menu"),
        (HelpKeys("This help"), "every control at a glance"),
    ];

    /// <summary>Every text a card can carry besides its controls: headlines, blurbs and tips.</summary>
    public static IEnumerable<string> Texts =>
        maps.SelectMany(m => m.Blurb.Prepend(m.Headline)).Concat(tips);

    /// <summary>Every control a card can show, as its key label and what it does.</summary>
    public static IReadOnlyList<(string Keys, string Action)> Controls => controls;

    public static int MapCount => maps.Length;

    /// <summary>A card for one map, with a tip and a control drawn from <paramref name="random"/>.</summary>
    public static HouseAd Compose(Random random)
    {
        var map = maps[random.Next(maps.Length)];
        var tip = tips[random.Next(tips.Length)];
        var control = controls[random.Next(controls.Length)];
        return new HouseAd(map.Name, map.Headline, map.Blurb, map.Sky, map.Ground, map.Accent, tip, control.Keys, control.Action);
    }

    private static string ButtonKeys(string button) => DesktopBindingTable.Buttons.Single(b => b.Button == button).KeysLabel;

    private static string MouseKeys(string button) => DesktopBindingTable.Mouse.Single(m => m.Button == button).KeysLabel;

    private static string HelpKeys(string action) => DesktopBindingTable.Rows().Single(r => r.Action == action).Keys;
}
