using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandlot.Engine;

/// <summary>
/// Jitter2 has no trigger flag: pairs with a trigger shape are dropped in the narrow phase (no contact,
/// no push back) and found separately by overlap tests. Wraps the default edge filter, which keeps
/// bodies from snagging on the inner edges of triangle meshes. The broad phase drops ignored pairs.
/// May run on worker threads when the step is multithreaded: it only reads.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter, IBroadPhaseFilter
{
    /// <summary>The filters Jitter2 had installed (the triangle edge filter among them).</summary>
    public INarrowPhaseFilter? Inner { get; set; }
    public IBroadPhaseFilter? InnerBroad { get; set; }

    /// <summary>Number of trigger shapes in the world; zero skips the per-pair test.</summary>
    public int TriggerShapes { get; set; }

    /// <summary>Collider pairs (lower id first) that must not collide.</summary>
    public HashSet<(int, int)> Ignored { get; } = [];

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (TriggerShapes > 0 &&
            ((shapeA is IColliderShape a && a.Collider.AttachedAsTrigger) || (shapeB is IColliderShape b && b.Collider.AttachedAsTrigger)))
        {
            return false;
        }
        // Before the edge filter: it drops a contact that points out of the back as an edge hit.
        if (shapeA is ColliderTriangle ta) FrontSideOut(ta, shapeB, ref pointA, ref pointB, ref normal, ref penetration, 1f);
        else if (shapeB is ColliderTriangle tb) FrontSideOut(tb, shapeA, ref pointB, ref pointA, ref normal, ref penetration, -1f);
        return Inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    /// <summary>
    /// A terrain triangle has no thickness: once a body's middle is past its plane (two characters
    /// on one spot pressed one down), the shortest way out is down, and the body was pushed on
    /// through the ground and out of the map. Out of a triangle is always out of its front.
    /// </summary>
    /// <param name="sign">+1 when the triangle is the pair's first shape (the normal then points along its front).</param>
    private static void FrontSideOut(ColliderTriangle triangle, RigidBodyShape other, ref JVector onTriangle, ref JVector onOther,
        ref JVector normal, ref float penetration, float sign)
    {
        var front = triangle.Mesh.Indices[triangle.Index].Normal;
        if (JVector.Dot(normal, front) * sign >= 0f || other.RigidBody is not { } body) return;
        // The other shape's deepest point behind the plane, found in its own frame.
        other.SupportMap(JVector.ConjugatedTransform(-front, body.Orientation), out var local);
        var deepest = body.Position + JVector.Transform(local, body.Orientation);
        var plane = triangle.Mesh.Vertices[triangle.Mesh.Indices[triangle.Index].IndexA];
        penetration = JVector.Dot(plane - deepest, front);
        onOther = deepest;
        onTriangle = deepest + front * penetration;
        normal = front * sign;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (Ignored.Count > 0 && proxyA is IColliderShape a && proxyB is IColliderShape b)
        {
            int ia = a.Collider.Id, ib = b.Collider.Id;
            if (Ignored.Contains(ia < ib ? (ia, ib) : (ib, ia))) return false;
        }
        return InnerBroad?.Filter(proxyA, proxyB) ?? true;
    }
}
