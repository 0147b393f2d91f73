using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Sandlot.Engine;

public sealed partial class PhysicsScene
{
    private static readonly Dictionary<Type, bool> collisionListenerTypes = [];
    private static readonly Lock listenerTypesLock = new();

    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly HashSet<BodyLink> listening = [];
    private readonly HashSet<Collider> triggers = [];
    private readonly HashSet<Collider> reshaped = [];
    private readonly HashSet<(Collider, Collider)> keptPairs = [];
    private bool listenersDirty;

    // Pairs touching after the last step (lower collider id first) and the moments to deliver.
    private Dictionary<(Collider, Collider), bool> triggerPairs = [];
    private Dictionary<(Collider, Collider), bool> triggerNext = [];
    private Dictionary<(Collider, Collider), CollisionRecord> collisionPairs = [];
    private Dictionary<(Collider, Collider), CollisionRecord> collisionNext = [];
    private readonly List<(Collider A, Collider B, Moment Moment)> triggerEvents = [];
    private readonly List<(CollisionRecord Record, Moment Moment)> collisionEvents = [];

    private enum Moment { Enter, Stay, Exit }

    /// <summary>A touching collider pair and its contacts, A being the lower-id collider.</summary>
    private sealed class CollisionRecord(Collider a, Collider b)
    {
        public Collider A { get; } = a;
        public Collider B { get; } = b;
        public List<ContactPoint> PointsOnA { get; } = [];
        public Vector3 NormalImpulseOnA { get; set; }
        public Vector3 RelativeVelocityOfB { get; set; }
    }

    private static (Collider, Collider) Key(Collider a, Collider b) => a.Id < b.Id ? (a, b) : (b, a);

    // ---- triggers ----

    private void DetectTriggers()
    {
        triggerNext.Clear();
        foreach (var t in triggers) CollectTriggerPairs(t);
        DiffTriggers();
    }

    private void CollectTriggerPairs(Collider t)
    {
        var link = t.Host!;
        var body = link.Body;
        {
            foreach (var shape in t.Shapes)
            {
                candidates.Clear();
                var box = shape.WorldBoundingBox;
                Jw.DynamicTree.Query(candidates, box);
                foreach (var p in candidates)
                {
                    if (p is not RigidBodyShape other || p is not IColliderShape oc) continue;
                    var o = oc.Collider;
                    if (o == t || other.RigidBody == body) continue;
                    // A trigger reports bodies and bodies report triggers; two static colliders never meet.
                    if (link.IsStatic && other.RigidBody.Tag is BodyLink { IsStatic: true }) continue;
                    var key = Key(t, o);
                    if (triggerNext.ContainsKey(key)) continue;
                    var ob = other.RigidBody;
                    if (NarrowPhase.Overlap(shape, other, body.Orientation, ob.Orientation, body.Position, ob.Position))
                    {
                        triggerNext[key] = true;
                    }
                }
            }
        }
    }

    private void DiffTriggers()
    {
        foreach (var key in triggerNext.Keys)
        {
            if (!triggerPairs.ContainsKey(key)) triggerEvents.Add((key.Item1, key.Item2, Moment.Enter));
            triggerEvents.Add((key.Item1, key.Item2, Moment.Stay));
        }
        foreach (var key in triggerPairs.Keys)
        {
            if (!triggerNext.ContainsKey(key)) triggerEvents.Add((key.Item1, key.Item2, Moment.Exit));
        }
        (triggerPairs, triggerNext) = (triggerNext, triggerPairs);
    }

    // ---- collisions ----

    private static bool TypeListens(Type type)
    {
        lock (listenerTypesLock)
        {
            if (collisionListenerTypes.TryGetValue(type, out bool listens)) return listens;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            listens = false;
            foreach (var name in (string[])["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"])
            {
                var m = type.GetMethod(name, flags, [typeof(Collision)]);
                if (m != null && m.DeclaringType != typeof(Component)) listens = true;
            }
            collisionListenerTypes[type] = listens;
            return listens;
        }
    }

    private static bool Listens(Collider c)
    {
        foreach (var comp in c.SceneObject.Components)
        {
            if (TypeListens(comp.GetType())) return true;
        }
        var rbObject = c.Host?.Rigidbody?.SceneObject;
        if (rbObject != null && rbObject != c.SceneObject)
        {
            foreach (var comp in rbObject.Components)
            {
                if (TypeListens(comp.GetType())) return true;
            }
        }
        return false;
    }

    /// <summary>A component was added at run time: colliders below it may have gained a collision listener.</summary>
    internal void OnComponentAdded(Component c)
    {
        if (c is not Collider && TypeListens(c.GetType()))
        {
            foreach (var col in c.SceneObject.GetComponentsInChildren<Collider>())
            {
                if (col.Host != null) col.ListensForCollisions = Listens(col);
            }
            listenersDirty = true;
        }
    }

