/*
 * Supplies one physics sphere: a new radius calls ShapeChanged, and BuildShapes appends the scaled
 * shape to the caller's list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sandlot.Engine;

/// <summary>Sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5; the floor keeps zero scale from producing an
        // empty sphere.
        float r = MathF.Max(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-3f);
        // Uses the signed scale, so mirroring flips the centre's offset.
        var at = offset + Vector3.Transform(Center * scale, rotation);
        into.Add(Place(() => new ColliderSphere(this, r), () => new SphereShape(r), at, rotation));
    }
}
