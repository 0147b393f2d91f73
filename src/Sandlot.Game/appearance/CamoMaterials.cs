using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Appearance;

/// <summary>
/// The camouflage materials, loaded by name. Each texture is generated once, on its first load,
/// from a seeded tiling pattern, so every client makes the same pixels.
/// </summary>
public static class CamoMaterials
{
    public const int TextureSize = 64;

    /// <summary>The choosable names, "default" (no camouflage) first, in menu order.</summary>
    public static readonly string[] Names = [SettingsKeys.DefaultCamo, "Woodland", "Desert", "Urban", "TigerStripe", "Arctic", "Gold", "Digital"];

    private static readonly Dictionary<string, Func<CamoMaterial>> makers = new(StringComparer.Ordinal)
    {
        ["Woodland"] = () => Blotches("Woodland", 11, [0x2E3B22, 0x556B2F, 0x6F5A3A, 0x1B1E16], 4f),
        ["Desert"] = () => Blotches("Desert", 23, [0xC9B48A, 0xB0936A, 0x8E7352, 0xDCCBA4], 3f),
        ["Urban"] = () => Blotches("Urban", 37, [0x8A8D90, 0x5E6266, 0xB9BBBD, 0x2F3236], 5f),
        ["Arctic"] = () => Blotches("Arctic", 41, [0xF2F4F6, 0xD5DBE0, 0xA9B3BB, 0xFFFFFF], 4f),
        ["TigerStripe"] = () => Camo("TigerStripe", 2f, TigerStripe),
        ["Gold"] = () => Camo("Gold", 1f, Gold),
        ["Digital"] = () => Camo("Digital", 2f, Digital, smooth: false),
    };

    private static readonly Dictionary<string, CamoMaterial> loaded = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    /// <summary>The material of that exact name, or null when there is none ("default" names none).</summary>
    public static CamoMaterial? Load(string? name)
    {
        if (name == null || !makers.TryGetValue(name, out var make)) return null;
        lock (gate)
        {
            if (!loaded.TryGetValue(name, out var m)) loaded[name] = m = make();
            return m;
        }
    }

    public static bool Exists(string? name) => name != null && makers.ContainsKey(name);

    /// <summary>Dresses every mesh of <paramref name="root"/> and its active descendants; false (nothing changed) for an unknown name.</summary>
    public static bool Apply(SceneObject root, string? name)
    {
        var material = Load(name);
        if (material == null) return false;
        foreach (var renderer in Meshes(root))
        {
            renderer.Texture = material.Texture;
            renderer.TextureScale = new System.Numerics.Vector2(material.Repeat);
            renderer.Color = material.Tint;
        }
        return true;
    }

    /// <summary>The renderers of the object and of its active descendants, depth first, the object first.</summary>
    public static IEnumerable<MeshRenderer> Meshes(SceneObject root)
    {
        foreach (var r in root.GetComponents<MeshRenderer>()) yield return r;
        foreach (var child in root.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            foreach (var r in Meshes(child.SceneObject)) yield return r;
        }
    }

    // Soft blobs of four colours: stacked tiling noise thresholded into bands.
    private static CamoMaterial Blotches(string name, int seed, uint[] colours, float repeat)
    {
        var palette = colours.Select(c => Color.Hex(c)).ToArray();
        return Camo(name, repeat, (x, y) =>
        {
            float n = 0.65f * TileNoise(x, y, 4, seed) + 0.35f * TileNoise(x, y, 8, seed + 1);
            float m = TileNoise(x, y, 6, seed + 2);
            int band = n < -0.15f ? 0 : n < 0.12f ? 1 : 2;
            if (m > 0.45f) band = 3;
            return palette[band];
        });
    }

    private static Color TigerStripe(float x, float y)
    {
        // Dark bands across a light ground, their edges torn by noise.
        float warp = 0.22f * TileNoise(x, y, 8, 53);
        float s = MathF.Sin((y + warp) * MathF.Tau * 4f);
        var ground = Color.Lerp(Color.Hex(0x7C8B4A), Color.Hex(0x9A8A55), 0.5f + 0.5f * TileNoise(x, y, 4, 54));
        return s > 0.55f ? Color.Hex(0x1C1F14) : s > 0.25f ? Color.Hex(0x3C4424) : ground;
    }

    private static Color Gold(float x, float y)
    {
        // Polished metal: a bright band along the part and a fine brushed grain.
        float band = 0.5f + 0.5f * MathF.Sin(y * MathF.Tau);
        float grain = 0.06f * TileNoise(x, y, 32, 61);
        var c = Color.Lerp(Color.Hex(0xA8790F), Color.Hex(0xFFE27A), band * 0.8f + grain + 0.1f);
        return TileNoise(x, y, 16, 62) > 0.8f ? Color.Hex(0xFFF6C8) : c;
    }

    private static Color Digital(float x, float y)
    {
        // Square pixels of four greys and greens: the pattern is snapped to an eight-by-eight grid.
        float gx = MathF.Floor(x * 16f) / 16f, gy = MathF.Floor(y * 16f) / 16f;
        float n = TileNoise(gx, gy, 4, 71) + 0.5f * TileNoise(gx, gy, 8, 72);
        uint c = n < -0.3f ? 0x3E4A3Au : n < 0.05f ? 0x6B7A62u : n < 0.4f ? 0x97A08Cu : 0x2A2F28u;
        return Color.Hex(c);
    }

    private static CamoMaterial Camo(string name, float repeat, Func<float, float, Color> pattern, bool smooth = true)
    {
        var texture = Texture.Generate(TextureSize, TextureSize, (x, y) => pattern(x / (float)TextureSize, y / (float)TextureSize), smooth);
        return new CamoMaterial(name, texture, Color.White, repeat);
    }

    /// <summary>Value noise in [−1, 1] over the unit square with <paramref name="period"/> cells, seamless at its edges.</summary>
    public static float TileNoise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash(((i % period) + period) % period, ((j % period) + period) % period, seed);
        float a = H(xi, yi), b = H(xi + 1, yi), c = H(xi, yi + 1), d = H(xi + 1, yi + 1);
        float top = a + (b - a) * sx, bottom = c + (d - c) * sx;
        return top + (bottom - top) * sy;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 73856093 ^ y * 19349663 ^ seed * 83492791);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
