using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>Shows a kit toggle's state: an accent box with a check when on, an empty box when off.</summary>
public sealed class UiToggleVisual : Component
{
    protected override void OnAfterFrame()
    {
        var toggle = GetComponent<UiToggle>();
        var box = Transform.Find("Box");
        if (toggle == null || box == null) return;
        if (box.SceneObject.GetComponent<UiImage>() is { } image) image.Color = toggle.IsOn ? UiTheme.Accent : UiTheme.Field;
        box.Find("Check")?.SceneObject.SetActive(toggle.IsOn);
    }
}
