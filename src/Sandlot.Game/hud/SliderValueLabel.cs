using System.Globalization;
using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>Shows a slider's value on the text of its own object, as a multiplier ("1.25x").</summary>
public sealed class SliderValueLabel : Component
{
    public UiSlider? slider;

    protected override void OnEnable() => Refresh();

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        if (slider == null || GetComponent<UiText>() is not { } text) return;
        text.Text = slider.Value.ToString("0.00", CultureInfo.InvariantCulture) + "x";
    }
}
