using System.Text;

namespace Sandlot.Engine;

/// <summary>A piece of text in one colour; a null colour means the text's own colour.</summary>
public readonly record struct TextSpan(string Text, Color? Color);

/// <summary>
/// Splits text with colour tags into spans. Tags nest; a tag left open runs to the end of the
/// text. Anything that is not a well-formed colour tag, including a closing tag with nothing
/// open, is kept as visible text, so what a player types is never lost.
/// </summary>
public static class RichText
{
    private const string OpenTag = "<color=";
    private const string CloseTag = "</color>";

    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        Parse(text, spans);
        return spans;
    }

    public static void Parse(string text, List<TextSpan> into)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            if (text.Length > 0) into.Add(new TextSpan(text, null));
            return;
        }
        var stack = new List<Color>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (stack.Count > 0 && string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    Flush(sb, stack, into);
                    stack.RemoveAt(stack.Count - 1);
                    i += CloseTag.Length;
                    continue;
                }
                if (TryOpenTag(text, i, out var color, out int end))
                {
                    Flush(sb, stack, into);
                    stack.Add(color);
                    i = end;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush(sb, stack, into);
    }

    /// <summary>The text without its well-formed colour tags.</summary>
    public static string Strip(string text)
    {
        var spans = Parse(text);
        return spans.Count == 1 ? spans[0].Text : string.Concat(spans.Select(s => s.Text));
    }

    private static bool TryOpenTag(string text, int at, out Color color, out int end)
    {
        color = default;
        end = at;
        if (string.Compare(text, at, OpenTag, 0, OpenTag.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int start = at + OpenTag.Length;
        int close = text.IndexOf('>', start);
        if (close < 0) return false;
        var value = text.AsSpan(start, close - start);
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.IndexOfAny('<', ' ') >= 0 || !Color.TryParse(value.ToString(), out color)) return false;
        end = close + 1;
        return true;
    }

    private static void Flush(StringBuilder sb, List<Color> stack, List<TextSpan> into)
    {
        if (sb.Length == 0) return;
        into.Add(new TextSpan(sb.ToString(), stack.Count > 0 ? stack[^1] : null));
        sb.Clear();
    }
}
