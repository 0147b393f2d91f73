/*
 * Breaks text into lines of coloured runs and keeps the result until an input changes.
 * TextLayoutCache.Get compares its inputs with those of the last build and calls TextLayout.Build
 * only on a difference. Build splits the text into colour spans and cuts them at newlines;
 * AddPiece wraps the pieces into the pending line, and EndLine turns that line into runs and a
 * width. The pending line, its running width and the pooled builders are shared state, so one
 * instance handles one build at a time.
 */
using System.Text;

namespace Sandlot.Engine;

/// <summary>One coloured piece of one line; X is from the line's start, in pixels.</summary>
public readonly record struct TextRun(int Line, float X, float Width, string Text, Color? Color);

/// <summary>Text broken into lines of coloured runs, measured at one font size.</summary>
public sealed class TextLayout
{
    private readonly List<TextSpan> spans = [];
    private readonly List<(StringBuilder Text, Color? Color)> line = [];
    private readonly List<StringBuilder> pool = [];
    private ITextMeasurer measurer = new ApproximateTextMeasurer();
    private float fontPx;
    private bool bold;
    private float maxWidth;
    /// <summary>
    /// Running width of the pending line, summed token by token to decide wrapping; it stays 0 when
    /// wrapping is off.
    /// </summary>
    private float lineX;

