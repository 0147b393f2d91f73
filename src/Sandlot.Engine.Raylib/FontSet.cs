using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// The interface's faces, DejaVu Sans regular and bold, shipped inside this assembly (Latin,
/// Greek, Cyrillic and most symbols; licence in Fonts/). Glyphs join the atlases when a text first
/// needs them. Falls back to raylib's built-in font if a face cannot be read.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly FontFace? regular;
    private readonly FontFace? bold;

    public FontSet(EngineLog log)
    {
        var initial = Codepoints();
        regular = Load("DejaVuSans.ttf", initial, log);
        bold = Load("DejaVuSans-Bold.ttf", initial, log) ?? regular;
        if (regular == null) log.Write("no interface font could be read; using the built-in font");
    }

    /// <summary>Latin-1 and the punctuation, arrows and shapes the interface uses: in the atlases from the start.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (var r in "€–—‘’‚“”„†•…‰‹›™←↑→↓↔★☆✓✔✗✘♥♦♣♠●○■□▲▼►◄◆◇√∞≈≠≤≥±×÷°∙·☰⚙✉☺♪♫⚡✚✖✎".EnumerateRunes()) list.Add(r.Value);
        return [.. list];
    }

    private static FontFace? Load(string file, int[] initial, EngineLog log)
    {
        using var stream = typeof(FontSet).Assembly.GetManifestResourceStream("Sandlot.Fonts." + file);
        if (stream == null)
        {
            log.Write($"font {file} is missing from the build");
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        try
        {
            return new FontFace(file, bytes, initial, log);
        }
        catch (InvalidDataException e)
        {
            log.Write($"font {file} is damaged: {e.Message}");
            return null;
        }
    }

    private FontFace? Face(bool isBold) => isBold ? bold : regular;

    /// <summary>The atlas and the text as it will be drawn (missing glyphs boxed); raylib's font when no face loaded.</summary>
    private (Font Font, string Text, float Spacing) Resolve(string text, float size, bool isBold)
    {
        var face = Face(isBold);
        if (face == null) return (GetFontDefault(), text, MathF.Max(1f, size / 10f));
        var ready = face.Prepare(text);
        return (face.Pick(size), ready, 0f);
    }

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        var (font, ready, spacing) = Resolve(text, size, bold);
        return MeasureTextEx(font, ready, size, spacing);
    }

    public void Draw(string text, Vector2 position, float size, bool bold, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var (font, ready, spacing) = Resolve(text, size, bold);
        DrawTextEx(font, ready, position, size, spacing, color);
    }

    public void Dispose()
    {
        regular?.Dispose();
        if (!ReferenceEquals(bold, regular)) bold?.Dispose();
    }
}
