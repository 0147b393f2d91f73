using System.Collections.Concurrent;
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Catalogue;

/// <summary>
/// Icons of templates, rendered once per process: the models are made by code, so every world
/// would render the same picture. Each icon is kept as rectangles of one colour, ready for the HUD.
/// </summary>
public static class IconCache
{
    /// <summary>Pixels per side of a rendered icon.</summary>
    public const int Resolution = 22;

    /// <summary>A rectangle of icon cells (x, y, width, height) and its colour.</summary>
    public readonly record struct Block(int X, int Y, int Width, int Height, Color Color);

    private static readonly ConcurrentDictionary<string, Block[]> icons = new();

    /// <summary>The icon of <paramref name="template"/>, rendering it in <paramref name="world"/> the first time; empty when the template is unknown.</summary>
    public static Block[] Of(World world, string template)
    {
        if (icons.TryGetValue(template, out var known)) return known;
        var blocks = Render(world, template);
        // A world without the template says nothing about the model: keep nothing for it.
        if (blocks.Length > 0) icons[template] = blocks;
        return blocks;
    }

    private static Block[] Render(World world, string template)
    {
        if (!world.Content.HasTemplate(template)) return [];
        // Far below the map, for the moment it takes to read its renderers.
        var model = world.Instantiate(template, new Vector3(0f, -5000f, 0f), Quaternion.Identity);
        if (model == null) return [];
        var parts = ModelIcon.PartsOf(model);
        world.DestroyImmediate(model);
        return Blocks(ModelIcon.Render(parts, Resolution));
    }

    /// <summary>Runs of one colour along each row, each grown down over the rows that repeat it.</summary>
    public static Block[] Blocks(ModelIcon icon)
    {
        int n = icon.Size;
        var done = new bool[n * n];
        var blocks = new List<Block>();
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var c = icon[x, y];
                if (done[y * n + x] || c.A <= 0f) continue;
                int w = 1;
                while (x + w < n && !done[y * n + x + w] && icon[x + w, y] == c) w++;
                int h = 1;
                while (y + h < n && Enumerable.Range(x, w).All(i => !done[(y + h) * n + i] && icon[i, y + h] == c)) h++;
                for (int j = y; j < y + h; j++)
                {
                    for (int i = x; i < x + w; i++) done[j * n + i] = true;
                }
                blocks.Add(new Block(x, y, w, h, c));
            }
        }
        return [.. blocks];
    }
}
