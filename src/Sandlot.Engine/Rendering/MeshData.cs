using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// A triangle mesh in local space. Triangles wind so that cross(b - a, c - a) points outwards
/// (the physics side needs this for terrain). Optional per-vertex colours tint the renderer colour.
/// Optional texture coordinates place a renderer's texture; without them the host projects the
/// texture along each vertex's main normal axis (one texture repeat per unit).
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] vertices, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex", nameof(uvs));
        Vertices = vertices;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Normals = ComputeNormals(vertices, indices);
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public Vector3[] Normals { get; }
    public Color[]? Colors { get; }
    public Vector2[]? Uvs { get; }

    /// <summary>Bumped when the host must upload the mesh again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += face;
            n[idx[i + 1]] += face;
            n[idx[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// A height field of <paramref name="cells"/>×<paramref name="cells"/> quads over a square of side
    /// <paramref name="size"/> centred on the origin, winding upwards; texture coordinates span 0..1
    /// across the square.
    /// </summary>
    public static MeshData HeightField(int cells, float size, Func<float, float, float> height, Func<float, float, float, Color>? color = null)
    {
        int n = cells + 1;
        var verts = new Vector3[n * n];
        var cols = color != null ? new Color[n * n] : null;
        var uvs = new Vector2[n * n];
        float step = size / cells, half = size / 2f;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float wx = -half + x * step, wz = -half + z * step;
                float h = height(wx, wz);
                verts[z * n + x] = new Vector3(wx, h, wz);
                uvs[z * n + x] = new Vector2(x / (float)cells, 1f - z / (float)cells);
                if (cols != null) cols[z * n + x] = color!(wx, h, wz);
            }
        }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i0 = z * n + x, i1 = i0 + 1, i2 = i0 + n, i3 = i2 + 1;
                idx[k++] = i0; idx[k++] = i2; idx[k++] = i1;
                idx[k++] = i1; idx[k++] = i2; idx[k++] = i3;
            }
        }
        return new MeshData(verts, idx, cols, uvs);
    }
}
