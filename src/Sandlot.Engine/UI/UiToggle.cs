namespace Sandlot.Engine;

/// <summary>An on/off switch drawn as a box (a square at the left of its rectangle) with a check.</summary>
public sealed class UiToggle : UiSelectable, IPointerClickHandler
{
    private bool isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public Color BoxColor { get; set; } = Color.White;
    public Color CheckColor { get; set; } = new(0.15f, 0.15f, 0.15f);

    /// <summary>Draw the box and check; off when child images show the state instead.</summary>
    public bool BuiltInLook { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetWithoutNotify(bool value) => isOn = value;

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    internal override void Draw(UiDrawContext ctx, UiRectangle rect)
    {
        if (!BuiltInLook) return;
        float side = MathF.Min(rect.Width, rect.Height);
        var box = new UiRectangle(rect.X, rect.Y + (rect.Height - side) / 2, side, side);
        float dim = IsInteractable ? 1f : 0.5f;
        ctx.Add(UiDrawKind.RoundedRect, box, BoxColor, radius: side * 0.15f, alphaScale: dim);
        if (!isOn) return;
        float inset = side * 0.22f;
        var check = new UiRectangle(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset);
        ctx.Add(UiDrawKind.RoundedRect, check, CheckColor, radius: side * 0.08f, alphaScale: dim);
    }
}
