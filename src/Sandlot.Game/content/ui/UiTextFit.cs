using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>Shortens one-line text to a width with a trailing ellipsis, instead of the clip cutting a letter in half.</summary>
public static class UiTextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="text"/> as it stands if it fits <paramref name="width"/> at <paramref name="fontSize"/>
    /// (both in the same pixels), else its longest prefix that fits with an ellipsis after it.
    /// </summary>
    public static string Shorten(ITextMeasurer measurer, string text, float width, float fontSize, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        if (width <= 0f || measurer.Measure(text, fontSize, bold).X <= width) return text;
        int lo = 0, hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measurer.Measure(text[..mid].TrimEnd() + Ellipsis, fontSize, bold).X <= width) lo = mid;
            else hi = mid - 1;
        }
        if (lo > 0 && char.IsHighSurrogate(text[lo - 1])) lo--; // never half a character
        return text[..lo].TrimEnd() + Ellipsis;
    }

    /// <summary>Sets a label's text, shortened to the width of its rectangle (fixed-width labels only).</summary>
    public static void SetFitted(UiText label, string text)
    {
        ArgumentNullException.ThrowIfNull(label);
        float width = label.GetComponent<UiRect>()?.Size.X ?? 0f;
        label.Text = Shorten(label.World.TextMeasurer, text, width, label.FontSize, label.Bold);
    }
}
