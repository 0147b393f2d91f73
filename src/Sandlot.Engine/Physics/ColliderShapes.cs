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
    // Barycentric slack: a ray through a shared edge or vertex is taken by the triangles on both sides.
    private const float EdgeSlack = 1e-5f;

    public Collider Collider => collider;

    /// <summary>
    /// The library's test rejects, by rounding, a ray that runs exactly through a vertex on every
    /// triangle around it, so a downward probe at a grid position fell through the terrain; such a
    /// ray is tested again with a little slack. Only the front side is hit, as before.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (base.LocalRayCast(origin, direction, out normal, out lambda)) return true;
        var triangle = Mesh.Indices[Index];
        if (JVector.Dot(triangle.Normal, direction) >= 0f) return false;
        var a = Mesh.Vertices[triangle.IndexA];
        var e1 = Mesh.Vertices[triangle.IndexB] - a;
        var e2 = Mesh.Vertices[triangle.IndexC] - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inverse = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inverse;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inverse;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return false;
        float t = JVector.Dot(e2, q) * inverse;
        if (t < 0f) return false;
        normal = triangle.Normal;
        lambda = t;
        return true;
    }
}
