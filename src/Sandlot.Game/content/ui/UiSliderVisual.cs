/*
 * Reads the slider after each frame and moves the anchors of its "Fill" and "Handle" children,
 * found by the names UiKit.Slider gives them.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>Keeps a kit slider's fill and knob at its value.</summary>
public sealed class UiSliderVisual : Component
{
    protected override void OnAfterFrame()
    {
        var slider = GetComponent<UiSlider>();
        if (slider == null) return;
        float span = slider.MaxValue - slider.MinValue;
        // An empty or reversed range gives 0 instead of dividing by it; 2.5 in 0 to 10 gives 0.25.
        float t = span > 0f ? Math.Clamp((slider.Value - slider.MinValue) / span, 0f, 1f) : 0f;
        if (Transform.Find("Fill")?.SceneObject.GetComponent<UiRect>() is { } fill) fill.AnchorMax = new Vector2(t, 0.5f);
        if (Transform.Find("Handle")?.SceneObject.GetComponent<UiRect>() is { } knob)
        {
            // Equal anchors move the knob without stretching it.
            knob.AnchorMin = knob.AnchorMax = new Vector2(t, 0.5f);
            knob.Pivot = new Vector2(0.5f, 0.5f);
        }
    }
}
