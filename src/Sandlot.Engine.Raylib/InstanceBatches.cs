using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Opaque primitives grouped by shape and lighting, drawn with one instanced call per group: a map
/// of thousands of props costs a handful of draw calls instead of one each. The caller's material
/// decides how they draw (lit for the view, depth only for the shadow map).
/// </summary>
internal sealed unsafe class InstanceBatches
{
    private const int MaxPerCall = 4096;
    private readonly Batch[] batches = new Batch[5 * 4];

    private sealed class Batch
    {
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;
    }

    public InstanceBatches()
    {
        for (int i = 0; i < batches.Length; i++) batches[i] = new Batch();
    }

    // Textured renderers need their own texture bound and tiling set, so they draw one by one.
    public static bool Accepts(MeshRenderer r) => r.Shape != MeshShape.Custom && r.Color.A >= 0.999f && r.Texture == null;

    public void Clear()
    {
        foreach (var b in batches) b.Count = 0;
    }

    // Batch index: shape, then unlit, then coarse.
    private static int Index(MeshShape shape, bool unlit, bool coarse) => (int)shape * 4 + (unlit ? 2 : 0) + (coarse ? 1 : 0);

    public void Add(MeshRenderer r, in Matrix4x4 world, bool coarse)
    {
        var b = batches[Index(r.Shape, r.Unlit, coarse)];
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
        var m = RenderSpace.FlipZ * world * RenderSpace.FlipZ;
        // The bottom row of raylib's (transposed) matrix is this column: it carries the colour.
        m.M14 = r.Color.R;
        m.M24 = r.Color.G;
        m.M34 = r.Color.B;
        m.M44 = 1f;
        b.Transforms[b.Count++] = Matrix4x4.Transpose(m);
    }

    /// <param name="lit">The lit shader behind <paramref name="material"/>, told which groups are unlit; null for depth passes.</param>
    public void Draw(Primitives detailed, Primitives coarse, Material material, LitShader? lit)
    {
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            var shape = (MeshShape)(i / 4);
            lit?.SetUnlit((i & 2) != 0);
            var mesh = (i & 1) != 0 ? coarse[shape] : detailed[shape];
            bool twoSided = shape == MeshShape.Plane;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            fixed (Matrix4x4* all = b.Transforms)
            {
                for (int start = 0; start < b.Count; start += MaxPerCall)
                    DrawMeshInstanced(mesh, material, all + start, Math.Min(MaxPerCall, b.Count - start));
            }
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
    }
}