    private void RefreshListeners()
    {
        listenersDirty = false;
        listening.Clear();
        foreach (var body in Jw.RigidBodies.Elements)
        {
            if (body.Tag is not BodyLink link) continue;
            foreach (var c in link.Colliders)
            {
                if (c.ListensForCollisions) { listening.Add(link); break; }
            }
        }
    }

    private void DetectCollisions()
    {
        collisionNext.Clear();
        foreach (var link in listening)
        {
            foreach (var arb in link.Body.Contacts) Record(arb);
        }
        KeepReshapedPairs();
        // Like triggers, a pair stays in every step it touches, the step it began included.
        foreach (var (key, rec) in collisionNext)
        {
            if (!collisionPairs.ContainsKey(key)) collisionEvents.Add((rec, Moment.Enter));
            collisionEvents.Add((rec, Moment.Stay));
        }
        foreach (var (key, rec) in collisionPairs)
        {
            if (!collisionNext.ContainsKey(key)) collisionEvents.Add((rec, Moment.Exit));
        }
        (collisionPairs, collisionNext) = (collisionNext, collisionPairs);
    }

    private void Record(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (!shapesById.TryGetValue(cd.Key.Key1, out var k1) || !shapesById.TryGetValue(cd.Key.Key2, out var k2)) return;
        // The key orders shapes by id; Body1 is not always the owner of Key1.
        var (s1, s2) = k1.RigidBody == arb.Body1 ? (k1, k2) : (k2, k1);
        if (s1 is not IColliderShape { Collider: var c1 } || s2 is not IColliderShape { Collider: var c2 }) return;
        bool hasContacts = (cd.UsageMask & ContactData.MaskContactAll) != 0;
        var sliding = default(ContactPoint);
        if (!hasContacts && !StillTouching(arb, s1, s2, out sliding)) return;
        var key = Key(c1, c2);
        if (collisionNext.ContainsKey(key)) return;
        var rec = new CollisionRecord(key.Item1, key.Item2);
        bool oneIsA = key.Item1 == c1;
        // Jitter pushes Body2 along +normal; A's normal points away from B, towards A.
        float sign = oneIsA ? -1f : 1f;
        Vector3 impulse = Vector3.Zero;
        if (!hasContacts) rec.PointsOnA.Add(sliding with { Normal = sliding.Normal * sign, ThisCollider = rec.A, OtherCollider = rec.B });
        for (int i = 0; hasContacts && i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            var c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            Vector3 n = c.Normal;
            Vector3 p1 = (Vector3)arb.Body1.Position + (Vector3)c.RelativePosition1;
            Vector3 p2 = (Vector3)arb.Body2.Position + (Vector3)c.RelativePosition2;
            float separation = Vector3.Dot(p2 - p1, n);
            var point = (p1 + p2) * 0.5f;
            rec.PointsOnA.Add(new ContactPoint(point, n * sign, rec.A, rec.B, separation));
            impulse += n * (sign * c.Impulse * Jw.SubstepCount);
        }
        rec.NormalImpulseOnA = impulse;
        var la = (BodyLink)rec.A.Host!.Body.Tag!;
        var lb = (BodyLink)rec.B.Host!.Body.Tag!;
        bool isNew = !collisionPairs.ContainsKey(key);
        Vector3 va = isNew ? PreVelocity(la) : (Vector3)la.Body.Velocity;
        Vector3 vb = isNew ? PreVelocity(lb) : (Vector3)lb.Body.Velocity;
        rec.RelativeVelocityOfB = vb - va;
        collisionNext[key] = rec;
    }

    /// <summary>
    /// A collider whose shapes were rebuilt (a capsule resized as its character crouches) gets no
    /// contacts from Jitter until its new shapes have settled: pairs that touched before stay while
    /// their shapes are within the slop, instead of an exit and an enter a few steps later.
    /// </summary>
    private void KeepReshapedPairs()
    {
        if (reshaped.Count == 0 && keptPairs.Count == 0) return;
        var kept = new List<(Collider, Collider)>();
        foreach (var (key, _) in collisionPairs)
        {
            if (collisionNext.ContainsKey(key)) continue;
            if (!(reshaped.Contains(key.Item1) || reshaped.Contains(key.Item2) || keptPairs.Contains(key))) continue;
            if (!StillMeet(key.Item1, key.Item2, out var point)) continue;
            var rec = new CollisionRecord(key.Item1, key.Item2);
            rec.PointsOnA.Add(point);
            rec.RelativeVelocityOfB = (Vector3)key.Item2.Host!.Body.Velocity - (Vector3)key.Item1.Host!.Body.Velocity;
            collisionNext[key] = rec;
            kept.Add(key);
        }
        reshaped.Clear();
        keptPairs.Clear();
        keptPairs.UnionWith(kept);
    }

