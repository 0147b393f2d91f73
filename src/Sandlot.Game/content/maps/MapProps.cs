using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>Props several maps share: rocks, trees, palms, walled buildings, crates and barrels.</summary>
internal static class MapProps
{
    /// <summary>A tilted boulder: a turned box, half sunk.</summary>
    public static void Rock(MapSite site, Transform parent, float x, float z, float size, Color color)
    {
        var s = new Vector3(size * site.Range(0.8f, 1.4f), size * site.Range(0.5f, 0.9f), size * site.Range(0.8f, 1.3f));
        var (min, _) = site.GroundRange(x, z, size * 0.6f);
        var rot = Mathx.Euler(site.Range(-12, 12), site.Range(0, 360), site.Range(-12, 12));
        var r = MapKit.Shape(parent, "Rock", MeshShape.Cube, MapSite.Local(parent, new Vector3(x, min + s.Y * 0.3f, z)), s, color * site.Range(0.9f, 1.08f), rot);
        r.SceneObject.AddComponent<BoxCollider>();
        site.Occupy(x, z, 0.5f * MathF.Sqrt(s.X * s.X + s.Z * s.Z));
    }

    /// <summary>A broadleaf tree: trunk (solid) and two crowns.</summary>
    public static void Tree(MapSite site, Transform parent, float x, float z, float scale, Color trunk, Color leaf)
    {
        var g = Plant(site, parent, "Tree", x, z, 0.5f);
        g.LocalScale = new Vector3(scale);
        Solid(TreeModel(g, trunk, leaf));
        site.Occupy(x, z, 0.6f * scale);
    }

    /// <summary>The broadleaf tree's look alone, 5.4 units tall at scale 1: what the menu's backdrop plants too.</summary>
    public static MeshRenderer TreeModel(Transform g, Color trunk, Color leaf)
    {
        var t = MapKit.Shape(g, "Trunk", MeshShape.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(0.5f, 3.2f, 0.5f), trunk);
        MapKit.Shape(g, "Crown", MeshShape.Sphere, new Vector3(0, 4.1f, 0), new Vector3(3.4f, 3f, 3.4f), leaf);
        MapKit.Shape(g, "CrownTop", MeshShape.Sphere, new Vector3(0.35f, 5.4f, 0.2f), new Vector3(2.2f, 2f, 2.2f), leaf * 1.12f);
        return t;
    }

