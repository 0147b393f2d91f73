using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>The game's interface palette and type sizes, so every screen reads as one product.</summary>
public static class UiTheme
{
    // Warm sand-and-slate palette: dark translucent cards over the 3D world, one bright accent.
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f, 0.55f);
    public static readonly Color Panel = new(0.09f, 0.11f, 0.15f, 0.90f);
    public static readonly Color PanelRaised = new(0.14f, 0.17f, 0.22f, 0.95f);
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.10f);
    public static readonly Color Row = new(0.16f, 0.19f, 0.25f, 0.92f);
    public static readonly Color RowHover = new(0.22f, 0.26f, 0.33f, 0.95f);

    public static readonly Color Text = Color.Hex(0xF3EFE6);
    public static readonly Color TextDim = Color.Hex(0xA7ADB8);
    // Still at least 4.5:1 on a panel, so small hints stay readable.
    public static readonly Color TextFaint = Color.Hex(0x8A919E);
    public static readonly Color Good = Color.Hex(0x5CC98B);

    public static readonly Color Accent = Color.Hex(0xF2A93B);
    public static readonly Color OnAccent = Color.Hex(0x1B1408);
    public static readonly Color Secondary = new(0.22f, 0.26f, 0.33f, 0.95f);
    public static readonly Color Danger = Color.Hex(0xD9534F);

    public static readonly ButtonColors PrimaryButton = new(Accent, Color.Hex(0xFFC15E), Color.Hex(0xC9852A), OnAccent);
    public static readonly ButtonColors SecondaryButton = new(Secondary, new(0.29f, 0.34f, 0.42f, 0.95f), new(0.17f, 0.20f, 0.26f, 0.95f), Text);
    public static readonly ButtonColors DangerButton = new(Danger, Color.Hex(0xE8716D), Color.Hex(0xB03F3B), Text);

    /// <summary>Clear until hovered: the secondary look, faded.</summary>
    public static readonly ButtonColors GhostButton =
        new(Secondary.WithAlpha(0f), SecondaryButton.Hover.WithAlpha(0.6f), SecondaryButton.Pressed.WithAlpha(0.8f), TextDim);

    /// <summary>A clickable list row (the room browser's).</summary>
    public static readonly ButtonColors RowButton = new(Row, RowHover, SecondaryButton.Pressed, Text);

    // A disabled button is washed out, fill and text: close to the secondary fill it read as enabled.
    public static readonly Color Disabled = new(0.16f, 0.18f, 0.21f, 0.5f);
    public static readonly Color DisabledInk = TextDim.WithAlpha(0.45f);

    public static readonly Color Field = new(0.05f, 0.06f, 0.09f, 0.95f);
    public static readonly Color FieldOutline = new(1f, 1f, 1f, 0.16f);

    public const float TitleSize = 84f;
    public const float HeadingSize = 30f;
    public const float BodySize = 20f;
    public const float SmallSize = 16f;

    public const float Radius = 10f;
    public const float ControlHeight = 48f;
    public const float Gap = 12f;
}
