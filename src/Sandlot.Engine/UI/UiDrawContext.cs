namespace Sandlot.Engine;

/// <summary>Collects one frame's draw commands, applying the alpha of the node being drawn.</summary>
internal sealed class UiDrawContext
{
    public List<UiDrawCommand> Commands { get; } = [];
    public ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Alpha of the enclosing canvas groups of the node being drawn.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Canvas scale of the node being drawn (screen pixels per reference pixel).</summary>
    public float Scale { get; set; } = 1f;
    public bool CaretVisible { get; set; }

    public void Add(UiDrawKind kind, UiRectangle rect, Color color, string? text = null, float radius = 0f, float alphaScale = 1f,
        float thickness = 0f, float fontSize = 0f, UiRectangle? clip = null, bool bold = false)
    {
        float a = color.A * Alpha * alphaScale;
        // A line runs from the rectangle's corner by its (signed) width and height, in any direction.
        if (a <= 0.001f || (kind != UiDrawKind.Line && (rect.Width < 0 || rect.Height < 0))) return;
        // Strokes carry their width in FontSize as well, the field hosts read it from.
        if (kind is UiDrawKind.Outline or UiDrawKind.Line && fontSize == 0) fontSize = thickness;
        Commands.Add(new UiDrawCommand(kind, rect, color.WithAlpha(a), text, fontSize, radius, clip, bold, thickness));
    }

    /// <summary>A single-line text at (x, y); clipped to <paramref name="box"/> only when it spills out sideways.</summary>
    public void AddText(string text, float x, float y, float fontPx, Color color, UiRectangle box, float alphaScale = 1f, bool bold = false)
    {
        if (text.Length == 0) return;
        float w = Measure(text, fontPx, bold);
        UiRectangle? clip = x < box.X - 0.5f || x + w > box.Right + 0.5f ? box : null;
        Add(UiDrawKind.Text, new UiRectangle(x, y, w, fontPx), color, text, alphaScale: alphaScale, fontSize: fontPx, clip: clip, bold: bold);
    }

    public float Measure(string text, float fontPx, bool bold = false) => text.Length == 0 ? 0 : Measurer.Measure(text, fontPx, bold).X;
}
