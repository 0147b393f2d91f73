/*
 * Answers ray casts, sphere casts and sphere overlaps from Jitter's dynamic tree. A query first
 * syncs pending changes, then filters shapes by layer and trigger choice, and finally maps the
 * shapes it hit back to their colliders. Casts share TryBeginCast, whose unit direction makes
 * Jitter's lambda a distance in world units, and the "all" variants reduce their hits through
 * NearestPerCollider. OverlapSphere and CheckSphere share Overlap, which picks candidates by box
 * and then tests the exact shapes.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandlot.Engine;

// Queries. Casts ignore colliders that already contain (ray) or overlap (sphere) the start point,
// so a ray fired from inside a character's own capsule reports what lies beyond it.
public sealed partial class PhysicsScene
{
    /// <summary>
    /// Scratch list reused by each Overlap call, so two overlaps on one scene must not run at the
    /// same time.
    /// </summary>
    private readonly List<IDynamicTreeProxy> queryHits = [];

    /// <summary>Stops (or restores) contacts between two colliders; queries still see both.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        // An id of 0 means none was given yet. Both colliders need one here, since the ignored
        // pair is stored by id and may be set before they join the scene.
        if (a.Id == 0) a.Id = ++nextColliderId;
        if (b.Id == 0) b.Id = ++nextColliderId;
        // Lower id first, so argument order does not matter: ids 7 and 3 become (3, 7), the same
        // order StillMeet looks up.
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        if (ignore) filter.Ignored.Add(key);
        else filter.Ignored.Remove(key);
        // Wakes both bodies so a resting pair is handled under the new rule; a collider without a
        // host has no body to wake.
        a.Host?.Body.SetActivationState(true);
        b.Host?.Body.SetActivationState(true);
    }

    private bool HitsTriggers(TriggerInteraction triggers) =>
        triggers == TriggerInteraction.Collide || (triggers == TriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// Layer 3 is tested against bit value 8. Shapes that belong to no collider are rejected.
    /// </summary>
    private static bool Accept(IDynamicTreeProxy proxy, int layerMask, bool withTriggers) =>
        proxy is IColliderShape s &&
        (layerMask & (1 << s.Collider.SceneObject.Layer)) != 0 &&
        (withTriggers || !s.Collider.IsTrigger);

    /// <summary>Brings the tree up to date for a cast; false when there is no scene or no direction to cast along.</summary>
    private bool TryBeginCast(Vector3 direction, TriggerInteraction triggers, out Vector3 dir, out bool withTriggers)
    {
        dir = default;
        withTriggers = HitsTriggers(triggers);
        // The limit is on the squared length, so directions shorter than about 1e-6 are refused
        // before normalising could divide by zero.
        if (native == null || direction.LengthSquared() < 1e-12f) return false;
        SyncIfDirty();
        dir = Vector3.Normalize(direction);
        return true;
    }

    /// <summary>Nearest first; a mesh collider is many triangles, so only its nearest hit stays.</summary>
    private static RaycastHit[] NearestPerCollider(List<RaycastHit> all)
    {
        all.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var seen = new HashSet<Collider>();
        // Relies on the sort above: Add returns false for a collider already seen, so hits at 2, 3
        // and 5 on one mesh leave only the one at 2.
        all.RemoveAll(h => !seen.Add(h.Collider));
        return [.. all];
    }

    /// <summary>
    /// Infinity and NaN become 1e7, and a negative distance becomes 0.
    /// </summary>
    private static float Range(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e7f;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerInteraction triggers)
    {
        hit = default;
        if (!TryBeginCast(direction, triggers, out var dir, out bool withTriggers)) return false;
        // The first filter drops shapes before they are tested; the second rejects a hit on a
        // shape around the origin, letting the search go on to what lies beyond.
        if (!Jw.DynamicTree.RayCast(origin, dir, Range(maxDistance),
                p => Accept(p, layerMask, withTriggers), r => !StartsInside(r.Lambda, r.Normal),
                out var proxy, out var normal, out float lambda))
        {
            return false;
        }
        // With a unit direction, lambda serves as both distance and step: from (0,5,0) straight
        // down, lambda 5 gives the point (0,0,0).
        hit = new RaycastHit(((IColliderShape)proxy!).Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerInteraction triggers)
    {
        if (!TryBeginCast(direction, triggers, out var dir, out bool withTriggers)) return [];
        var all = new List<RaycastHit>();
        // The post-filter sees every hit; rejecting them all makes the tree visit everything in range.
        Jw.DynamicTree.RayCast(origin, dir, Range(maxDistance), p => Accept(p, layerMask, withTriggers), r =>
        {
            if (!StartsInside(r.Lambda, r.Normal))
            {
                all.Add(new RaycastHit(((IColliderShape)r.Entity!).Collider, origin + dir * r.Lambda, r.Normal, r.Lambda));
            }
            return false;
        }, out _, out _, out _);
        return NearestPerCollider(all);
    }

    /// <summary>
    /// Both conditions are needed: a hit at distance zero that has a real normal is a surface at
    /// the origin and still counts.
    /// </summary>
    private static bool StartsInside(float lambda, JVector normal) => lambda <= 0f && normal.LengthSquared() < 1e-12f;

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerInteraction triggers)
    {
        hit = default;
        if (!TryBeginCast(direction, triggers, out var dir, out bool withTriggers)) return false;
        JVector o = origin, d = dir;
        // The radius is kept at 1e-4 or more so the swept shape has some size. Requiring lambda
        // above 0 drops shapes the sphere already overlaps at the start.
        if (!Jw.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), o, d, Range(maxDistance),
                p => Accept(p, layerMask, withTriggers), r => r.Lambda > 0f,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
        {
            return false;
        }
        // Distance is how far the centre travels, not how far the point is from the origin: radius
        // 1 dropped from height 5 onto a floor at 0 gives distance 4 and a point at height 0. The
        // normal is flipped to face back towards the sphere.
        hit = new RaycastHit(((IColliderShape)proxy!).Collider, pointB, -(Vector3)normal, lambda);
        return true;
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, TriggerInteraction triggers)
    {
        if (!TryBeginCast(direction, triggers, out var dir, out bool withTriggers)) return [];
        var all = new List<RaycastHit>();
        JVector o = origin, d = dir;
        Jw.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), o, d, Range(maxDistance), p => Accept(p, layerMask, withTriggers), r =>
        {
            if (r.Lambda > 0f) all.Add(new RaycastHit(((IColliderShape)r.Entity!).Collider, r.PointB, -(Vector3)r.Normal, r.Lambda));
            // Rejecting each hit keeps the sweep going through the whole range, so hits are
            // gathered in the list and the out values are not needed.
            return false;
        }, out _, out _, out _, out _, out _);
        return NearestPerCollider(all);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, TriggerInteraction triggers)
    {
        var found = new List<Collider>();
        Overlap(center, radius, layerMask, triggers, found, firstOnly: false);
        return [.. found];
    }

    /// <summary>
    /// Stops at the first overlapping collider, so it costs less than OverlapSphere when only a yes
    /// or no is wanted.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask, TriggerInteraction triggers)
    {
        var found = new List<Collider>(1);
        Overlap(center, radius, layerMask, triggers, found, firstOnly: true);
        return found.Count > 0;
    }

    private void Overlap(Vector3 center, float radius, int layerMask, TriggerInteraction triggers, List<Collider> found, bool firstOnly)
    {
        // With no native world the list stays empty, so OverlapSphere returns an empty array and
        // CheckSphere false.
        if (native == null) return;
        SyncIfDirty();
        bool withTriggers = HitsTriggers(triggers);
        var r = new Vector3(MathF.Max(radius, 0f));
        var box = new JBoundingBox(center - r, center + r);
        queryHits.Clear();
        Jw.DynamicTree.Query(queryHits, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        JVector c = center;
        var identity = JQuaternion.Identity;
        foreach (var p in queryHits)
        {
            if (!Accept(p, layerMask, withTriggers) || p is not RigidBodyShape s) continue;
            var col = ((IColliderShape)p).Collider;
            // A collider can own many shapes, such as a mesh's triangles; once one has matched,
            // the rest are skipped, which also keeps the result free of duplicates.
            if (found.Contains(col)) continue;
            var body = s.RigidBody;
            // The box reaches further than the sphere at its corners: with radius 1, a shape at
            // offset (0.9,0.9,0.9) can be a candidate though it is about 1.56 away, and this test
            // drops it.
            if (NarrowPhase.Overlap(sphere, s, identity, body.Orientation, c, body.Position))
            {
                found.Add(col);
                if (firstOnly) return;
            }
        }
    }
}
