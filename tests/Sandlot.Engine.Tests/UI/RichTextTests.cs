/*
 * Checks colour markup from parsing to drawing, and the line layout beneath it. The parser cases
 * go through Render, which flattens spans into a string; the Draw cases put a UiText on a
 * UiFixture canvas and read the text commands back; the Wrap and newline cases call TextLayout
 * directly. Expected positions are plain arithmetic because the measurers give each UTF-16 unit a
 * fixed width: 0.55 of the font size in the approximate one, 0.5 or 0.75 in WideBoldMeasurer at
 * the end.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.UI;

public class RichTextTests
{
    private static string Render(string text) =>
        string.Join("|", RichText.Parse(text).Select(s => s.Color is { } c ? $"{s.Text}@{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}" : s.Text));

    /// <summary>
    /// Closing a nested tag returns to the outer colour, as c does in the fourth case. An unknown
    /// colour, a five-digit hex value, a foreign tag or an unfinished one stays in the text
    /// literally, while an empty coloured span yields nothing.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>A:</color> hi", "A:@FF0000FF| hi")]
    [InlineData("<color=green>A</color>  was killed by <color=red>B</color> ", "A@00FF00FF|  was killed by |B@FF0000FF| ")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>d", "a@FF0000FF|b@0000FFFF|c@FF0000FF|d")]
    [InlineData("<color=#11223380>x</color>", "x@11223380")]
    [InlineData("<COLOR=Blue>x</Color>", "x@0000FFFF")]
    [InlineData("<color=\"yellow\">x</color>", "x@FFEB04FF")]
    [InlineData("<color=red>open to the end", "open to the end@FF0000FF")]
    [InlineData("stray </color> stays", "stray </color> stays")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<b>bold?</b>", "<b>bold?</b>")]
    [InlineData("a < b <color=red", "a < b <color=red")]
    [InlineData("<color=red></color>", "")]
    public void Parse_SplitsColouredSpans_AndKeepsMalformedTagsAsText(string input, string expected)
    {
        Assert.Equal(expected, Render(input));
    }

    [Fact]
    public void Draw_EmitsOneRunPerColour_AtMeasuredPositions()
    {
        var f = new UiFixture();
        var o = f.Add("Line", Vector2.Zero, new Vector2(600, 30));
        var text = o.AddComponent<UiText>();
        text.Text = "<color=red>Ann:</color> hello";
        // The half alpha has to reach the tagged run too: red from the tag is drawn as (1, 0, 0,
        // 0.5).
        text.Color = Color.White.WithAlpha(0.5f);
        text.FontSize = 20;

        var runs = f.Texts();

        Assert.Equal(["Ann:", " hello"], runs.Select(r => r.Text));
        Assert.Equal(0, runs[0].Rect.X, 3);
        Assert.Equal(4 * 11, runs[1].Rect.X, 3);   // 0.55 * 20 px per character
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].Color);
        Assert.Equal(text.Color, runs[1].Color);
        // The line is as tall as its font size, so (30 - 20) / 2 leaves 5 px above it.
        Assert.Equal(5, runs[0].Rect.Y, 3);        // vertically centred in 30
    }

    /// <summary>
    /// Five characters at 11 px make 55 px. In a 200 px box that leaves 145 px free: none of it
    /// goes left of the text, half (72.5) or all of it, by alignment. The font size is left at its
    /// default, which these numbers depend on.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 100f - 27.5f)]
    [InlineData(TextAlign.Right, 200f - 55f)]
    public void Draw_AlignsEachLine(TextAlign align, float x)
    {
        var f = new UiFixture();
        var o = f.Add("Label", Vector2.Zero, new Vector2(200, 40));
        var text = o.AddComponent<UiText>();
        text.Text = "hello";
        text.Align = align;
        Assert.Equal(x, f.Texts().Single().Rect.X, 3);
    }

    [Fact]
    public void Draw_ClipsTextThatIsTooWide_AndOnlyThat()
    {
        var f = new UiFixture();
        var wide = f.Add("Wide", Vector2.Zero, new Vector2(50, 30)).AddComponent<UiText>();
        // 24 characters at 11 px need 264 px and overflow the 50 px box, so the command carries
        // the box as its clip; the two characters below need 22 of 200 px and carry none.
        wide.Text = "far too long for the box";
        var fits = f.Add("Fits", new Vector2(0, 1), new Vector2(200, 30)).AddComponent<UiText>();
        fits.Text = "ok";

        var texts = f.Texts();
        Assert.Equal(new UiRectangle(0, 0, 50, 30), texts.Single(t => t.Text == wide.Text).Clip);
        Assert.Null(texts.Single(t => t.Text == "ok").Clip);
    }

    /// <summary>
    /// At size 20 the measurer gives 10 px per regular character and 15 px per bold one, so "Ann:"
    /// is 40 or 60 px wide and the second run must start exactly there.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 15f)]
    public void Draw_MeasuresRunsInTheirOwnFace(bool bold, float perChar)
    {
        var f = new UiFixture();
        f.World.TextMeasurer = new WideBoldMeasurer();
        var text = f.Add("Title", Vector2.Zero, new Vector2(600, 30)).AddComponent<UiText>();
        text.Text = "<color=red>Ann:</color> hello";
        text.FontSize = 20;
        text.Bold = bold;

        var runs = f.Texts();

        Assert.All(runs, r => Assert.Equal(bold, r.Bold));
        Assert.Equal(4 * perChar, runs[0].Rect.Width, 3);
        Assert.Equal(4 * perChar, runs[1].Rect.X, 3);
        Assert.Equal(6 * perChar, runs[1].Rect.Width, 3);
    }

    [Fact]
    public void Draw_RemeasuresWhenBoldIsToggled()
    {
        var f = new UiFixture();
        f.World.TextMeasurer = new WideBoldMeasurer();
        var text = f.Add("Title", Vector2.Zero, new Vector2(600, 30)).AddComponent<UiText>();
        text.Text = "abcd";
        text.FontSize = 20;
        // This first draw measures the regular face. A layout kept from here without regard to the
        // face would still report 40 px after the toggle instead of 60.
        Assert.Equal(40, f.Texts().Single().Rect.Width, 3);

        text.Bold = true;
        Assert.Equal(60, f.Texts().Single().Rect.Width, 3);
    }

    /// <summary>
    /// Seven characters take 70 px regular but 105 px bold, so measuring with the wrong face would
    /// leave one line.
    /// </summary>
    [Fact]
    public void Wrap_BreaksBoldTextByItsBoldWidth()
    {
        var layout = new TextLayout();
        // Regular: 10 px per character, so both words fit 100 px; bold: 15 px, so they do not.
        layout.Build("aaa bbb", false, 20, 1f, 100, new WideBoldMeasurer(), boldFace: true);
        Assert.Equal(2, layout.LineCount);
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_KeepsColoursAcrossLines_AndSplitsLongWords()
    {
        var layout = new TextLayout();
        // 11 px per character at 20 px; 100 px fit 9 characters.
        layout.Build("<color=red>aaaa bbbb cccc</color> dddddddddddd", true, 20, 1f, 100, new ApproximateTextMeasurer());

        // A line may hold several runs, one per colour, so they are joined by line number before
        // comparing. The space at each break belongs to neither line, and the twelve-letter word
        // is cut into nine and three.
        var lines = layout.Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text))).ToList();
        Assert.Equal(["aaaa bbbb", "cccc", "ddddddddd", "ddd"], lines);
        // The red tag opened on the first line, so its colour has to survive the wrap.
        Assert.Equal(Color.Red, layout.Runs.Single(r => r.Text == "cccc").Color);
        Assert.Equal(20 + 3 * 20, layout.Height, 3);
    }

    /// <summary>
    /// Nine units of 11 px would fit in 100 px, which cuts the fifth emoji in half. The break has
    /// to fall back to eight units, 88 px.
    /// </summary>
    [Fact]
    public void Wrap_SplitsALongWordOfEmoji_BetweenCharactersNeverInsideOne()
    {
        var layout = new TextLayout();
        // Each emoji is two UTF-16 units, 22 px with this measurer: four fit 100 px.
        string four = string.Concat(Enumerable.Repeat("\U0001F600", 4));
        layout.Build(four + four, false, 20, 1f, 100, new ApproximateTextMeasurer());

        var lines = layout.Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text))).ToList();
        Assert.Equal([four, four], lines);
    }

    [Fact]
    public void ExplicitNewlines_StartNewLines()
    {
        var layout = new TextLayout();
        // With a null width nothing wraps, so the newline alone makes the second line. The first
        // line adds the font size to the height, the next one font size times spacing: 10 + 15.
        layout.Build("one\ntwo", false, 10, 1.5f, null, new ApproximateTextMeasurer());
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(10 + 15, layout.Height, 3);
    }
}

/// <summary>Half a font size per character; the bold face one and a half times that.</summary>
internal sealed class WideBoldMeasurer : ITextMeasurer
{
    /// <summary>
    /// Callers that name no face get the regular width.
    /// </summary>
    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, bold: false);

    public Vector2 Measure(string text, float fontSize, bool bold) => new(text.Length * fontSize * (bold ? 0.75f : 0.5f), fontSize);
}
