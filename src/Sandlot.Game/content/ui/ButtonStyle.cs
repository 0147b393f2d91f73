using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

public enum ButtonStyle
{
    /// <summary>The one action a screen is about.</summary>
    Primary,
    Secondary,
    Danger,
    /// <summary>Borderless, for minor actions (close, back).</summary>
    Ghost,
}

internal static class ButtonStyleColors
{
    public static (Color Normal, Color Hover, Color Pressed, Color Text) Of(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (UiTheme.Accent, UiTheme.AccentHover, UiTheme.AccentPressed, UiTheme.OnAccent),
        ButtonStyle.Danger => (UiTheme.Danger, UiTheme.DangerHover, UiTheme.DangerPressed, UiTheme.Text),
        ButtonStyle.Ghost => (UiTheme.Secondary.WithAlpha(0f), UiTheme.SecondaryHover.WithAlpha(0.6f), UiTheme.SecondaryPressed.WithAlpha(0.8f), UiTheme.TextDim),
        _ => (UiTheme.Secondary, UiTheme.SecondaryHover, UiTheme.SecondaryPressed, UiTheme.Text),
    };
}
