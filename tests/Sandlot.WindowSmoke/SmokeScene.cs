using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.WindowSmoke;

/// <summary>
/// A small lit scene with every kind of drawing the host does. The window test reads its
/// screenshot: the unlit red marker sits at +X and must show on the right, the blue one at −X on
/// the left, the green one high up in the top half, and the interface panel at the top left.
/// </summary>
public static class SmokeScene
{
    public static readonly UiRectangle Panel = new(20, 20, 420, 64);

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
            Renderer(world, "Ground", MeshShape.Custom, Vector3.Zero, Vector3.One, Color.White).Mesh = terrain;

            Renderer(world, "Cube", MeshShape.Cube, new Vector3(-1.5f, 0.5f, 2), Vector3.One, Color.Hex(0xE0A030))
                .Transform.Rotation = Mathx.Euler(0, 30, 0);
            Renderer(world, "Sphere", MeshShape.Sphere, new Vector3(0, 0.7f, 3), new Vector3(1.4f), Color.Hex(0xD0D0E0));
            Renderer(world, "Capsule", MeshShape.Capsule, new Vector3(1.5f, 1f, 2), Vector3.One, Color.Hex(0x9050C0));
            Renderer(world, "Cylinder", MeshShape.Cylinder, new Vector3(0, 0.5f, 6), new Vector3(2, 1, 2), Color.Hex(0x50A0D0));
            Renderer(world, "Pad", MeshShape.Plane, new Vector3(-1.5f, 0.02f, 5), new Vector3(3, 1, 3), Color.Hex(0x303030));
            var glass = Renderer(world, "Glass", MeshShape.Cube, new Vector3(2.8f, 1f, 5), new Vector3(1, 2, 0.2f), new Color(0.6f, 0.8f, 1f, 0.4f));
            glass.Transform.Rotation = Mathx.Euler(0, -20, 0);

            Renderer(world, "MarkerRight", MeshShape.Cube, new Vector3(4.5f, 1.5f, 1), new Vector3(0.8f), Color.Red).Unlit = true;
            Renderer(world, "MarkerLeft", MeshShape.Cube, new Vector3(-4.5f, 1.5f, 1), new Vector3(0.8f), Color.Blue).Unlit = true;
            Renderer(world, "MarkerTop", MeshShape.Sphere, new Vector3(0, 5.5f, 4), new Vector3(0.8f), Color.Green).Unlit = true;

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

            var tag = world.Create("NameTag");
            tag.Transform.Position = new Vector3(1.5f, 2.4f, 2);
            var label = tag.AddComponent<WorldLabel>();
            label.Text = "Player One";
            label.Size = 0.35f;
            return cam;
        });
    }

    /// <summary>The interface part: a dark panel with text and the built-in icons, as draw commands.</summary>
    public static IEnumerable<UiDrawCommand> Overlay(World world)
    {
        yield return new UiDrawCommand(UiDrawKind.RoundedRect, Panel, new Color(0.05f, 0.06f, 0.1f, 0.85f), Radius: 10f);
        yield return new UiDrawCommand(UiDrawKind.Outline, Panel, new Color(1, 1, 1, 0.5f), FontSize: 2f, Radius: 10f);
        yield return new UiDrawCommand(UiDrawKind.Text, new UiRectangle(Panel.X + 16, Panel.Y + 8, 300, 28), Color.White, "Sandlot – Grüße 100%", 24f, Bold: true);
        yield return new UiDrawCommand(UiDrawKind.Text, new UiRectangle(Panel.X + 16, Panel.Y + 38, 300, 20), Color.Hex(0xC0C8D0), "small text: rooms, players, ping 42 ms", 14f);
        string[] icons = ["lock", "play", "close", "refresh", "gear", "chat", "user", "arrow"];
        for (int i = 0; i < icons.Length; i++)
        {
            var r = new UiRectangle(20 + i * 44, 96, 36, 36);
            yield return new UiDrawCommand(UiDrawKind.Circle, r, new Color(0, 0, 0, 0.5f));
            yield return new UiDrawCommand(UiDrawKind.Icon, new UiRectangle(r.X + 6, r.Y + 6, 24, 24), Color.White, icons[i]);
        }
        yield return new UiDrawCommand(UiDrawKind.Line, new UiRectangle(20, 142, 344, 0), Color.Yellow, FontSize: 2f);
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
