using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// GPU copies of the world's triangle meshes: uploaded on first draw, again when the mesh's version
/// changes, and freed once no renderer has asked for them for a while.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Mesh Mesh;
        public bool Uploaded;
        public int Version;
        public float Radius;
        public long LastUsed;
    }

    private readonly Dictionary<MeshData, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> evict = [];
    private long frame;

    /// <summary>Local bounding radius, for culling before anything is uploaded.</summary>
    public float RadiusOf(MeshData data) => Get(data).Radius;

    /// <summary>The GPU mesh; false for a mesh without triangles.</summary>
    public bool TryGetMesh(MeshData data, out Mesh mesh)
    {
        var e = Get(data);
        if (data.Vertices.Length == 0 || data.Indices.Length < 3)
        {
            mesh = default;
            return false;
        }
        if (!e.Uploaded)
        {
            e.Mesh = MeshUpload.FromMeshData(data);
            e.Uploaded = true;
        }
        mesh = e.Mesh;
        return true;
    }

    private Entry Get(MeshData data)
    {
        if (!entries.TryGetValue(data, out var e))
        {
            e = new Entry { Version = data.Version, Radius = Radius(data) };
            entries[data] = e;
        }
        else if (e.Version != data.Version)
        {
            if (e.Uploaded) UnloadMesh(e.Mesh);
            e.Uploaded = false;
            e.Version = data.Version;
            e.Radius = Radius(data);
        }
        e.LastUsed = frame;
        return e;
    }

    private static float Radius(MeshData data)
    {
        float r2 = 0;
        foreach (var v in data.Vertices) r2 = MathF.Max(r2, v.LengthSquared());
        return MathF.Sqrt(r2);
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        evict.Clear();
        foreach (var (data, e) in entries) if (frame - e.LastUsed > EvictAfterFrames) evict.Add(data);
        foreach (var data in evict)
        {
            if (entries[data].Uploaded) UnloadMesh(entries[data].Mesh);
            entries.Remove(data);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Uploaded) UnloadMesh(e.Mesh);
        entries.Clear();
    }
}
