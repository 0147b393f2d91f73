using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.WindowSmoke;

/// <summary>
/// A small lit scene with every kind of drawing the host does. The window test reads its
/// screenshot: the unlit red marker sits at +X and must show on the right, the blue one at −X on
/// the left, the green one high up in the top half, the sign magenta after its repaint, and the interface
/// panel at the top left.
/// </summary>
public static class SmokeScene
{
    public static readonly UiRectangle Panel = new(20, 20, 420, 64);

    /// <summary>Each primitive once, unlit, under a hard-edged checker of these two colours.</summary>
    public static readonly MeshShape[] TexturedShapes = [MeshShape.Cube, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cylinder];

    /// <summary>Objects whose screen position the program prints after the run.</summary>
    public static readonly string[] Probes = ["MarkerRight", "MarkerLeft", "MarkerTop", "Sphere", "Sign", "BigMesh", "Glass", "Mirror", "ShadowSpot", "Repainted",
        .. TexturedShapes.Select(s => "Textured" + s)];

    public static readonly Color CheckerLight = Color.FromBytes(240, 160, 40);
    public static readonly Color CheckerDark = Color.FromBytes(40, 60, 120);

    /// <summary>Cells of non-Latin text on a dark strip, left to right, at the interface's reference size.</summary>
    public static readonly string[] GlyphTexts = ["ΩЖ", "??", "中", "▯"];
    public static readonly UiRectangle GlyphCell = new(20, 222, 90, 36);

    /// <summary>The colour the "Repainted" cube's texture turns to.</summary>
    public static readonly Color RepaintColor = Color.FromBytes(150, 250, 50);

    /// <summary>The colour of the unlit cube drawn with a mirroring scale.</summary>
    public static readonly Color MirrorColor = Color.FromBytes(240, 140, 200);

