/*
 * Keeps a Jitter2 simulation and the engine's transforms in step, in both directions. Colliders
 * and rigid bodies register here and are tied together through a BodyLink, which is also stored as
 * the Jitter body's Tag. A transform change made by the game is pushed to its body at once or
 * marks the collider dirty for the next sync. Step then syncs, queues kinematic motion, runs
 * Jitter2, writes poses back and detects triggers and collisions, in that order. Interpolate runs
 * after the steps and changes what the transforms show, not the bodies.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Sandlot.Engine;

/// <summary>
/// The physics world of one engine world: a Jitter2 world plus the bookkeeping that maps its bodies and
/// shapes back to components. Everything runs on the world's main thread; the Jitter2 step itself is
/// single-threaded unless <see cref="MultiThreaded"/> is set.
/// </summary>
public sealed partial class PhysicsScene : IDisposable
{
    private readonly World world;
    /// <summary>
    /// Null until Jw is first read. The property setters store their value in a field and forward
    /// it only if this exists, so configuring a scene does not create the Jitter2 world;
    /// CreateNative applies the stored values later.
    /// </summary>
    private JWorld? native;
    private readonly ContactFilter filter = new();
    private Vector3 gravity = new(0, -9.81f, 0);
    private int substeps = 2;
    private bool allowSleeping = true;
    /// <summary>
    /// Colliders whose move could not be handled by shifting a static body. SyncIfDirty empties
    /// this set.
    /// </summary>
    private readonly HashSet<Collider> dirty = [];
    private readonly List<BodyLink> bodies = [];
    private readonly HashSet<BodyLink> interpolated = [];
    private readonly List<BodyLink> moves = [];
    /// <summary>
    /// Filled by the IslandDeactivated handler during a step. These bodies may have left the active
    /// list by the time poses are written back, so they are written from here.
    /// </summary>
    private readonly List<RigidBody> justSlept = [];
    /// <summary>
    /// Scratch list reused by each Attach and left empty afterwards.
    /// </summary>
    private readonly List<RigidBodyShape> shapeBuffer = [];
    private readonly List<WheelCollider> wheels = [];
    private readonly Dictionary<ulong, RigidBodyShape> shapesById = [];
    private int nextColliderId;
    private float dampingDt;
    /// <summary>
    /// True while this class itself sets transforms. The Moved handlers return early then,
    /// otherwise a simulated pose would be fed back as a teleport and wake the body.
    /// </summary>
    private bool writingBack;

    internal PhysicsScene(World world) => this.world = world;

    // Only 1.7 MB of unmanaged memory, but many worlds (every test, every headless client) never
    // simulate anything: the Jitter2 world is made on first use and freed with this scene.
    ~PhysicsScene() => native?.Dispose();

    private JWorld Jw => native ??= CreateNative();

    private JWorld CreateNative()
    {
        var w = new JWorld { SubstepCount = substeps, AllowDeactivation = allowSleeping, Gravity = gravity };
        // The world's own filters must be read before they are replaced below, or the filter would
        // hold itself as its inner filter.
        filter.Inner = w.NarrowPhaseFilter;
        filter.InnerBroad = w.BroadPhaseFilter;
        w.NarrowPhaseFilter = filter;
        w.BroadPhaseFilter = filter;
        w.PreSubStep += SubStepWheels;
        w.IslandDeactivated += island =>
        {
            foreach (var b in island.Bodies) justSlept.Add(b);
        };
        return w;
    }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (native != null) native.Gravity = value;
        }
    }

    /// <summary>Whether queries report triggers when they pass <see cref="TriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Steps Jitter2 on its worker pool. Off by default: game scenes are small, the machine is shared,
    /// and a single-threaded step is deterministic.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Jitter2 substeps per physics step; two keep 0.02 s steps stable.</summary>
    public int Substeps
    {
        get => substeps;
        set
        {
            // Zero and negative values become 1, so -3 gives one substep.
            substeps = Math.Max(1, value);
            if (native != null) native.SubstepCount = substeps;
        }
    }

    /// <summary>Bodies may fall asleep when they come to rest.</summary>
    public bool AllowSleeping
    {
        get => allowSleeping;
        set
        {
            allowSleeping = value;
            if (native != null) native.AllowDeactivation = value;
        }
    }

    internal JWorld Native => Jw;

    public void Dispose()
    {
        native?.Dispose();
        native = null;
        GC.SuppressFinalize(this);
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        // Ids start at 1 because 0 means not yet assigned. A collider that is removed and added
        // again keeps its id.
        if (c.Id == 0) c.Id = ++nextColliderId;
        // The handler doubles as the subscription flag, so adding a collider twice does not
        // subscribe it twice.
        if (c.MovedHandler == null)
        {
            c.MovedHandler = () => OnColliderMoved(c);
            c.Transform.Moved += c.MovedHandler;
        }
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.MovedHandler != null)
        {
            c.Transform.Moved -= c.MovedHandler;
            c.MovedHandler = null;
        }
        dirty.Remove(c);
        Detach(c);
        reshaped.Remove(c);
    }

    internal void RebuildCollider(Collider c)
    {
        Detach(c);
        if (c.IsEnabledNow) Attach(c);
    }

    /// <summary>
    /// Walks up from the collider's own object and returns the nearest rigid body that has a link.
    /// A Rigidbody without a link, such as a disabled one, is passed over in favour of one higher
    /// up. Null means the collider is static.
    /// </summary>
    private static BodyLink? FindHost(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb?.Link != null) return rb.Link;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        // A collider has at most one host; callers that want a rebuild must call Detach first.
        if (c.Host != null) return;
        var link = FindHost(c);
        var scale = c.Transform.LossyScale;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        // Without a rigid body the collider gets a static body of its own, placed at its
        // transform, so its relative pose stays at identity. Detach removes that body again.
        if (link == null)
        {
            var body = Jw.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Friction = Rigidbody.DefaultFriction;
            link = new BodyLink(body, null, c.Transform);
            body.Tag = link;
            link.PlaceBody();
        }
        else
        {
            // Expresses the collider's pose in the body's frame. For a body at (10,0,0) turned 90
            // degrees about Y and a collider at (10,0,-2), the offset (0,0,-2) becomes (2,0,0).
            var inv = Quaternion.Inverse(link.Transform.Rotation);
            relPos = Vector3.Transform(c.Transform.Position - link.Transform.Position, inv);
            relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        // SyncIfDirty and OnColliderMoved compare against these values to decide whether the
        // shapes must be rebuilt.
        c.BuiltRelativePosition = relPos;
        c.BuiltRelativeRotation = relRot;
        c.BuiltScale = scale;

        shapeBuffer.Clear();
        // The Jitter body's origin is the centre of mass, so shapes are offset by its negative:
        // with a centre of mass at (0,-0.5,0), a collider at the object's origin is built at
        // (0,0.5,0).
        c.BuildShapes(relPos - link.CenterOfMass, relRot, scale, shapeBuffer);
        c.Shapes.AddRange(shapeBuffer);
        // Mass is preserved here because ApplyMass below sets it from the full set of shapes.
        if (shapeBuffer.Count > 0) link.Body.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapeBuffer) shapesById[s.ShapeId] = s;
        shapeBuffer.Clear();
        c.Host = link;
        link.Colliders.Add(c);
        reshaped.Add(c);
        // Remembers the state used for the count, so Detach subtracts the same shapes even if
        // IsTrigger has changed since.
        c.AttachedAsTrigger = c.IsTrigger;
        if (c.AttachedAsTrigger)
        {
            filter.TriggerShapes += c.Shapes.Count;
            triggers.Add(c);
        }
        link.Rigidbody?.ApplyMass();
        c.ListensForCollisions = Listens(c);
        if (c.ListensForCollisions) listenersDirty = true;
    }

    /// <summary>
    /// Undoes Attach and does nothing for a collider without a host. The shape list is cleared last
    /// because the trigger count, the shape removal and the id map all still read it.
    /// </summary>
    private void Detach(Collider c)
    {
        var link = c.Host;
        if (link == null) return;
        if (c.AttachedAsTrigger)
        {
            filter.TriggerShapes -= c.Shapes.Count;
            triggers.Remove(c);
        }
        link.Colliders.Remove(c);
        c.Host = null;
        if (link.IsStatic)
        {
            Jw.Remove(link.Body);
        }
        else if (c.Shapes.Count > 0)
        {
            link.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            link.Rigidbody!.ApplyMass();
        }
        foreach (var s in c.Shapes) shapesById.Remove(s.ShapeId);
        c.Shapes.Clear();
        if (c.ListensForCollisions) listenersDirty = true;
    }

    private void OnColliderMoved(Collider c)
    {
        if (writingBack || c.Host == null) return;
        // The shortcut needs an unchanged scale, since scale is built into the shapes, and still
        // no rigid body above, since re-parenting under one changes the host.
        if (c.Host.IsStatic && c.Transform.LossyScale == c.BuiltScale && FindHost(c) == null)
        {
            // Moving a static collider only moves its body: no rebuild.
            c.Host.PlaceBody();
            WakeTouching(c.Host.Body);
            return;
        }
        dirty.Add(c);
    }

    /// <summary>Applies pending collider changes (moved children, re-parenting, scale) before a step or query.</summary>
    internal void SyncIfDirty()
    {
        if (dirty.Count == 0) return;
        foreach (var c in dirty.ToArray())
        {
            if (c.Host == null || !c.IsEnabledNow) continue;
            var link = FindHost(c);
            // A child that merely travelled along with its body keeps its relative pose and needs
            // no rebuild. The tolerances are 0.0001 units (squared to 1e-8) and roughly 0.001
            // radians; Abs is there because q and -q are the same rotation.
            if (link == c.Host && !c.Host.IsStatic && c.Transform.LossyScale == c.BuiltScale)
            {
                var inv = Quaternion.Inverse(link.Transform.Rotation);
                var relPos = Vector3.Transform(c.Transform.Position - link.Transform.Position, inv);
                var relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
                if (Vector3.DistanceSquared(relPos, c.BuiltRelativePosition) < 1e-8f &&
                    MathF.Abs(Quaternion.Dot(relRot, c.BuiltRelativeRotation)) > 1f - 1e-7f) continue;
            }
            Detach(c);
            Attach(c);
        }
        dirty.Clear();
    }

    /// <summary>
    /// Sleeping bodies would otherwise stay where they are when the static body they rest on moves
    /// away.
    /// </summary>
    private static void WakeTouching(RigidBody body)
    {
        foreach (var arb in body.Contacts)
        {
            var other = arb.Body1 == body ? arb.Body2 : arb.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    // ---- bodies ----

    internal BodyLink AddRigidbody(Rigidbody rb)
    {
        var body = Jw.CreateRigidBody();
        var link = new BodyLink(body, rb, rb.Transform) { CenterOfMass = rb.CenterOfMass };
        body.Tag = link;
        // Must be set before ApplySettings and the collider loop, since both find the body through
        // it.
        rb.Link = link;
        link.PlaceBody();
        link.ResetInterpolation();
        bodies.Add(link);
        if (rb.Interpolate) interpolated.Add(link);
        rb.MovedHandler ??= () => OnBodyMoved(rb);
        rb.Transform.Moved += rb.MovedHandler;
        // dampingDt is 0 until the first step, so the clock's fixed step is used till then.
        rb.ApplySettings(dampingDt > 0 ? dampingDt : world.Clock.FixedDelta);

        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            // Takes over colliders that were static or belonged to a body higher up. Those under a
            // nested rigid body resolve to that nearer link and are left alone.
            if (!c.IsEnabledNow || FindHost(c) != link) continue;
            Detach(c);
            Attach(c);
        }
        rb.ApplyMass();
        return link;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        if (rb.MovedHandler != null) rb.Transform.Moved -= rb.MovedHandler;
        // Copied because Detach removes from this list. The order matters: shapes and joints go
        // while the body still exists, and Link is cleared before the colliders attach again so
        // that FindHost no longer returns this body.
        var cols = link.Colliders.ToArray();
        foreach (var c in cols) Detach(c);
        rb.DetachJoints();
        Jw.Remove(link.Body);
        bodies.Remove(link);
        interpolated.Remove(link);
        moves.Remove(link);
        rb.Link = null;
        // Colliders that stay enabled fall back to a parent body or become static.
        foreach (var c in cols)
        {
            if (c.IsEnabledNow && !c.IsDestroyed && !c.SceneObject.DestroyQueued) Attach(c);
        }
    }

    /// <summary>
    /// Changes the centre of mass: the Jitter body sits at the centre of mass, so every shape moves.
    /// </summary>
    internal void SetCenterOfMass(BodyLink link, Vector3 com)
    {
        var cols = link.Colliders.ToArray();
        foreach (var c in cols) Detach(c);
        link.CenterOfMass = com;
        // Velocity is carried across the placement, so changing the centre of mass does not alter
        // the body's linear motion.
        var vel = link.Body.Velocity;
        link.PlaceBody();
        link.Body.Velocity = vel;
        foreach (var c in cols) Attach(c);
    }

    private void OnBodyMoved(Rigidbody rb)
    {
        if (writingBack || rb.Link is not { } link) return;
        if (link.ShowsInterpolated)
        {
            // The transform shows a pose behind the simulation: keep the simulated value of whatever
            // the game did not set (a character turned every frame must not be pulled back).
            var t = link.Transform;
            var body = link.Body;
            Quaternion simRot = body.Orientation;
            // Compares with the pose last shown to tell which part the game set. If only the
            // rotation was set, the position comes from the simulation rather than from the
            // trailing transform.
            bool posSet = Vector3.DistanceSquared(t.Position, link.ShownPosition) > 1e-10f;
            bool rotSet = MathF.Abs(Quaternion.Dot(t.Rotation, link.ShownRotation)) < 1f - 1e-7f;
            var pos = posSet ? t.Position : link.OriginPosition(simRot);
            var rot = rotSet ? t.Rotation : simRot;
            body.Position = pos + Vector3.Transform(link.CenterOfMass, rot);
            body.Orientation = rot;
            // Both ends of the blend are set to the new value, so the body does not glide from the
            // old place to the new one.
            if (posSet) link.PreviousPosition = link.CurrentPosition = pos;
            if (rotSet) link.PreviousRotation = link.CurrentRotation = rot;
            link.ShownPosition = t.Position;
            link.ShownRotation = t.Rotation;
        }
        else
        {
            link.PlaceBody();
            link.ResetInterpolation();
        }
        link.Body.SetActivationState(true);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (!wheels.Contains(w)) wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w) => wheels.Remove(w);

    private void PrepareWheels()
    {
        if (wheels.Count == 0) return;
        // Wheels can share a body, so all counts are zeroed before any are added. In a single
        // loop, four wheels on one car would end with a count of 1 instead of 4.
        foreach (var w in wheels)
        {
            if (w.ResolveBody() is { } link) link.WheelCount = 0;
        }
        foreach (var w in wheels)
        {
            if (w.Link is { } link) link.WheelCount++;
        }
    }

    // Wheels act in every substep: with one impulse per step the reported velocity of a resting car
    // carries the gravity of the last substep and the springs react late.
    private void SubStepWheels(Jitter2.TimeStep step)
    {
        if (wheels.Count == 0) return;
        float dt = step.SubstepDt;
        // Each phase finishes for all wheels before the next begins, so no wheel's ApplyTyre runs
        // before another's ComputeTyre.
        foreach (var w in wheels) w.Suspend(dt);
        foreach (var w in wheels) w.ComputeTyre(dt);
        foreach (var w in wheels) w.ApplyTyre();
    }

    internal void SetInterpolated(BodyLink link, bool on)
    {
        if (on)
        {
            // WriteBack does not update the stored poses while interpolation is off, so they are
            // reset before blending starts.
            link.ResetInterpolation();
            interpolated.Add(link);
        }
        else
        {
            interpolated.Remove(link);
        }
    }

    internal void QueueMove(BodyLink link)
    {
        // MovePosition and MoveRotation may both queue the same link before a step; one entry
        // carries both targets.
        if (!moves.Contains(link)) moves.Add(link);
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        // Tests the field, not Jw, so stepping an empty scene does not create the Jitter2 world.
        if (dt <= 0f || native == null) return;
        SyncIfDirty();
        // Damping is stored per step, so it depends on the step length: an angular drag of 0.05
        // gives about 0.001 at 0.02 s and about 0.002 at 0.04 s.
        if (dt != dampingDt)
        {
            dampingDt = dt;
            foreach (var b in bodies) b.Rigidbody!.SetDampingStep(dt);
        }
        if (listenersDirty) RefreshListeners();
        // Taken before queued moves and the solver change the velocities.
        foreach (var link in listening) link.PreStepVelocity = link.Body.Velocity;
        BeginMoves(dt);
        PrepareWheels();

        justSlept.Clear();
        Jw.Step(dt, MultiThreaded);

        // Exact kinematic targets are set before the write-back, so the transforms receive them
        // too.
        EndMoves();
        WriteBack();
        DetectTriggers();
        DetectCollisions();
    }

    private void BeginMoves(float dt)
    {
        foreach (var link in moves)
        {
            var body = link.Body;
            var targetRot = link.TargetRotation ?? (Quaternion)body.Orientation;
            // A target that was not set defaults to the current pose. Targets describe the
            // object's origin, so the rotated centre of mass is added to get the Jitter position.
            var targetPos = (link.TargetPosition ?? link.OriginPosition(body.Orientation)) + Vector3.Transform(link.CenterOfMass, targetRot);
            if (body.MotionType == MotionType.Kinematic)
            {
                // Kinematic moves sweep through the step so they push what they meet.
                body.Velocity = (targetPos - (Vector3)body.Position) / dt;
                var delta = targetRot * Quaternion.Inverse(body.Orientation);
                // Picks the shorter way round: a turn of 350 degrees becomes 10 degrees about the
                // opposite axis.
                if (delta.W < 0) delta = -delta;
                // Rounding can push W slightly above 1, where Acos returns NaN.
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                body.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
            }
            else
            {
                body.Position = targetPos;
                body.Orientation = targetRot;
                // Cleared here because EndMoves skips bodies that are not kinematic.
                link.TargetPosition = null;
                link.TargetRotation = null;
            }
            body.SetActivationState(true);
        }
    }

    private void EndMoves()
    {
        foreach (var link in moves)
        {
            // Puts a kinematic body exactly on its target, removing any integration error, and
            // stops it so that the sweep velocity does not carry into the next step.
            if (link.Body.MotionType != MotionType.Kinematic) continue;
            var targetRot = link.TargetRotation ?? (Quaternion)link.Body.Orientation;
            if (link.TargetPosition is { } p) link.Body.Position = p + Vector3.Transform(link.CenterOfMass, targetRot);
            link.Body.Orientation = targetRot;
            link.Body.Velocity = Vector3.Zero;
            link.Body.AngularVelocity = Vector3.Zero;
            link.TargetPosition = null;
            link.TargetRotation = null;
        }
        moves.Clear();
    }

    private void WriteBack()
    {
        writingBack = true;
        try
        {
            foreach (var body in Jw.RigidBodies.Active) WriteBack(body);
            foreach (var body in justSlept) WriteBack(body);
        }
        finally
        {
            writingBack = false;
        }
    }

    private static void WriteBack(RigidBody body)
    {
        // Skips static bodies, which have no Rigidbody, and bodies whose component now uses
        // another link.
        if (body.Tag is not BodyLink { Rigidbody: { } rb } link || rb.Link != link) return;
        Quaternion rot = body.Orientation;
        var pos = link.OriginPosition(rot);
        var t = link.Transform;
        if (rb.Interpolate)
        {
            // The old current pose must move to previous before it is overwritten; Interpolate
            // blends between the two.
            link.PreviousPosition = link.CurrentPosition;
            link.PreviousRotation = link.CurrentRotation;
            link.CurrentPosition = pos;
            link.CurrentRotation = rot;
        }
        link.ShowsInterpolated = false;
        t.Position = pos;
        t.Rotation = rot;
    }

    /// <summary>
    /// After the frame's physics steps: bodies that ask for it show the pose <paramref name="alpha"/> of the
    /// way from the step before the last to the last, so 50 Hz physics moves smoothly in 60 Hz frames. The
    /// transform trails the simulation by one step; the body keeps its simulated pose.
    /// </summary>
    internal void Interpolate(float alpha)
    {
        if (interpolated.Count == 0) return;
        writingBack = true;
        try
        {
            foreach (var link in interpolated)
            {
                // A body that stopped or fell asleep while showing a blended pose is set once to
                // its exact current pose, then skipped on later frames.
                bool moving = link.Body.IsActive && (link.PreviousPosition != link.CurrentPosition || link.PreviousRotation != link.CurrentRotation);
                if (!moving && !link.ShowsInterpolated) continue;
                var t = link.Transform;
                if (moving)
                {
                    // With previous x at 1, current x at 2 and alpha 0.25, the transform shows
                    // 1.25.
                    t.Position = Vector3.Lerp(link.PreviousPosition, link.CurrentPosition, alpha);
                    t.Rotation = Quaternion.Slerp(link.PreviousRotation, link.CurrentRotation, alpha);
                    // Read back from the transform because OnBodyMoved compares with what the
                    // transform reports; a rounding difference could otherwise pass for a move by
                    // the game.
                    link.ShownPosition = t.Position;
                    link.ShownRotation = t.Rotation;
                    link.ShowsInterpolated = true;
                }
                else
                {
                    t.Position = link.CurrentPosition;
                    t.Rotation = link.CurrentRotation;
                    link.ShowsInterpolated = false;
                }
            }
        }
        finally
        {
            writingBack = false;
        }
    }
}
