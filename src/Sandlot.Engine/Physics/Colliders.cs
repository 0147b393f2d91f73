using System.Numerics;

namespace Sandlot.Engine;

/// <summary>A collision shape on a scene object. Without a body in its parents it is static.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider belongs to: on its object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box.</summary>
    public virtual Bounds Bounds => throw new NotImplementedException();
}

/// <summary>Box of <see cref="Size"/> (full side lengths) before the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>Capsule along the local Y axis; <see cref="Height"/> includes both caps. Height and centre may change at run time.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>A static triangle mesh (terrain, ramps); one-sided, so triangles must wind upwards/outwards.</summary>
public sealed class MeshCollider : Collider
{
    public MeshData? Mesh { get; set; }
}
