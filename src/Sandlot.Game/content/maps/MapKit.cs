using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>
/// Builders for static map geometry: coloured primitives, solid boxes, terrain, ramps, invisible
/// bounds, spawn points and the overview camera. Solid things get box colliders on layer 0.
/// </summary>
public static class MapKit
{
    public static SceneObject Group(World world, string name, Transform? parent = null) => world.Create(name, parent);

    /// <summary>A visual primitive with no collider (details, foliage, decoration).</summary>
    public static MeshRenderer Shape(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color,
        Quaternion? rotation = null)
    {
        var obj = parent.SceneObject.World.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }

    /// <summary>A box you can stand on and take cover behind: cube renderer plus a matching collider.</summary>
    public static SceneObject Box(Transform parent, string name, Vector3 center, Vector3 size, Color color, float yawDegrees = 0f)
    {
        var r = Shape(parent, name, MeshShape.Cube, center, size, color, Mathx.Euler(0, yawDegrees, 0));
        r.SceneObject.AddComponent<BoxCollider>();
        return r.SceneObject;
    }

    /// <summary>A box standing on the ground: <paramref name="baseY"/> is the height of its bottom face.</summary>
    public static SceneObject Block(Transform parent, string name, float x, float baseY, float z, Vector3 size, Color color, float yawDegrees = 0f) =>
        Box(parent, name, new Vector3(x, baseY + size.Y / 2f, z), size, color, yawDegrees);

    /// <summary>
    /// A walkable slab from <paramref name="foot"/> up to <paramref name="top"/> (points on its top
    /// face's centre line); keep the rise under about a third of the run for a gentle slope.
    /// </summary>
    public static SceneObject Ramp(Transform parent, string name, Vector3 foot, Vector3 top, float width, Color color, float thickness = 0.4f)
    {
        var along = top - foot;
        float length = along.Length();
        var dir = along / length;
        var rotation = Mathx.LookRotation(dir, Vector3.UnitY);
        // Sink the slab by half its thickness so its top face passes through both points.
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var center = (foot + top) / 2f - up * (thickness / 2f);
        var r = Shape(parent, name, MeshShape.Cube, center, new Vector3(width, thickness, length), color, rotation);
        r.SceneObject.AddComponent<BoxCollider>();
        return r.SceneObject;
    }

    /// <summary>Relief as one height-field mesh with per-vertex colours, drawn and collided as the same triangles.</summary>
    public static SceneObject Terrain(Transform parent, string name, int cells, float size, Func<float, float, float> height,
        Func<float, float, float, Color> color)
    {
        var mesh = MeshData.HeightField(cells, size, height, color);
        var obj = parent.SceneObject.World.Create(name, parent);
        obj.Layer = 0;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Custom;
        r.Mesh = mesh;
        r.Color = Color.White;
        obj.AddComponent<MeshCollider>().Mesh = mesh;
        return obj;
    }

    /// <summary>
    /// Four invisible walls around <paramref name="area"/>, tall enough that no jump clears them, and with
    /// <paramref name="lid"/> a roof across their tops.
    /// </summary>
    public static SceneObject Bounds(Transform parent, Bounds area, float height = 60f, float thickness = 4f, bool lid = false)
    {
        var root = parent.SceneObject.World.Create("MapBounds", parent);
        var c = area.Center;
        var e = area.Extents;
        float y = area.Min.Y + height / 2f - 5f;
        Wall("North", new Vector3(c.X, y, area.Max.Z + thickness / 2f), new Vector3(area.Size.X + 2 * thickness, height, thickness));
        Wall("South", new Vector3(c.X, y, area.Min.Z - thickness / 2f), new Vector3(area.Size.X + 2 * thickness, height, thickness));
        Wall("East", new Vector3(area.Max.X + thickness / 2f, y, c.Z), new Vector3(thickness, height, e.Z * 2f));
        Wall("West", new Vector3(area.Min.X - thickness / 2f, y, c.Z), new Vector3(thickness, height, e.Z * 2f));
        if (lid)
        {
            Wall("Lid", new Vector3(c.X, y + height / 2f + thickness / 2f, c.Z),
                new Vector3(area.Size.X + 2 * thickness, thickness, area.Size.Z + 2 * thickness));
        }
        return root;

        void Wall(string name, Vector3 center, Vector3 size)
        {
            var w = root.World.Create(name, root.Transform);
            w.Transform.LocalPosition = center;
            w.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>A spawn point on the ground, facing <paramref name="lookAt"/> (level, so characters stand upright).</summary>
    public static Transform SpawnPoint(Transform parent, int index, Vector3 position, Vector3 lookAt)
    {
        var obj = parent.SceneObject.World.Create("SpawnPoint" + index, parent);
        obj.Transform.LocalPosition = position;
        var flat = lookAt - position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-6f) obj.Transform.LocalRotation = Mathx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        return obj.Transform;
    }

    /// <summary>The map's own camera, tagged as the main camera until a character's rig takes over.</summary>
    public static SceneObject OverviewCamera(World world, Vector3 position, Vector3 lookAt, float fieldOfView = 55f)
    {
        var obj = world.Create("SceneCamera");
        obj.Tag = Camera.MainTag;
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.Far = 1200f;
        return obj;
    }

    /// <summary>A deterministic noise in [-1, 1] for relief and placement (smooth value noise).</summary>
    public static float Noise(float x, float z, int seed)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        float u = fx * fx * (3 - 2 * fx), v = fz * fz * (3 - 2 * fz);
        float a = Hash(xi, zi, seed), b = Hash(xi + 1, zi, seed), c = Hash(xi, zi + 1, seed), d = Hash(xi + 1, zi + 1, seed);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, u), Mathx.LerpUnclamped(c, d, u), v);
    }

    private static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
