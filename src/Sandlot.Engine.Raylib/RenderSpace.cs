using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Conversions from the engine's left-handed world (+Z forward) to raylib's right-handed space:
/// the renderer mirrors Z. Meshes symmetric in Z are drawn with the mirror on both sides of the
/// world matrix, which keeps their winding (and back-face culling) intact.
/// </summary>
internal static class RenderSpace
{
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Dir(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>Model matrix for raylib (column-major, hence transposed) of a Z-symmetric or Z-mirrored mesh.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(FlipZ * world * FlipZ);

    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static RlColor ToRl(Color c, float alphaScale) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)(c.A * alphaScale * 255f + 0.5f), 0, 255));
}
