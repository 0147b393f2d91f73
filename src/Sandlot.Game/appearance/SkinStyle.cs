using Sandlot.Engine;
using Sandlot.Game.Content.Character;

namespace Sandlot.Game.Appearance;

/// <summary>What a skin wears on its head.</summary>
public enum Headgear
{
    Cap,
    Helmet,
    Boonie,
    Beanie,
    Beret,
    HardHat,
}

/// <summary>Kit a skin carries besides the common vest, as flags.</summary>
[Flags]
public enum Gear
{
    None = 0,
    Backpack = 1,
    Bandolier = 2,
    ShoulderPads = 4,
    Goggles = 8,
    Antenna = 16,
    HiVis = 32,
}

/// <summary>
/// One skin: the name of its character template (the value stored in "Skin"), the name the chooser
/// shows, and how its character differs: colours, headgear, gear, and a build that widens or slims
/// the body (never the collider).
/// </summary>
public sealed record SkinStyle(string SkinID, string DisplayName, CharacterPalette Palette, Headgear Headgear, Gear Gear, float Build = 1f)
{
    /// <summary>Colour of the headgear and gear that is not cloth (straps, hard hat, goggles' lenses).</summary>
    public Color Accent { get; init; } = Color.Hex(0x5A4630);
}
