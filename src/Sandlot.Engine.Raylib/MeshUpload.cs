using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>Builds GPU meshes from vertex arrays already in render space (front faces counter-clockwise).</summary>
internal static class MeshUpload
{
    /// <summary>raylib indexes with 16 bits; bigger meshes are drawn unindexed.</summary>
    private const int MaxIndexedVertices = ushort.MaxValue;

    public static Mesh Create(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, ReadOnlySpan<Color> colors)
    {
        bool indexed = positions.Length <= MaxIndexedVertices;
        int vertexCount = indexed ? positions.Length : indices.Length;
        var mesh = new Mesh(vertexCount, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        bool hasColors = colors.Length == positions.Length && colors.Length > 0;
        if (hasColors) mesh.AllocColors();

        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        var col = hasColors ? mesh.ColorsAs<Raylib_cs.Color>() : default;
        if (indexed)
        {
            positions.CopyTo(pos);
            normals.CopyTo(nrm);
            uvs.CopyTo(tex);
            if (hasColors) for (int i = 0; i < colors.Length; i++) col[i] = RenderSpace.ToRl(colors[i]);
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        }
        else
        {
            for (int i = 0; i < indices.Length; i++)
            {
                int v = indices[i];
                pos[i] = positions[v];
                nrm[i] = normals[v];
                tex[i] = uvs[v];
                if (hasColors) col[i] = RenderSpace.ToRl(colors[v]);
            }
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Uploads a world mesh: mirrors Z and reverses each triangle so front faces stay outside.</summary>
    public static Mesh FromMeshData(MeshData data)
    {
        int n = data.Vertices.Length;
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var uv = data.Uvs ?? new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            pos[i] = RenderSpace.Point(data.Vertices[i]);
            nrm[i] = RenderSpace.Dir(data.Normals[i]);
            if (data.Uvs == null) uv[i] = Projected(data.Vertices[i], data.Normals[i]);
        }
        var idx = new int[data.Indices.Length - data.Indices.Length % 3];
        for (int i = 0; i < idx.Length; i += 3)
        {
            idx[i] = Valid(data.Indices[i], n);
            idx[i + 1] = Valid(data.Indices[i + 2], n);
            idx[i + 2] = Valid(data.Indices[i + 1], n);
        }
        return Create(pos, nrm, uv, idx, data.Colors ?? []);
    }

    /// <summary>
    /// Texture coordinates for a mesh that has none: the position seen along the normal's main axis,
    /// one repeat per unit, with world up pointing up in the texture on the side faces.
    /// </summary>
    internal static Vector2 Projected(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, -p.Z);
        return a.X >= a.Z ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Y);
    }

    // An index out of range would read foreign memory on the GPU side; it collapses to vertex 0 instead.
    private static int Valid(int index, int count) => (uint)index < (uint)count ? index : 0;
}
