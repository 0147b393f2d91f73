namespace Sandlot.Engine;

/// <summary>
/// Single-line text entry: a click focuses it (and places the caret), typed text goes in at the
/// caret, Backspace/Delete/Left/Right/Home/End edit, Enter submits and releases focus.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    private string text = "";
    private float scroll;

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsPassword { get; set; }

    /// <summary>In reference pixels.</summary>
    public float FontSize { get; set; } = 20f;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>Inner margin left and right of the text, in reference pixels.</summary>
    public float Padding { get; set; } = 8f;

    /// <summary>Every edit, with the new text.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter pressed or focus lost, with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter pressed, with the text (before <see cref="OnEndEdit"/>).</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; internal set; }
    public int Caret { get; internal set; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..Whole(value, CharacterLimit)];
            if (text == value) return;
            text = value;
            Caret = Math.Min(Caret, text.Length);
            OnValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        Caret = Math.Min(Caret, text.Length);
    }

    /// <summary>Gives this field the keyboard (releasing any other), caret at the end.</summary>
    public void Focus()
    {
        if (IsInteractable) World.Ui.Focus(this, text.Length);
    }

    /// <summary>What is drawn: the text, or a '*' per character for passwords.</summary>
    public string DisplayText => IsPassword ? new string('*', text.Length) : text;

    protected override void PointerDown(PointerEvent e)
    {
        var rect = GetComponent<UiRect>()?.ScreenRect ?? default;
        var scale = GetComponent<UiRect>()?.Scale ?? 1f;
        float x = e.Position.X - (rect.X + Padding * scale) + scroll;
        World.Ui.Focus(this, CaretAt(x, FontSize * scale));
    }

    /// <summary>The caret index nearest to x pixels from the start of the text.</summary>
    private int CaretAt(float x, float fontPx)
    {
        var shown = DisplayText;
        var measurer = World.TextMeasurer;
        float prev = 0;
        for (int i = 1; i <= shown.Length; i++)
        {
            if (InsidePair(shown, i)) continue;
            float w = measurer.Measure(shown[..i], fontPx).X;
            if (x < (prev + w) / 2) return i - 1;
            prev = w;
        }
        return shown.Length;
    }

    internal void Insert(string typed)
    {
        if (typed.Length == 0) return;
        if (CharacterLimit > 0) typed = typed[..Whole(typed, Math.Min(typed.Length, Math.Max(0, CharacterLimit - text.Length)))];
        if (typed.Length == 0) return;
        int at = Math.Clamp(Caret, 0, text.Length);
        Caret = at + typed.Length;
        Text = text.Insert(at, typed);
    }

    internal void Backspace()
    {
        int at = Math.Clamp(Caret, 0, text.Length);
        if (at == 0) return;
        int n = InsidePair(text, at - 1) ? 2 : 1;
        Caret = at - n;
        Text = text.Remove(at - n, n);
    }

    internal void DeleteForward()
    {
        int at = Math.Clamp(Caret, 0, text.Length);
        if (at >= text.Length) return;
        Text = text.Remove(at, InsidePair(text, at + 1) ? 2 : 1);
    }

    internal void MoveCaret(int to)
    {
        to = Math.Clamp(to, 0, text.Length);
        // The caret steps over a character made of two UTF-16 units (an emoji), never between them.
        if (InsidePair(text, to)) to += to < Caret ? -1 : 1;
        Caret = to;
    }

    /// <summary>Index <paramref name="i"/> falls between the two halves of a surrogate pair.</summary>
    private static bool InsidePair(string s, int i) =>
        i > 0 && i < s.Length && char.IsHighSurrogate(s[i - 1]) && char.IsLowSurrogate(s[i]);

    /// <summary>The longest prefix of at most <paramref name="n"/> units that does not cut a character in half.</summary>
    private static int Whole(string s, int n) => InsidePair(s, n) ? n - 1 : n;

    internal override void Draw(UiDrawContext ctx, UiRectangle rect)
    {
        float fontPx = FontSize * ctx.Scale;
        float pad = Padding * ctx.Scale;
        var inner = new UiRectangle(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        float y = rect.Y + (rect.Height - fontPx) / 2;
        float dim = IsInteractable ? 1f : 0.6f;
        var shown = DisplayText;
        if (shown.Length == 0)
        {
            scroll = 0;
            if (Placeholder.Length > 0)
            {
                ctx.AddText(Placeholder, inner.X, y, fontPx, PlaceholderColor, inner, alphaScale: dim);
            }
        }
        else
        {
            float caretX = IsFocused ? ctx.Measure(shown[..Math.Clamp(Caret, 0, shown.Length)], fontPx) : 0f;
            // Keep the caret inside the field by scrolling the text under it.
            if (caretX - scroll > inner.Width) scroll = caretX - inner.Width;
            if (caretX < scroll) scroll = caretX;
            if (!IsFocused) scroll = 0;
            ctx.AddText(shown, inner.X - scroll, y, fontPx, TextColor, inner, alphaScale: dim);
        }
        if (IsFocused && ctx.CaretVisible)
        {
            float caretX = shown.Length == 0 ? 0 : ctx.Measure(shown[..Math.Clamp(Caret, 0, shown.Length)], fontPx);
            float w = MathF.Max(1f, ctx.Scale * 2f);
            ctx.Add(UiDrawKind.Rect, new UiRectangle(inner.X + caretX - scroll, y, w, fontPx), TextColor);
        }
    }
}