    public static void Build(World world)
    {
        world.Environment.FogStart = 30f;
        world.Environment.FogEnd = 120f;
        world.Build(() =>
        {
            var cam = world.Create("Camera");
            cam.Tag = Camera.MainTag;
            cam.AddComponent<Camera>().FieldOfView = 60f;
            cam.Transform.Position = new Vector3(0, 3, -9);
            cam.Transform.LookAt(new Vector3(0, 1.5f, 0));

            var terrain = MeshData.HeightField(32, 60f,
                (x, z) => 0.4f * MathF.Sin(x * 0.25f) * MathF.Cos(z * 0.2f) - 0.4f,
                (x, h, z) => Color.Lerp(Color.Hex(0x4C7A3A), Color.Hex(0x9C8B5A), (h + 0.8f) / 0.8f));
            var ground = Renderer(world, "Ground", MeshShape.Custom, Vector3.Zero, Vector3.One, Color.White);
            ground.Mesh = terrain;
            ground.SceneObject.AddComponent<MeshCollider>().Mesh = terrain;

            // A hovering body: it casts a blob shadow once physics answers ray queries.
            var ball = Renderer(world, "Ball", MeshShape.Sphere, new Vector3(-3.2f, 2.2f, 4), new Vector3(0.9f), Color.Hex(0xD8C060));
            ball.SceneObject.AddComponent<SphereCollider>();
            ball.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;

            Renderer(world, "Cube", MeshShape.Cube, new Vector3(-1.5f, 0.5f, 2), Vector3.One, Color.Hex(0xE0A030))
                .Transform.Rotation = Mathx.Euler(0, 30, 0);
            Renderer(world, "Sphere", MeshShape.Sphere, new Vector3(0, 0.7f, 3), new Vector3(1.4f), Color.Hex(0xD0D0E0));
            Renderer(world, "Capsule", MeshShape.Capsule, new Vector3(1.5f, 1f, 2), Vector3.One, Color.Hex(0x9050C0));
            // Where the sun (travelling -0.4, -1, -0.3) puts the capsule's shadow on the ground.
            world.Create("ShadowSpot").Transform.Position = new Vector3(0.97f, -0.3f, 1.6f);
            Renderer(world, "Cylinder", MeshShape.Cylinder, new Vector3(0, 0.5f, 6), new Vector3(2, 1, 2), Color.Hex(0x50A0D0));
            Renderer(world, "Pad", MeshShape.Plane, new Vector3(-1.5f, 0.02f, 5), new Vector3(3, 1, 3), Color.Hex(0x303030));
            var glass = Renderer(world, "Glass", MeshShape.Cube, new Vector3(2.8f, 1f, 5), new Vector3(1, 2, 0.2f), new Color(0.6f, 0.8f, 1f, 0.4f));
            glass.Transform.Rotation = Mathx.Euler(0, -20, 0);

            // Drawn one by one after the frame's instanced cubes (and the first frame's): the shared
            // cube mesh must still feed them their own colour.
            var mirror = Renderer(world, "Mirror", MeshShape.Cube, new Vector3(3f, 0.5f, -1f), new Vector3(-0.8f, 0.8f, 0.8f), MirrorColor);
            mirror.Unlit = true;

            var checker = Texture.Generate(8, 8, (x, y) => ((x / 2 + y / 2) & 1) == 0 ? CheckerLight : CheckerDark, smooth: false);
            for (int i = 0; i < TexturedShapes.Length; i++)
            {
                var shape = TexturedShapes[i];
                var textured = Renderer(world, "Textured" + shape, shape, new Vector3(-2.7f + 1.8f * i, 4.3f, 0),
                    new Vector3(shape == MeshShape.Sphere ? 0.8f : 0.6f, shape == MeshShape.Capsule ? 0.4f : 0.6f, 0.6f), Color.White);
                textured.Texture = checker;
                textured.Unlit = true;
            }

            // Grey until its texture is repainted lime in place a few frames in.
            var repainted = Renderer(world, "Repainted", MeshShape.Cube, new Vector3(-4.6f, 3.4f, 3f), new Vector3(0.7f), Color.White);
            repainted.Texture = new Texture(2, 2, [Color.Gray, Color.Gray, Color.Gray, Color.Gray]);
            repainted.Unlit = true;
            repainted.SceneObject.AddComponent<Retexture>().To = RepaintColor;

            Renderer(world, "MarkerRight", MeshShape.Cube, new Vector3(4.5f, 1.5f, 1), new Vector3(0.8f), Color.Red).Unlit = true;
            Renderer(world, "MarkerLeft", MeshShape.Cube, new Vector3(-4.5f, 1.5f, 1), new Vector3(0.8f), Color.Blue).Unlit = true;
            Renderer(world, "MarkerTop", MeshShape.Sphere, new Vector3(0, 5.5f, 4), new Vector3(0.8f), Color.Green).Unlit = true;

            // A custom quad that turns from cyan to magenta after a few frames.
            var quad = new MeshData(
                [new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)],
                [0, 1, 2, 0, 2, 3],
                [Color.Cyan, Color.Cyan, Color.Cyan, Color.Cyan]);
            var sign = Renderer(world, "Sign", MeshShape.Custom, new Vector3(3.2f, 3.4f, 3), new Vector3(1.2f), Color.White);
            sign.Mesh = quad;
            sign.Unlit = true;
            sign.SceneObject.AddComponent<Recolour>();

            var sparks = world.Create("Sparks");
            sparks.Transform.Position = new Vector3(-1.5f, 1.4f, 2);
            var burst = sparks.AddComponent<ParticleBurst>();
            burst.Continuous = true;
            burst.EmitPerSecond = 200f;
            burst.Lifetime = 1.5f;
            burst.Size = 0.12f;
            burst.Speed = 2.5f;
            burst.SpreadDegrees = 40f;
            sparks.Transform.Rotation = Mathx.LookRotation(Vector3.UnitY);

            // A quad whose corners are the last of 70000 vertices: 16-bit indices cannot reach them.
            var big = new Vector3[70_000];
            big[^4] = new Vector3(-0.5f, -0.5f, 0);
            big[^3] = new Vector3(-0.5f, 0.5f, 0);
            big[^2] = new Vector3(0.5f, 0.5f, 0);
            big[^1] = new Vector3(0.5f, -0.5f, 0);
            int n = big.Length;
            var bigQuad = Renderer(world, "BigMesh", MeshShape.Custom, new Vector3(-3.2f, 3.4f, 3), new Vector3(1.2f), new Color(1f, 0.5f, 0f));
            bigQuad.Mesh = new MeshData(big, [n - 4, n - 3, n - 2, n - 4, n - 2, n - 1]);
            bigQuad.Unlit = true;

            var tag = world.Create("NameTag");
            tag.Transform.Position = new Vector3(1.5f, 2.4f, 2);
            var label = tag.AddComponent<WorldLabel>();
            label.Text = "Player One";
            label.Size = 0.35f;

            BuildInterface(world);
            return cam;
        });
    }

    /// <summary>The interface through the widget model: a dark panel with two texts and a row of icon buttons.</summary>
    private static void BuildInterface(World world)
    {
        var root = world.Create("Canvas");
        root.AddComponent<Canvas>();

        var panel = Widget(world, root, "Panel", new Vector2(Panel.Width, Panel.Height), new Vector2(Panel.X, Panel.Y));
        var bg = panel.AddComponent<UiImage>();
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 10f;
        bg.Color = new Color(0.05f, 0.06f, 0.1f, 0.85f);
        bg.OutlineColor = new Color(1, 1, 1, 0.5f);
        bg.OutlineWidth = 2f;

        var title = Widget(world, panel, "Title", new Vector2(390, 30), new Vector2(16, 6)).AddComponent<UiText>();
        title.Text = "Sandlot – <color=yellow>Grüße</color> 100%";
        title.FontSize = 24f;
        title.Bold = true;
        var small = Widget(world, panel, "Small", new Vector2(390, 20), new Vector2(16, 38)).AddComponent<UiText>();
        small.Text = "small text: rooms, players, ping 42 ms";
        small.FontSize = 14f;
        small.Color = Color.Hex(0xC0C8D0);

        // Text beyond Latin-1, each in its own cell: Greek and Cyrillic beside question marks (what
        // an atlas without them would draw), and a character no face has beside the box that stands in.
        var glyphs = Widget(world, root, "Glyphs", new Vector2(GlyphCell.Width * GlyphTexts.Length, GlyphCell.Height), new Vector2(GlyphCell.X, GlyphCell.Y));
        glyphs.AddComponent<UiImage>().Color = new Color(0.05f, 0.06f, 0.1f, 1f);
        for (int i = 0; i < GlyphTexts.Length; i++)
        {
            var text = Widget(world, glyphs, "Glyph text " + i, new Vector2(GlyphCell.Width, GlyphCell.Height), new Vector2(GlyphCell.Width * i + 8, 4)).AddComponent<UiText>();
            text.Text = GlyphTexts[i];
            text.FontSize = 24f;
        }

        string[] icons = ["lock", "play", "close", "refresh", "gear", "chat", "user", "arrow",
            "exit", "check", "plus", "minus", "map", "pause", "menu", "arrow-down"];
        for (int i = 0; i < icons.Length; i++)
        {
            var button = Widget(world, root, "Icon " + icons[i], new Vector2(36, 36), new Vector2(20 + i % 8 * 44, 96 + i / 8 * 44));
            var disc = button.AddComponent<UiImage>();
            disc.Shape = ImageShape.Circle;
            disc.Color = new Color(1, 1, 1, 0.7f);
            // A button draws its image in the colour of its state.
            button.AddComponent<UiButton>().NormalColor = Color.Hex(0x202838);
            var glyph = Widget(world, button, "Glyph", new Vector2(26, 26), new Vector2(5, 5)).AddComponent<UiImage>();
            glyph.Sprite = icons[i];
            glyph.RaycastTarget = false;
        }
    }

    private static SceneObject Widget(World world, SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var o = world.Create(name, parent.Transform);
        o.AddComponent<UiRect>().Place(Vector2.Zero, size, offset);
        return o;
    }

    /// <summary>Draw commands the widgets have no component for, drawn over the world's interface.</summary>
    public static IEnumerable<UiDrawCommand> Overlay(World world)
    {
        yield return new UiDrawCommand(UiDrawKind.Line, new UiRectangle(20, 186, 344, 0), Color.Yellow, Thickness: 2f);
        yield return new UiDrawCommand(UiDrawKind.Text, new UiRectangle(20, 194, 300, 16), Color.White, "€ ← ↑ → ↓ ★ ✓ ✗ ● ■ ▲ ° ± ×", 16f);
    }

    /// <summary>"WxH" with both sides in 200..4096.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 200 and <= 4096 && height is >= 200 and <= 4096;
    }

    /// <summary>A field of mixed primitives spread over a large area, most of them off screen.</summary>
    public static void AddCrowd(World world, int count)
    {
        var rng = new Random(3);
        var shapes = new[] { MeshShape.Cube, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cylinder };
        world.Build(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3((float)rng.NextDouble() * 300 - 150, 0.5f, (float)rng.NextDouble() * 300 - 150);
                if (MathF.Abs(p.X) < 8 && p.Z > -10 && p.Z < 10) continue;
                var color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
                Renderer(world, "Crowd", shapes[i % shapes.Length], p, Vector3.One, color);
            }
            return 0;
        });
    }

    private static MeshRenderer Renderer(World world, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var o = world.Create(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }
}
