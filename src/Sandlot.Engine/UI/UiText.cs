namespace Sandlot.Engine;

/// <summary>
/// Text with rich-text colour tags (&lt;color=red&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// nested, closed by &lt;/color&gt;); a tag it does not understand is shown as it stands. Text that
/// does not fit is clipped to the rectangle, or broken into lines when <see cref="Wrap"/> is set.
/// </summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    /// <summary>In reference pixels.</summary>
    public float FontSize { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool VerticalCenter { get; set; } = true;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>Break lines at spaces (or inside a word longer than the line) to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>The rectangle's height follows the wrapped text (rows of a layout, chat lines).</summary>
    public bool FitHeight { get; set; }

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    internal TextLayoutCache Cache { get; } = new();
}
