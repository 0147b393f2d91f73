using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Maps;

/// <summary>
/// The build state of one map: its relief (raw noise blended with flattened pads), the footprints
/// of everything solid placed so far, and the clearings kept free for spawn points. Placement is
/// seeded, so a map comes out the same on every client.
/// </summary>
internal sealed class MapSite
{
    private readonly Func<float, float, float> relief;
    // A pad levels the ground round a segment; a round pad's segment has no length.
    private readonly List<(Vector2 From, Vector2 To, float Radius, float Fall, float Height)> pads = [];
    private readonly List<(Vector2 At, float Radius)> footprints = [];
    private readonly List<(Vector2 At, float Radius)> clearings = [];

    public MapSite(World world, string name, int seed, float size, int cells, Func<float, float, float> relief)
    {
        World = world;
        Root = world.Create(name).Transform;
        Random = new Random(seed);
        Size = size;
        Cells = cells;
        this.relief = relief;
    }

    /// <summary>Quads along each side of the terrain mesh.</summary>
    public int Cells { get; }

    public World World { get; }
    public Transform Root { get; }
    public Random Random { get; }

    /// <summary>Side of the square terrain, centred on the origin.</summary>
    public float Size { get; }
    public float Half => Size / 2f;

    /// <summary>Levels the ground to <paramref name="height"/> within a radius, easing back over <paramref name="fall"/>.</summary>
    public void Pad(float x, float z, float radius, float fall, float? height = null) =>
        pads.Add((new Vector2(x, z), new Vector2(x, z), radius, fall, height ?? relief(x, z)));

