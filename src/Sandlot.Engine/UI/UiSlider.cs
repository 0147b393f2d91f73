/*
 * Turns pointer presses and drags into a number between two bounds and draws it as a track, a fill
 * and a round handle. Both pointer routes meet in SetFromPointer, which maps the pointer's x to a
 * value and assigns Value; that setter constrains it and raises OnValueChanged. SetWithoutNotify
 * stores through the same constraint but raises nothing.
 */
namespace Sandlot.Engine;

/// <summary>A horizontal value picker: pressing or dragging sets the value from the pointer's x.</summary>
public sealed class UiSlider : UiSelectable, IDragHandler
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();
    public Color TrackColor { get; set; } = new(0.25f, 0.25f, 0.25f, 0.9f);
    public Color FillColor { get; set; } = new(0.3f, 0.6f, 1f);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Draw the track, fill and handle; off when child images show the value instead.</summary>
    public bool BuiltInLook { get; set; } = true;

    public float Value
    {
        get => value;
        set
        {
            float v = Constrain(value);
            // Dragging past an end of the track, or within one whole number, yields the stored
            // value again and raises no event.
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Where the value sits between min and max, 0..1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetWithoutNotify(float v) => value = Constrain(v);

    private float Constrain(float v)
    {
        // Math.Clamp throws when its lower bound is above the upper one, so swapped bounds are put
        // in order first.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected override void PointerDown(PointerEvent e) => SetFromPointer(e.Position.X);

    void IDragHandler.OnDrag(PointerEvent e)
    {
        // The base class checks interactability for presses only, so a drag has to check it here.
        if (IsInteractable) SetFromPointer(e.Position.X);
    }

    private void SetFromPointer(float x)
    {
        var rect = GetComponent<UiRect>()?.ScreenRect ?? default;
        if (rect.Width <= 0) return;
        float t = Math.Clamp((x - rect.X) / rect.Width, 0f, 1f);
        // A slider 200 pixels wide at x 100, pressed at 150, gives t 0.25; over 0 to 10 that is
        // 2.5, which WholeNumbers makes 2, as MathF.Round takes halves to the even number.
        Value = MinValue + t * (MaxValue - MinValue);
    }

    internal override void Draw(UiDrawContext ctx, UiRectangle rect)
    {
        if (!BuiltInLook) return;
        float dim = IsInteractable ? 1f : 0.5f;
        float trackH = MathF.Max(2f, rect.Height * 0.3f);
        var track = new UiRectangle(rect.X, rect.Y + (rect.Height - trackH) / 2, rect.Width, trackH);
        ctx.Add(UiDrawKind.RoundedRect, track, TrackColor, radius: trackH / 2, alphaScale: dim);
        // Changing the bounds leaves the stored value alone, so the fraction can lie outside 0..1
        // until clamped here.
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (t > 0) ctx.Add(UiDrawKind.RoundedRect, track with { Width = rect.Width * t }, FillColor, radius: trackH / 2, alphaScale: dim);
        float r = rect.Height / 2;
        var handle = new UiRectangle(rect.X + rect.Width * t - r, rect.Y, 2 * r, 2 * r);
        ctx.Add(UiDrawKind.Circle, handle, HandleColor, radius: r, alphaScale: dim);
    }
}