    /// <summary>
    /// Refilled in place by each Build, so a caller that keeps the list sees the next layout's
    /// runs.
    /// </summary>
    public List<TextRun> Runs { get; } = [];
    public List<float> LineWidths { get; } = [];
    public int LineCount => LineWidths.Count;
    /// <summary>
    /// Distance between the tops of neighbouring lines. At 20 px with spacing 1.2 it is 24, so
    /// three lines are 20 + 2 * 24 = 68 high.
    /// </summary>
    public float LineHeight { get; private set; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height => LineCount == 0 ? 0 : fontPx + (LineCount - 1) * LineHeight;

    /// <summary>Lays out <paramref name="text"/>; with <paramref name="wrapWidth"/> lines break to fit it.</summary>
    public void Build(string text, bool rich, float fontSize, float lineSpacing, float? wrapWidth, ITextMeasurer textMeasurer, bool boldFace = false)
    {
        Runs.Clear();
        LineWidths.Clear();
        spans.Clear();
        measurer = textMeasurer;
        fontPx = fontSize;
        bold = boldFace;
        LineHeight = fontSize * lineSpacing;
        maxWidth = wrapWidth ?? float.PositiveInfinity;
        if (rich) RichText.Parse(text, spans);
        else if (text.Length > 0) spans.Add(new TextSpan(text, null));

        BeginLine();
        foreach (var span in spans)
        {
            var s = span.Text;
            int start = 0;
            while (start <= s.Length)
            {
                int nl = s.IndexOf('\n', start);
                int end = nl < 0 ? s.Length : nl;
                if (end > start) AddPiece(s[start..end], span.Color);
                if (nl < 0) break;
                EndLine(trim: false);
                start = nl + 1;
            }
        }
        // Closes the last line even when nothing is pending: empty text gives one line of width 0,
        // and "a\n" gives two lines.
        EndLine(trim: false);
    }

    private void AddPiece(string piece, Color? color)
    {
        if (float.IsPositiveInfinity(maxWidth))
        {
            // Width 0 will do here, as lineX only matters for wrapping and EndLine measures each
            // run itself.
            Append(piece, color, 0);
            return;
        }
        // Greedy wrap: words move to a new line when they overflow; spaces at a break vanish.
        int i = 0;
        while (i < piece.Length)
        {
            bool space = piece[i] == ' ';
            int j = i;
            while (j < piece.Length && (piece[j] == ' ') == space) j++;
            var token = piece[i..j];
            float w = Measure(token);
            if (space)
            {
                // Spaces are added even past the limit, since the next word's break trims them; on
                // an empty line they are dropped.
                if (line.Count > 0) Append(token, color, w);
            }
            else if (lineX + w <= maxWidth || (line.Count == 0 && w <= maxWidth))
            {
                Append(token, color, w);
            }
            else if (w <= maxWidth)
            {
                // With a limit of 100, a 60 wide word, a 5 wide space and a 50 wide word reach
                // 115, so the last word moves down and the first line ends at 60.
                EndLine(trim: true);
                Append(token, color, w);
            }
            else
            {
                BreakWord(token, color);
            }
            i = j;
        }
    }

    private void BreakWord(string word, Color? color)
    {
        // A word wider than a line starts on its own line and is cut where it overflows.
        if (line.Count > 0) EndLine(trim: true);
        for (int i = 0; i < word.Length;)
        {
            // An emoji is two UTF-16 units: a cut between them would draw two broken glyphs.
            int n = char.IsHighSurrogate(word[i]) && i + 1 < word.Length && char.IsLowSurrogate(word[i + 1]) ? 2 : 1;
            var ch = word.Substring(i, n);
            i += n;
            float w = Measure(ch);
            // The count check lets a character wider than the limit still take a line, without an
            // empty line before it.
            if (lineX + w > maxWidth && line.Count > 0) EndLine(trim: true);
            Append(ch, color, w);
        }
    }

    private void Append(string s, Color? color, float width)
    {
        // Neighbouring text of equal colour shares one builder, so a run ends only where the
        // colour or the line does.
        if (line.Count > 0 && line[^1].Color == color) line[^1].Text.Append(s);
        else line.Add((Rent().Append(s), color));
        lineX += width;
    }

    private void BeginLine()
    {
        foreach (var (sb, _) in line) pool.Add(sb);
        line.Clear();
        lineX = 0;
    }

    private void EndLine(bool trim)
    {
        if (trim)
        {
            // Trailing spaces may span several colours: a run left empty is removed and the one
            // before it is trimmed next.
            while (line.Count > 0)
            {
                var sb = line[^1].Text;
                int n = sb.Length;
                while (n > 0 && sb[n - 1] == ' ') n--;
                sb.Length = n;
                if (n > 0) break;
                pool.Add(sb);
                line.RemoveAt(line.Count - 1);
            }
        }
        int index = LineWidths.Count;
        float x = 0;
        foreach (var (sb, color) in line)
        {
            var s = sb.ToString();
            // Measured as a whole run, which may differ from the sum of its tokens' widths in
            // lineX.
            float w = Measure(s);
            Runs.Add(new TextRun(index, x, w, s, color));
            x += w;
        }
        LineWidths.Add(x);
        BeginLine();
    }

    private StringBuilder Rent()
    {
        if (pool.Count == 0) return new StringBuilder();
        var sb = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        sb.Clear();
        return sb;
    }

    private float Measure(string s) => s.Length == 0 ? 0 : measurer.Measure(s, fontPx, bold).X;
}

/// <summary>The layout of one UiText, rebuilt only when what it depends on changes.</summary>
internal sealed class TextLayoutCache
{
    private string? text;
    private bool rich;
    private bool bold;
    private float fontPx;
    private float lineSpacing;
    private float? wrapWidth;
    private ITextMeasurer? measurer;

    public TextLayout Layout { get; } = new();

    public TextLayout Get(UiText t, float fontPx, float width, ITextMeasurer m)
    {
        // Null without wrapping, so a change of width alone then causes no rebuild.
        float? wrap = t.Wrap ? MathF.Max(width, 1f) : null;
        if (text == t.Text && rich == t.RichText && bold == t.Bold && this.fontPx == fontPx && lineSpacing == t.LineSpacing && wrapWidth == wrap && ReferenceEquals(measurer, m))
        {
            return Layout;
        }
        text = t.Text;
        rich = t.RichText;
        bold = t.Bold;
        this.fontPx = fontPx;
        lineSpacing = t.LineSpacing;
        wrapWidth = wrap;
        measurer = m;
        Layout.Build(text ?? "", rich, fontPx, lineSpacing, wrap, m, bold);
        return Layout;
    }
}
