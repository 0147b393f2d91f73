using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandlot.Engine;

/// <summary>A Jitter2 shape that knows the collider it was built for (shapes carry no user data of their own).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

// Plain shapes are used when the collider sits at the body origin; anything offset or rotated
// goes through the transformed wrapper, which costs an extra transform in every support call.

internal sealed class ColliderBox(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider => collider;
}

internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider => collider;
}

internal sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider => collider;
}

internal sealed class ColliderTransformed(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider => collider;
}

internal sealed class ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider => collider;
}
