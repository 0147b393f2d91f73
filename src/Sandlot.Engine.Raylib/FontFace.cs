using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// One TrueType face with glyph atlases at a few sizes that grow on demand: a text that brings a
/// codepoint the face has adds it, and each atlas is rebuilt the next time it is picked. A
/// codepoint the face lacks is drawn as a hollow box, so a missing letter shows instead of vanishing.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Atlas sizes: any text size is drawn by scaling the next larger one down.</summary>
    public static readonly int[] Sizes = [20, 40, 80];

    /// <summary>U+25AF WHITE VERTICAL RECTANGLE stands in for what no face has.</summary>
    public const int Box = 0x25AF;

    private const int MaxPrepared = 8192;

    private readonly string name;
    private readonly byte[] ttf;
    private readonly HashSet<int> covered;
    private readonly EngineLog log;
    private readonly HashSet<int> inAtlas = [];
    private readonly List<int> codepoints = [];
    private readonly Font[] atlases = new Font[Sizes.Length];
    private readonly int[] builtWith = new int[Sizes.Length];
    private readonly Dictionary<string, string> prepared = new(StringComparer.Ordinal);
    private readonly string box;

    public FontFace(string name, byte[] ttf, IEnumerable<int> initial, EngineLog log)
    {
        this.name = name;
        this.ttf = ttf;
        this.log = log;
        covered = FontCoverage.Read(ttf);
        box = char.ConvertFromUtf32(covered.Contains(Box) ? Box : '?');
        // ASCII first: raylib finds a glyph by scanning the atlas's codepoints in order.
        foreach (int c in Enumerable.Range(32, 95).Concat(initial).Append(Box)) Want(c);
    }

    /// <summary>Codepoints in the atlas now.</summary>
    public int AtlasCodepoints => codepoints.Count;

    public bool Covers(int codepoint) => covered.Contains(codepoint);

    /// <summary>
    /// The text as this face draws it: every codepoint it has is queued for the atlas, every one it
    /// lacks becomes the box. Control characters (line breaks) pass through for raylib.
    /// </summary>
    public string Prepare(string text)
    {
        if (prepared.TryGetValue(text, out var ready)) return ready;
        StringBuilder? changed = null;
        int index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            bool keep = c < 32 || Want(c);
            if (!keep && changed == null) changed = new StringBuilder(text, 0, index, text.Length + 4);
            if (changed != null) changed.Append(keep ? rune.ToString() : box);
            index += rune.Utf16SequenceLength;
        }
        ready = changed?.ToString() ?? text;
        if (prepared.Count >= MaxPrepared) prepared.Clear();
        prepared[text] = ready;
        return ready;
    }

    private bool Want(int codepoint)
    {
        if (inAtlas.Contains(codepoint)) return true;
        if (!covered.Contains(codepoint)) return false;
        inAtlas.Add(codepoint);
        codepoints.Add(codepoint);
        return true;
    }

    /// <summary>The smallest atlas at least as large as the wanted size (the largest when none is), up to date.</summary>
    public Font Pick(float size)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        if (builtWith[i] != codepoints.Count) Rebuild(i);
        return atlases[i];
    }

    private void Rebuild(int i)
    {
        var cps = codepoints.ToArray();
        var font = LoadFontFromMemory(".ttf", ttf, Sizes[i], cps, cps.Length);
        if (!IsFontValid(font) || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            log.Write($"font {name}: the {Sizes[i]} px atlas of {cps.Length} glyphs could not be built; keeping the old one");
            builtWith[i] = codepoints.Count;
            if (atlases[i].Texture.Id == 0) atlases[i] = GetFontDefault();
            return;
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Text queued earlier in the frame still samples the old atlas: draw it before freeing.
        Rlgl.DrawRenderBatchActive();
        Unload(atlases[i]);
        atlases[i] = font;
        builtWith[i] = cps.Length;
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != 0 && font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
    }

    public void Dispose()
    {
        foreach (var f in atlases) Unload(f);
        Array.Clear(atlases);
        Array.Clear(builtWith);
    }
}
