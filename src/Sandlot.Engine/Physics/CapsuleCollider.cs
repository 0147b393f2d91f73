using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sandlot.Engine;

/// <summary>Capsule along the local Y axis; <see cref="Height"/> includes both caps. Height and centre may change at run time.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; ShapeChanged(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(radius * MathF.Max(a.X, a.Z), 1e-3f);
        // A capsule shorter than its two caps degenerates into a sphere.
        float length = height * a.Y - 2f * r;
        var at = offset + Vector3.Transform(Center * scale, rotation);
        if (length <= 1e-4f)
        {
            into.Add(Place(() => new ColliderSphere(this, r), () => new SphereShape(r), at, rotation));
            return;
        }
        into.Add(Place(() => new ColliderCapsule(this, r, length), () => new CapsuleShape(r, length), at, rotation));
    }
}
