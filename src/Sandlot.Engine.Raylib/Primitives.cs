using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// The unit primitives on the GPU: cube 1×1×1, sphere of diameter 1, capsule of diameter 1 and
/// height 2, cylinder of diameter 1 and height 1, plane 1×1 facing +Y; all centred. Each is
/// symmetric in Z, so it draws unchanged in the Z-mirrored render space.
/// </summary>
internal sealed class Primitives : IDisposable
{
    private readonly Mesh[] meshes = new Mesh[5];
    private readonly int slices;

    /// <param name="coarse">Fewer triangles, for objects that cover only a few pixels.</param>
    public Primitives(bool coarse)
    {
        slices = coarse ? 12 : 24;
        meshes[(int)MeshShape.Cube] = GenMeshCube(1, 1, 1);
        meshes[(int)MeshShape.Sphere] = coarse ? GenMeshSphere(0.5f, 6, slices) : GenMeshSphere(0.5f, 16, slices);
        meshes[(int)MeshShape.Plane] = GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshShape.Capsule] = Capsule(coarse ? 3 : 8);
        meshes[(int)MeshShape.Cylinder] = Cylinder();
    }

    public Mesh this[MeshShape shape] => meshes[(int)shape];

    /// <summary>Radius of the bounding sphere of a unit primitive.</summary>
    public static float Radius(MeshShape shape) => shape switch
    {
        MeshShape.Cube => 0.8661f,
        MeshShape.Sphere => 0.5f,
        MeshShape.Capsule => 1f,
        MeshShape.Cylinder => 0.7072f,
        MeshShape.Plane => 0.7072f,
        _ => 1f,
    };

    private Mesh Capsule(int quarter)
    {
        // Profile from the bottom pole to the top pole: two hemispheres of radius 0.5 joined by a 1-high side.
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= quarter; i++)
        {
            float a = -MathF.PI / 2 + i * (MathF.PI / 2) / quarter;
            profile.Add((0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        for (int i = 0; i <= quarter; i++)
        {
            float a = i * (MathF.PI / 2) / quarter;
            profile.Add((0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Lathe(profile, pos, nrm, uv, idx);
        return MeshUpload.Create([.. pos], [.. nrm], [.. uv], [.. idx], []);
    }

    private Mesh Cylinder()
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Lathe([(0.5f, -0.5f, Vector2.UnitX), (0.5f, 0.5f, Vector2.UnitX)], pos, nrm, uv, idx);
        Cap(0.5f, pos, nrm, uv, idx);
        Cap(-0.5f, pos, nrm, uv, idx);
        return MeshUpload.Create([.. pos], [.. nrm], [.. uv], [.. idx], []);
    }

    /// <summary>
    /// Sweeps a (radius, height, normal) profile, listed bottom to top, around the Y axis. The texture
    /// wraps once around and runs from the bottom (v = 1) to the top (v = 0) of the profile.
    /// </summary>
    private void Lathe(IReadOnlyList<(float R, float Y, Vector2 N)> profile, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx)
    {
        int start = pos.Count;
        float bottom = profile[0].Y, height = MathF.Max(profile[^1].Y - bottom, 1e-6f);
        foreach (var (r, y, n) in profile)
        {
            float v = 1f - (y - bottom) / height;
            for (int j = 0; j <= slices; j++)
            {
                float t = j * MathF.Tau / slices;
                float c = MathF.Cos(t), s = MathF.Sin(t);
                pos.Add(new Vector3(r * c, y, r * s));
                nrm.Add(Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)));
                uv.Add(new Vector2(j / (float)slices, v));
            }
        }
        int row = slices + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * row + j, b = a + 1, d = a + row, c = d + 1;
                idx.AddRange([a, d, b, b, d, c]);
            }
        }
    }

    /// <summary>A flat disc; the texture lies on it as on a 1×1 plane.</summary>
    private void Cap(float y, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx)
    {
        var n = new Vector3(0, MathF.Sign(y), 0);
        int centre = pos.Count;
        pos.Add(new Vector3(0, y, 0));
        nrm.Add(n);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= slices; j++)
        {
            float t = j * MathF.Tau / slices;
            var p = new Vector3(0.5f * MathF.Cos(t), y, 0.5f * MathF.Sin(t));
            pos.Add(p);
            nrm.Add(n);
            uv.Add(new Vector2(0.5f + p.X, 0.5f + p.Z));
        }
        for (int j = 0; j < slices; j++)
        {
            int p = centre + 1 + j, q = p + 1;
            if (y > 0) idx.AddRange([centre, q, p]);
            else idx.AddRange([centre, p, q]);
        }
    }

    public void Dispose()
    {
        foreach (var m in meshes) UnloadMesh(m);
    }
}
