using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// DejaVu Sans regular and bold, each rasterised at a few sizes so any text size is drawn by
/// scaling a slightly larger atlas down with bilinear filtering. Falls back to raylib's built-in font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const string Dir = "/usr/share/fonts/truetype/dejavu/";
    private static readonly int[] sizes = [20, 40, 80];

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool builtIn;

    public FontSet(EngineLog log)
    {
        var cps = Codepoints();
        regular = Load(Dir + "DejaVuSans.ttf", cps);
        bold = Load(Dir + "DejaVuSans-Bold.ttf", cps);
        if (regular.Length == 0)
        {
            log.Write($"font not found: {Dir}DejaVuSans.ttf; using the built-in font");
            builtIn = true;
            regular = [GetFontDefault()];
        }
        if (bold.Length == 0) bold = regular;
    }

    /// <summary>Printable Latin-1 plus the punctuation, arrows and shapes the interface uses.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (var r in "€–—‘’‚“”„†•…‰‹›™←↑→↓↔★☆✓✔✗✘♥♦♣♠●○■□▲▼►◄◆◇√∞≈≠≤≥±×÷°∙·⌚⏱☰⚙✉☺♪♫⚡✚✖✎")
        {
            if (!list.Contains(r)) list.Add(r);
        }
        return [.. list];
    }

    private static Font[] Load(string path, int[] cps)
    {
        if (!File.Exists(path)) return [];
        var fonts = new List<Font>();
        foreach (int size in sizes)
        {
            var f = LoadFontEx(path, size, cps, cps.Length);
            if (!IsFontValid(f) || f.Texture.Id == GetFontDefault().Texture.Id) continue;
            SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts.Add(f);
        }
        return [.. fonts];
    }

    /// <summary>The smallest atlas at least as large as the wanted size (the largest when none is).</summary>
    public Font Pick(float size, bool isBold)
    {
        var set = isBold ? bold : regular;
        foreach (var f in set)
        {
            if (f.BaseSize >= size) return f;
        }
        return set[^1];
    }

    private float Spacing(float size) => builtIn ? MathF.Max(1f, size / 10f) : 0f;

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        return MeasureTextEx(Pick(size, bold), text, size, Spacing(size));
    }

    public void Draw(string text, Vector2 position, float size, bool bold, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        DrawTextEx(Pick(size, bold), text, position, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (builtIn) return;
        foreach (var f in regular) UnloadFont(f);
        if (!ReferenceEquals(bold, regular)) foreach (var f in bold) UnloadFont(f);
    }
}
