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

/// <summary>The tints of a button in its three states, and the colour of its label and icon.</summary>
public readonly record struct ButtonColors(Color Normal, Color Hover, Color Pressed, Color Text)
{
    public static ButtonColors Of(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => UiTheme.PrimaryButton,
        ButtonStyle.Danger => UiTheme.DangerButton,
        ButtonStyle.Ghost => UiTheme.GhostButton,
        _ => UiTheme.SecondaryButton,
    };

    public void ApplyTo(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.NormalColor = Normal;
        button.HoverColor = Hover;
        button.PressedColor = Pressed;
    }
}
