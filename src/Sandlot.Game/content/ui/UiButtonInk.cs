using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>
/// Fades a button's label and icon while the button cannot be used, so a disabled button reads as
/// one by its text too and not by a slightly other fill alone. Acts on the change of state only:
/// what set the colours (a choice row, a lamp) keeps them while the button works.
/// </summary>
public sealed class UiButtonInk : Component
{
    private UiButton? button;
    private bool disabled;
    private Color labelInk, iconInk;

    protected override void OnStart() => button = GetComponent<UiButton>();

    protected override void OnAfterFrame()
    {
        if (button == null || disabled == !button.IsInteractable) return;
        disabled = !disabled;
        var label = Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        var icon = Transform.Find("Icon")?.SceneObject.GetComponent<UiImage>();
        if (disabled)
        {
            if (label != null) (labelInk, label.Color) = (label.Color, UiTheme.DisabledInk);
            if (icon != null) (iconInk, icon.Color) = (icon.Color, UiTheme.DisabledInk);
        }
        else
        {
            if (label != null) label.Color = labelInk;
            if (icon != null) icon.Color = iconInk;
        }
    }
}
