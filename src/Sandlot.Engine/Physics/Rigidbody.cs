using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sandlot.Engine;

/// <summary>
/// A dynamic or kinematic body; the object's colliders (and its children's) are its shapes.
/// Settings may be changed at any time; they reach the simulation at once while the body is enabled.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private Vector3 centerOfMass;
    private float dampingDt = Clock.DefaultFixedDelta;
    private float friction = DefaultFriction;
    private float restitution;
    private bool interpolate;

    /// <summary>Friction of bodies and static colliders unless set otherwise.</summary>
    public const float DefaultFriction = 0.5f;

    internal BodyLink? Link { get; set; }
    internal Action? MovedHandler { get; set; }
    internal List<FixedJoint> Joints { get; } = [];
    private RigidBody? Body => Link?.Body;

    /// <summary>Units per second. A kinematic body moves by it too (moving platforms).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity : velocity;
        set
        {
            if (!Finite(value, "velocity")) return;
            velocity = value;
            if (Body is { } b)
            {
                b.Velocity = Mask(value);
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            angularVelocity = value;
            if (Body is { } b)
            {
                b.AngularVelocity = MaskAngular(value);
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 1e-6f ? value : 1e-6f;
            ApplyMass();
        }
    }

    /// <summary>Linear and angular damping per second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Moved only by its velocity, <see cref="MovePosition"/>, or by setting the transform; pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is { } b)
            {
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                b.SetActivationState(true);
                ApplyMass();
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } b) { b.AffectedByGravity = value; b.SetActivationState(true); }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is { } b) b.AllowedMotion = ToAxes(value);
        }
    }

    /// <summary>Centre of mass in the body's local space (unscaled); forces without a point act here.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            if (Link != null) World.Physics.SetCenterOfMass(Link, value);
        }
    }

    /// <summary>Coefficient of friction of the body's contacts (0 slides freely).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (Body is { } b) b.Friction = friction;
        }
    }

    /// <summary>Bounciness of the body's contacts, 0 to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0f, 1f);
            if (Body is { } b) b.Restitution = restitution;
        }
    }

    /// <summary>
    /// After each frame's physics steps the transform shows the pose between the last two steps, so the
    /// body moves smoothly when frames and steps differ in rate; the transform then trails the simulation
    /// by up to one step. Setting the transform's position or rotation still teleports that part only.
    /// </summary>
    public bool Interpolate
    {
        get => interpolate;
        set
        {
            if (interpolate == value) return;
            interpolate = value;
            if (Link != null) World.Physics.SetInterpolated(Link, value);
        }
    }

    /// <summary>The simulated pose; with <see cref="Interpolate"/> the transform may show one slightly behind it.</summary>
    public Vector3 Position => Link is { } l ? l.OriginPosition(l.Body.Orientation) : Transform.Position;
    public Quaternion Rotation => Body is { } b ? b.Orientation : Transform.Rotation;
    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    // ---- forces ----

    private float StepDt => World.Clock.FixedDelta;

    /// <summary>Continuous modes act for one physics step; the others act whole, at once.</summary>
    private Vector3 PerStep(Vector3 amount, ForceMode mode) =>
        mode is ForceMode.Force or ForceMode.Acceleration ? amount * StepDt : amount;

    /// <summary>Acceleration and VelocityChange give every body the same change, whatever its mass.</summary>
    private bool nonFiniteLogged;

    /// <summary>A NaN or infinity taken into the body stays there for good (the solver spreads it); refused with one log line per body.</summary>
    private bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        if (!nonFiniteLogged)
        {
            nonFiniteLogged = true;
            World.Log.Write($"\"{SceneObject.Name}\": rigid body refused a non-finite {what} {v} (further refusals for it are not logged)");
        }
        return false;
    }

    private static bool IgnoresMass(ForceMode mode) => mode is ForceMode.Acceleration or ForceMode.VelocityChange;

    /// <summary>
    /// Applies at once: continuous modes as the impulse of one physics step (Jitter2's own force
    /// accumulator would only act a step late).
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || isKinematic || !Finite(force, "force")) return;
        var amount = PerStep(force, mode);
        if (IgnoresMass(mode))
        {
            b.Velocity = Mask((Vector3)b.Velocity + amount);
        }
        else
        {
            b.ApplyImpulse(amount);
            b.Velocity = Mask(b.Velocity);
        }
        b.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || isKinematic || !Finite(force, "force") || !Finite(position, "force position")) return;
        // An off-centre push also turns the body, so every mode goes through one impulse.
        var impulse = PerStep(force, mode);
        if (IgnoresMass(mode)) impulse *= mass;
        JVector j = impulse, at = position;
        b.ApplyImpulse(j, at);
        b.Velocity = Mask(b.Velocity);
        b.AngularVelocity = MaskAngular(b.AngularVelocity);
        b.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || isKinematic || !Finite(torque, "torque")) return;
        var amount = PerStep(torque, mode);
        var dw = IgnoresMass(mode) ? amount : MulInverseInertia(b, amount);
        b.AngularVelocity = MaskAngular((Vector3)b.AngularVelocity + dw);
        b.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="center"/>, weaker with distance, zero beyond <paramref name="radius"/>.
    /// The push acts at the point of the body's colliders nearest the centre, with linear falloff from there;
    /// <paramref name="upwardsModifier"/> lowers the centre the push direction is taken from, lifting the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } || isKinematic) return;
        var point = NearestPoint(center);
        float dist = Vector3.Distance(point, center);
        if (radius > 0f && dist > radius) return;
        float scale = radius > 0f ? 1f - dist / radius : 1f;
        var from = center - Vector3.UnitY * upwardsModifier;
        var dir = point - from;
        if (dir.LengthSquared() < 1e-10f) dir = WorldCenterOfMass - from;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * (force * scale), point, mode);
    }

    private Vector3 NearestPoint(Vector3 p)
    {
        if (Link == null || Link.Colliders.Count == 0) return WorldCenterOfMass;
        Bounds? all = null;
        foreach (var c in Link.Colliders)
        {
            if (c.IsTrigger) continue;
            var b = c.Bounds;
            all = all is { } a ? a.Encapsulate(b) : b;
        }
        if (all is not { } box) return WorldCenterOfMass;
        return Vector3.Clamp(p, box.Min, box.Max);
    }

    // ---- kinematic moves ----

    /// <summary>Kinematic bodies sweep to the position during the next physics step (pushing what they meet); dynamic ones teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position, "position")) return;
        if (Link == null) { Transform.Position = position; return; }
        Link.TargetPosition = position;
        World.Physics.QueueMove(Link);
    }

    public void MoveRotation(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (!Finite(new Vector3(q.X, q.Y, q.Z), "rotation") || !float.IsFinite(q.W) || MathF.Abs(q.LengthSquared() - 1f) > 1e-3f) return;
        if (Link == null) { Transform.Rotation = rotation; return; }
        Link.TargetRotation = q;
        World.Physics.QueueMove(Link);
    }

    // ---- lifecycle and settings ----

    protected override void OnEnable()
    {
        World.Physics.AddRigidbody(this);
        foreach (var j in Joints.ToArray()) j.Reconnect();
    }

    protected override void OnDisable()
    {
        if (Link != null)
        {
            velocity = Link.Body.Velocity;
            angularVelocity = Link.Body.AngularVelocity;
        }
        World.Physics.RemoveRigidbody(this);
    }

    internal void ApplySettings(float dt)
    {
        if (Body is not { } b) return;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToAxes(constraints);
        b.Friction = friction;
        b.Restitution = restitution;
        b.Velocity = Mask(velocity);
        b.AngularVelocity = MaskAngular(angularVelocity);
        SetDampingStep(dt);
    }

    /// <summary>A new step length changes only the per-step damping; the body's motion is left as it is.</summary>
    internal void SetDampingStep(float dt)
    {
        dampingDt = dt;
        ApplyDamping();
    }

    private void ApplyDamping()
    {
        if (Body is not { } b) return;
        // Jitter2 damps per step; convert the per-second rates for the step length.
        float lin = 1f - MathF.Exp(-drag * dampingDt);
        float ang = 1f - MathF.Exp(-angularDrag * dampingDt);
        b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyMass()
    {
        if (Body is not { } b || isKinematic) return;
        bool hasSolid = false;
        foreach (var s in b.Shapes)
        {
            if (s is not ColliderTriangle) { hasSolid = true; break; }
        }
        if (hasSolid) b.SetMassInertia(mass);
        else
        {
            // No volume to derive inertia from: a solid sphere of radius 0.5.
            float i = 0.4f * mass * 0.25f;
            b.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), mass);
        }
    }

    internal void DetachJoints()
    {
        foreach (var j in Joints.ToArray()) j.BodyRemoved();
    }

    private Vector3 Mask(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePosition) == 0) return v;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private Vector3 MaskAngular(Vector3 w)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotation) == 0) return w;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private static Vector3 MulInverseInertia(RigidBody b, Vector3 v)
    {
        var m = b.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }
}