    private bool StillMeet(Collider a, Collider b, out ContactPoint point)
    {
        point = default;
        if (a.Host is not { } ha || b.Host is not { } hb) return false;
        // Only pairs Jitter would still make contacts for: a body that went static or kinematic
        // against a static one, a collider turned trigger, or a pair now ignored, ends as before.
        if (ha.Body.MotionType != MotionType.Dynamic && hb.Body.MotionType != MotionType.Dynamic) return false;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (filter.Ignored.Contains(a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id))) return false;
        foreach (var sa in a.Shapes)
        {
            foreach (var sb in b.Shapes)
            {
                var ba = ha.Body;
                var bb = hb.Body;
                // Unlike MPR this also measures shapes a hair apart: a shrunk capsule may sit just above the ground.
                if (!NarrowPhase.Collision(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                        out var p1, out var p2, out var normal, out float penetration)) continue;
                if (penetration < -SlidingContactSlop) continue;
                // The normal runs from A into B; A's contact normal points back towards A.
                point = new ContactPoint(((Vector3)p1 + (Vector3)p2) * 0.5f, -(Vector3)normal, a, b, -penetration);
                return true;
            }
        }
        return false;
    }

    private Vector3 PreVelocity(BodyLink link) =>
        link.IsStatic ? Vector3.Zero : listening.Contains(link) ? link.PreStepVelocity : (Vector3)link.Body.Velocity;

    /// <summary>Greatest gap, in units, at which shapes whose contact Jitter dropped still count as touching.</summary>
    private const float SlidingContactSlop = 0.01f;

    /// <summary>
    /// Jitter drops a contact point once it has slid further than its break distance within one
    /// step, so a body sliding over the ground faster than about 1 unit per second would report no
    /// contact after any step. Shapes that still meet count as touching, with one contact point
    /// (normal in Jitter's convention: pushing Body2 along +normal).
    /// </summary>
    private static bool StillTouching(Arbiter arb, RigidBodyShape s1, RigidBodyShape s2, out ContactPoint point)
    {
        point = default;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        if (!NarrowPhase.MprEpa(s1, s2, b1.Orientation, b2.Orientation, b1.Position, b2.Position,
                out var p1, out var p2, out var normal, out float penetration)) return false;
        if (penetration < -SlidingContactSlop) return false;
        point = new ContactPoint(((Vector3)p1 + (Vector3)p2) * 0.5f, normal, null!, null!, -penetration);
        return true;
    }

    // ---- delivery ----

    internal void DispatchEvents()
    {
        if (triggerEvents.Count > 0)
        {
            var batch = triggerEvents.ToArray();
            triggerEvents.Clear();
            foreach (var (a, b, moment) in batch)
            {
                DeliverTrigger(a, b, moment);
                DeliverTrigger(b, a, moment);
            }
        }
        if (collisionEvents.Count > 0)
        {
            var batch = collisionEvents.ToArray();
            collisionEvents.Clear();
            foreach (var (rec, moment) in batch)
            {
                DeliverCollision(rec.A, MakeCollision(rec, forA: true), moment);
                DeliverCollision(rec.B, MakeCollision(rec, forA: false), moment);
            }
        }
    }

    private static Collision MakeCollision(CollisionRecord rec, bool forA)
    {
        var pts = new ContactPoint[rec.PointsOnA.Count];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = rec.PointsOnA[i];
            pts[i] = forA ? p : new ContactPoint(p.Point, -p.Normal, rec.B, rec.A, p.Separation);
        }
        return forA
            ? new Collision(rec.B, pts, rec.RelativeVelocityOfB, rec.NormalImpulseOnA)
            : new Collision(rec.A, pts, -rec.RelativeVelocityOfB, -rec.NormalImpulseOnA);
    }

    /// <summary>Receivers: the components of the collider's object, then those of its body's object.</summary>
    private void ForEachReceiver(Collider c, Action<Component> action)
    {
        var own = c.SceneObjectOrNull;
        if (own == null || own.IsDestroyed) return;
        foreach (var comp in own.Components.ToArray())
        {
            if (comp.IsEnabledNow) world.Call(comp, action);
        }
        var rbObject = c.AttachedRigidbody?.SceneObjectOrNull;
        if (rbObject != null && rbObject != own && !rbObject.IsDestroyed)
        {
            foreach (var comp in rbObject.Components.ToArray())
            {
                if (comp.IsEnabledNow) world.Call(comp, action);
            }
        }
    }

    private void DeliverTrigger(Collider receiver, Collider other, Moment moment)
    {
        switch (moment)
        {
            case Moment.Enter: ForEachReceiver(receiver, x => x.RunTriggerEnter(other)); break;
            case Moment.Stay: ForEachReceiver(receiver, x => x.RunTriggerStay(other)); break;
            default: ForEachReceiver(receiver, x => x.RunTriggerExit(other)); break;
        }
    }

    private void DeliverCollision(Collider receiver, Collision collision, Moment moment)
    {
        switch (moment)
        {
            case Moment.Enter: ForEachReceiver(receiver, x => x.RunCollisionEnter(collision)); break;
            case Moment.Stay: ForEachReceiver(receiver, x => x.RunCollisionStay(collision)); break;
            default: ForEachReceiver(receiver, x => x.RunCollisionExit(collision)); break;
        }
    }
}