    /// <summary>A pine: trunk (solid) and three stacked cones made of squashed spheres.</summary>
    public static void Pine(MapSite site, Transform parent, float x, float z, float scale, Color trunk, Color needles)
    {
        var g = Plant(site, parent, "Pine", x, z, 0.5f);
        g.LocalScale = new Vector3(scale);
        Solid(MapKit.Shape(g, "Trunk", MeshShape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f), trunk));
        for (int i = 0; i < 3; i++)
        {
            float w = 3.2f - i * 0.9f;
            MapKit.Shape(g, "Tier" + i, MeshShape.Sphere, new Vector3(0, 3f + i * 1.5f, 0), new Vector3(w, 2f, w), needles * (1f + i * 0.06f));
        }
        site.Occupy(x, z, 0.6f * scale);
    }

    /// <summary>A leaning palm: the trunk is solid near the ground, the fronds are flat boxes.</summary>
    public static void Palm(MapSite site, Transform parent, float x, float z, Color trunk, Color frond)
    {
        var g = Plant(site, parent, "Palm", x, z, 0.4f);
        g.LocalRotation = Mathx.Euler(0, site.Range(0, 360), 0);
        float lean = site.Range(6, 14);
        Solid(MapKit.Shape(g, "Trunk", MeshShape.Cylinder, new Vector3(0, 3f, 0.4f), new Vector3(0.45f, 6f, 0.45f), trunk, Mathx.Euler(lean, 0, 0)));
        var top = new Vector3(0, 6f, 0.4f + MathF.Sin(lean * Mathx.Deg2Rad) * 3f);
        for (int i = 0; i < 5; i++)
        {
            var rot = Mathx.Euler(18f, i * 72f, 0);
            var offset = Vector3.Transform(new Vector3(0, 0, 1.4f), rot);
            MapKit.Shape(g, "Frond" + i, MeshShape.Cube, top + offset, new Vector3(0.9f, 0.12f, 3f), frond, rot);
        }
        site.Occupy(x, z, 0.5f);
    }

    // A plant stands on the lowest ground under its foot, sunk a little so no slope shows a gap.
    private static Transform Plant(MapSite site, Transform parent, string name, float x, float z, float footRadius)
    {
        var (min, _) = site.GroundRange(x, z, footRadius);
        var g = site.World.Create(name, parent).Transform;
        g.LocalPosition = MapSite.Local(parent, new Vector3(x, min - 0.2f, z));
        return g;
    }

    // Only the lower trunk of a plant blocks: a collider a little wider than the trunk, its own height.
    private static void Solid(MeshRenderer trunk) => trunk.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1f, 0.9f);

    /// <summary>
    /// Four walls with a door gap in the front (+Z), optionally a flat roof reached by a ramp along
    /// the right side. Built in a group turned by <paramref name="yaw"/>; all parts are solid.
    /// <paramref name="broken"/> lowers walls to ruins (per wall, 0 = whole).
    /// </summary>
    public static Transform Building(MapSite site, string name, float x, float z, float width, float depth, float height, float yaw,
        Color wall, Color roof, bool flatRoof, float[]? broken = null)
    {
        var (min, _) = site.GroundRange(x, z, MathF.Max(width, depth) * 0.5f);
        var g = site.Group(name, new Vector3(x, min - 0.1f, z), yaw);
        const float t = 0.5f, door = 2f;
        float H(int i) => height * (1f - (broken != null && i < broken.Length ? broken[i] : 0f));
        MapKit.Box(g, "WallBack", new Vector3(0, H(0) / 2f, -depth / 2f + t / 2f), new Vector3(width, H(0), t), wall);
        MapKit.Box(g, "WallLeft", new Vector3(-width / 2f + t / 2f, H(1) / 2f, 0), new Vector3(t, H(1), depth - 2 * t), wall);
        MapKit.Box(g, "WallRight", new Vector3(width / 2f - t / 2f, H(2) / 2f, 0), new Vector3(t, H(2), depth - 2 * t), wall);
        float side = (width - door) / 2f;
        MapKit.Box(g, "WallFrontL", new Vector3(-width / 2f + side / 2f, H(3) / 2f, depth / 2f - t / 2f), new Vector3(side, H(3), t), wall);
        MapKit.Box(g, "WallFrontR", new Vector3(width / 2f - side / 2f, H(3) / 2f, depth / 2f - t / 2f), new Vector3(side, H(3), t), wall);
        if (H(3) >= height - 0.01f)
        {
            MapKit.Box(g, "Lintel", new Vector3(0, height - 0.4f, depth / 2f - t / 2f), new Vector3(door, 0.8f, t), wall * 0.95f);
        }
        if (flatRoof)
        {
            MapKit.Box(g, "Roof", new Vector3(0, height + 0.15f, 0), new Vector3(width + 0.4f, 0.3f, depth + 0.4f), roof);
            // Ramp along the right wall, from the front corner up to the roof edge: about 17 degrees.
            float run = MathF.Max(depth, height * 3.2f);
            float rx = width / 2f + 1.1f;
            // Placed through the site so its whole run is kept clear: a tall building's ramp reaches
            // past the footprint below, where scattered rocks and trees would block its foot.
            site.Ramp(g, "RoofRamp", g.TransformPoint(new Vector3(rx, 0.1f, depth / 2f + run - depth + 0.5f)),
                g.TransformPoint(new Vector3(rx, height + 0.3f, -depth / 2f + 0.5f)), 2f, roof * 0.9f);
        }
        float reach = 0.5f * MathF.Sqrt(width * width + depth * depth) + (flatRoof ? 2.5f : 0.5f);
        site.Occupy(x, z, reach);
        return g;
    }

    public static void Crate(MapSite site, Transform parent, float x, float z, float size, Color color, float lift = 0f) =>
        site.Block(parent, "Crate", x, z, new Vector3(size), color, site.Range(0, 90), lift);

    /// <summary>A pitched roof over a <see cref="Building"/> of the given size (visual; the walls stop you).</summary>
    public static void PitchedRoof(Transform building, float width, float depth, float height, Color roof, Color gable)
    {
        const float pitch = 30f;
        float half = depth / 2f;
        float slab = half / MathF.Cos(pitch * Mathx.Deg2Rad) + 0.5f;
        float rise = half * MathF.Tan(pitch * Mathx.Deg2Rad);
        MapKit.Shape(building, "RoofBack", MeshShape.Cube, new Vector3(0, height + rise / 2f + 0.1f, -half / 2f), new Vector3(width + 0.6f, 0.25f, slab), roof, Mathx.Euler(-pitch, 0, 0));
        MapKit.Shape(building, "RoofFront", MeshShape.Cube, new Vector3(0, height + rise / 2f + 0.1f, half / 2f), new Vector3(width + 0.6f, 0.25f, slab), roof, Mathx.Euler(pitch, 0, 0));
        MapKit.Shape(building, "Gable", MeshShape.Cube, new Vector3(0, height + rise * 0.3f, 0), new Vector3(width - 0.2f, rise * 0.6f, half), gable);
    }
}
