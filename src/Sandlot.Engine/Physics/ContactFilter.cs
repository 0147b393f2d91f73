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
        return Inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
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