    /// <summary>
    /// Levels a straight strip from <paramref name="from"/> to <paramref name="to"/> (rounded ends),
    /// <paramref name="halfWidth"/> either side of its centre line, and keeps it free of later scatter.
    /// </summary>
    public void Strip(Vector2 from, Vector2 to, float halfWidth, float fall, float height)
    {
        pads.Add((from, to, halfWidth, fall, height));
        float length = Vector2.Distance(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / halfWidth));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Clear(p.X, p.Y, halfWidth * 1.5f);
        }
    }

    public float Height(float x, float z)
    {
        float h = relief(x, z);
        var p = new Vector2(x, z);
        foreach (var (from, to, radius, fall, target) in pads)
        {
            float d = Vector2.Distance(p, Nearest(from, to, p));
            float w = 1f - MapKit.SmoothStep(radius, radius + fall, d);
            if (w > 0f) h = Mathx.LerpUnclamped(h, target, w);
        }
        return h;
    }

    private static Vector2 Nearest(Vector2 from, Vector2 to, Vector2 p)
    {
        var along = to - from;
        float len2 = along.LengthSquared();
        if (len2 < 1e-6f) return from;
        return from + along * Math.Clamp(Vector2.Dot(p - from, along) / len2, 0f, 1f);
    }

    /// <summary>
    /// The height of the terrain mesh itself at (x, z): the relief sampled at the grid's vertices and
    /// interpolated across its triangles, so things stand on what is drawn and collided.
    /// </summary>
    public float Ground(float x, float z)
    {
        float step = Size / Cells;
        float gx = Math.Clamp((x + Half) / step, 0f, Cells - 1e-4f), gz = Math.Clamp((z + Half) / step, 0f, Cells - 1e-4f);
        int ix = (int)gx, iz = (int)gz;
        float u = gx - ix, v = gz - iz;
        float X(int i) => -Half + i * step;
        float h0 = Height(X(ix), X(iz)), h1 = Height(X(ix + 1), X(iz)), h2 = Height(X(ix), X(iz + 1));
        // The quad's diagonal runs from (x+1, z) to (x, z+1), as the height field winds it.
        if (u + v <= 1f) return h0 + u * (h1 - h0) + v * (h2 - h0);
        float h3 = Height(X(ix + 1), X(iz + 1));
        return h3 + (1f - u) * (h2 - h3) + (1f - v) * (h1 - h3);
    }

    /// <summary>Lowest and highest ground under a disc (centre, eight rim samples and eight halfway).</summary>
    public (float Min, float Max) GroundRange(float x, float z, float radius)
    {
        float min = Ground(x, z), max = min;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 4f;
            float r = i < 8 ? radius : radius * 0.5f;
            float h = Ground(x + MathF.Cos(a) * r, z + MathF.Sin(a) * r);
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        return (min, max);
    }

    public Transform Group(string name, Vector3 position = default, float yaw = 0f)
    {
        var g = World.Create(name, Root).Transform;
        g.LocalPosition = position;
        g.LocalRotation = Mathx.Euler(0, yaw, 0);
        return g;
    }

    /// <summary>Records the ground area something solid covers (a circle around its footprint).</summary>
    public void Occupy(float x, float z, float radius) => footprints.Add((new Vector2(x, z), radius));

    /// <summary>Nothing solid and no clearing within <paramref name="radius"/>, and inside the map's margin.</summary>
    public bool IsFree(float x, float z, float radius, float margin = 12f)
    {
        if (MathF.Abs(x) > Half - margin || MathF.Abs(z) > Half - margin) return false;
        var p = new Vector2(x, z);
        foreach (var (at, r) in footprints) if (Vector2.Distance(p, at) < r + radius) return false;
        foreach (var (at, r) in clearings) if (Vector2.Distance(p, at) < r + radius) return false;
        return true;
    }

    /// <summary>
    /// A solid box standing on the ground at world (x, z): sunk to the lowest ground under it so no
    /// gap shows on a slope. Its footprint is recorded.
    /// </summary>
    public SceneObject Block(Transform parent, string name, float x, float z, Vector3 size, Color color, float yaw = 0f, float lift = 0f)
    {
        var (min, _) = GroundRange(x, z, 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z));
        var obj = MapKit.Box(parent, name, Local(parent, new Vector3(x, min - 0.15f + lift + size.Y / 2f, z)), size, color, yaw);
        Occupy(x, z, 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z));
        return obj;
    }

    /// <summary>A world point in <paramref name="parent"/>'s space (groups here are only translated and turned).</summary>
    public static Vector3 Local(Transform parent, Vector3 world) => parent.InverseTransformPoint(world);

    public SceneObject Ramp(Transform parent, string name, Vector3 foot, Vector3 top, float width, Color color)
    {
        var obj = MapKit.Ramp(parent, name, Local(parent, foot), Local(parent, top), width, color);
        var mid = (foot + top) / 2f;
        Occupy(mid.X, mid.Z, Vector2.Distance(new Vector2(foot.X, foot.Z), new Vector2(top.X, top.Z)) / 2f + width / 2f);
        return obj;
    }

    /// <summary>
    /// Spawn points on a ring round the middle, each on a free spot (trying further out and round
    /// the ring when the first is taken), standing on the highest ground under a character and
    /// facing the middle. Each keeps a clearing so later scatter leaves it free.
    /// </summary>
    public List<Transform> SpawnRing(int count, float radius, float startDegrees = 0f, float clearing = 4f)
    {
        var parent = World.Create("SpawnPoints", Root).Transform;
        var list = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            float baseAngle = startDegrees + i * 360f / count;
            foreach (var (da, dr) in Offsets())
            {
                float a = (baseAngle + da) * Mathx.Deg2Rad;
                float r = radius + dr;
                float x = MathF.Sin(a) * r, z = MathF.Cos(a) * r;
                if (!IsFree(x, z, clearing)) continue;
                var (min, max) = GroundRange(x, z, 0.8f);
                if (max - min > 0.6f) continue; // too steep to stand on
                list.Add(MapKit.SpawnPoint(parent, list.Count, new Vector3(x, max + 0.05f, z), Vector3.Zero));
                clearings.Add((new Vector2(x, z), clearing));
                break;
            }
        }
        return list;

        static IEnumerable<(float Angle, float Radius)> Offsets()
        {
            for (int step = 0; step < 12; step++)
            {
                foreach (var dr in new[] { 0f, 6f, -6f, 12f, -12f })
                {
                    yield return (step * 4f, dr);
                    if (step > 0) yield return (-step * 4f, dr);
                }
            }
        }
    }

    /// <summary>Keeps an area free of later scatter (roads, plazas).</summary>
    public void Clear(float x, float z, float radius) => clearings.Add((new Vector2(x, z), radius));

    /// <summary>A free spot found by seeded tries within the map; null when none was found.</summary>
    public Vector2? FreeSpot(float radius, float within, Func<Vector2, bool>? accept = null, int tries = 40)
    {
        for (int i = 0; i < tries; i++)
        {
            float x = (float)(Random.NextDouble() * 2 - 1) * within;
            float z = (float)(Random.NextDouble() * 2 - 1) * within;
            var p = new Vector2(x, z);
            if (IsFree(x, z, radius) && (accept == null || accept(p))) return p;
        }
        return null;
    }

    public float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary>The height of the invisible lid over every map: above anything an aircraft can climb to.</summary>
    public const float AirCeiling = 400f;

    /// <summary>The terrain, bounds, camera and the layout the match needs; call last.</summary>
    public MapLayout Finish(Func<float, float, float, Color> paint, List<Transform> spawns, Vector3 cameraAt, Vector3 lookAt,
        float floorY, float ceilingY, Runway? runway = null)
    {
        MapKit.Terrain(Root, "Terrain", Cells, Size, Height, paint);
        float inner = Half - 4f;
        var area = Bounds.FromMinMax(new Vector3(-inner, floorY, -inner), new Vector3(inner, ceilingY, inner));
        // The walls and their lid reach far above the play area's ceiling, so aircraft stay inside too.
        MapKit.Bounds(Root, area, height: AirCeiling - floorY, lid: true);
        return new MapLayout
        {
            SpawnPoints = spawns,
            OverviewCamera = MapKit.OverviewCamera(World, cameraAt, lookAt),
            PlayArea = area,
            GroundHeight = Ground,
            Runway = runway,
        };
    }
}
