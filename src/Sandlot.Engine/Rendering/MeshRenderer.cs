using System.Numerics;

namespace Sandlot.Engine;

public enum MeshShape
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    /// <summary>A 1×1 quad in the XZ plane facing +Y.</summary>
    Plane,
    /// <summary>The triangles of <see cref="MeshRenderer.Mesh"/>.</summary>
    Custom,
}

/// <summary>
/// Draws one primitive (unit-sized, centred, scaled by the transform) or a triangle mesh in one
/// colour, optionally times a texture. Primitive sizes: cube 1×1×1, sphere diameter 1, cylinder diameter 1 and height 1,
/// capsule diameter 1 and height 2.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;
    public MeshData? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>; none draws plain colour. Every primitive has texture coordinates.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Repeats of the texture across each face (or across a mesh's coordinates).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Emissive surfaces ignore lighting (lamps, muzzle flashes, sky objects).</summary>
    public bool Unlit { get; set; }

    public bool CastsShadow { get; set; } = true;

    /// <summary>A material name (camouflage and skins look materials up by name); colour is what is drawn.</summary>
    public string Material { get; set; } = "";
}
