namespace Sandlot.Engine;

/// <summary>
/// Shows the chosen option; a click opens the option list over everything, a click on an option
/// chooses it and closes the list, a click elsewhere only closes it.
/// </summary>
public sealed class UiDropdown : UiSelectable, IPointerClickHandler
{
    private int value;

    public List<string> Options { get; } = [];
    public UiEvent<int> OnValueChanged { get; } = new();
    public bool IsOpen { get; internal set; }

    /// <summary>In reference pixels.</summary>
    public float FontSize { get; set; } = 20f;
    public Color TextColor { get; set; } = Color.Black;
    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color HighlightColor { get; set; } = new(0.75f, 0.85f, 1f);

    /// <summary>Inner margin left and right of the caption, in reference pixels.</summary>
    public float Padding { get; set; } = 8f;

    /// <summary>Draw the arrow at the right end; off when a child image shows one.</summary>
    public bool ShowArrow { get; set; } = true;

    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public string CaptionText => value >= 0 && value < Options.Count ? Options[value] : "";

    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
    }

    public void Show()
    {
        if (IsInteractable && Options.Count > 0) World.Ui.OpenDropdown(this);
    }

    public void Hide()
    {
        if (IsOpen) World.Ui.CloseDropdown();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (IsOpen) Hide();
        else Show();
    }

    protected override void OnDisable() => Hide();

    internal override void Draw(UiDrawContext ctx, UiRectangle rect)
    {
        float fontPx = FontSize * ctx.Scale;
        float pad = Padding * ctx.Scale;
        float arrow = MathF.Min(rect.Height * 0.5f, fontPx);
        float dim = IsInteractable ? 1f : 0.6f;
        var inner = new UiRectangle(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 3 * pad - arrow), rect.Height);
        ctx.AddText(CaptionText, inner.X, rect.Y + (rect.Height - fontPx) / 2, fontPx, TextColor, inner, alphaScale: dim);
        if (!ShowArrow) return;
        var arrowRect = new UiRectangle(rect.Right - pad - arrow, rect.Y + (rect.Height - arrow) / 2, arrow, arrow);
        ctx.Add(UiDrawKind.Icon, arrowRect, TextColor, text: IsOpen ? "arrow-up" : "arrow-down", alphaScale: dim);
    }
}
