/*
 * Turns a box size into a Jitter2 shape in its body's frame; a changed size rebuilds it only while
 * the collider is simulated.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sandlot.Engine;

/// <summary>Box of <see cref="Size"/> (full side lengths) before the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        // Mirrored scales lose their sign and flat sides get a minimum thickness: a unit box
        // scaled (-2, 1, 0) becomes (2, 1, 0.001).
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        var at = offset + Vector3.Transform(Center * scale, rotation);
        into.Add(Place(() => new ColliderBox(this, s), () => new BoxShape(s), at, rotation));
    }
}
