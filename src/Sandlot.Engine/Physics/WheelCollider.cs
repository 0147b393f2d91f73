using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sandlot.Engine;

/// <summary>
/// A ray-cast wheel on a car body: spring-damper suspension, motor and brake torque, steering,
/// and a simple tyre friction model. The wheel sits at the object's position, the suspension
/// travels down along the body's -Y.
/// </summary>
public sealed class WheelCollider : Component
{
    private const float RollingResistance = 0.015f;
    private const float TyreFriction = 1.1f;

    private float spin;
    private float suspensionLength;
    private RigidBody? lastBody;
    private DynamicTree.RayCastFilterPre? notOwnBody;
    private Vector3 up = Vector3.UnitY;
    private Vector3 mount;
    private Vector3 localMount;
    private Vector3 groundNormal = Vector3.UnitY;
    private Vector3 tyreImpulse;
    private float load;

    public float Radius { get; set; } = 0.4f;
    public float Mass { get; set; } = 20f;

    /// <summary>Suspension travel in units.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public float SpringStrength { get; set; } = 35000f;
    public float DamperStrength { get; set; } = 4500f;

    /// <summary>Newton-metres; positive drives forward.</summary>
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Grip multipliers of the tyre along and across its rolling direction.</summary>
    public float ForwardGrip { get; set; } = 1f;
    public float SidewaysGrip { get; set; } = 1f;

    public float Rpm { get; internal set; }
    public bool IsGrounded { get; internal set; }

    /// <summary>Where the tyre touches the ground during the last step (valid while grounded).</summary>
    public Vector3 ContactPoint { get; private set; }

    internal BodyLink? Link { get; private set; }

    protected override void OnEnable() => World.Physics.AddWheel(this);

    protected override void OnDisable()
    {
        World.Physics.RemoveWheel(this);
        IsGrounded = false;
    }

    /// <summary>The wheel's centre and rotation (steer and spin) in world space, for drawing the wheel model.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var bodyRot = Link?.Transform.Rotation ?? Transform.Rotation;
        var down = Vector3.Transform(-Vector3.UnitY, bodyRot);
        float travel = IsGrounded ? suspensionLength : SuspensionDistance;
        position = Transform.Position + down * travel;
        rotation = Quaternion.Normalize(bodyRot *
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin));
    }

    internal BodyLink? ResolveBody()
    {
        Link = GetComponentInParent<Rigidbody>()?.Link;
        if (Link != null)
        {
            // The mount relative to the Jitter body (its centre of mass), so substeps can follow the body's pose.
            var t = Link.Transform;
            localMount = Vector3.Transform(Transform.Position - t.Position, Quaternion.Inverse(t.Rotation)) - Link.CenterOfMass;
        }
        return Link;
    }

    /// <summary>
    /// First pass of each substep: suspension. The spring-damper force goes in as an impulse before
    /// the solver runs (a force would act a step late and make the springs lag).
    /// </summary>
    internal void Suspend(float dt)
    {
        tyreImpulse = Vector3.Zero;
        if (Link is not { Rigidbody: { } rb } link || rb.IsKinematic)
        {
            IsGrounded = false;
            return;
        }
        var body = link.Body;
        if (body != lastBody)
        {
            lastBody = body;
            notOwnBody = p => p is IColliderShape s && !s.Collider.IsTrigger && ((RigidBodyShape)p).RigidBody != body;
        }
        Quaternion bodyRot = body.Orientation;
        up = Vector3.Transform(Vector3.UnitY, bodyRot);
        mount = (Vector3)body.Position + Vector3.Transform(localMount, bodyRot);
        float reach = SuspensionDistance + Radius;
        IsGrounded = World.Physics.Native.DynamicTree.RayCast(mount, -up, reach, notOwnBody, null, out _, out var jn, out float dist);
        if (!IsGrounded)
        {
            suspensionLength = SuspensionDistance;
            load = 0f;
            Rpm *= 0.98f;
            spin += Rpm / 60f * 2f * MathF.PI * dt;
            return;
        }
        groundNormal = jn.LengthSquared() > 1e-12f ? Vector3.Normalize(jn) : up;
        ContactPoint = mount - up * dist;
        suspensionLength = MathF.Max(0f, dist - Radius);
        float compression = reach - dist;
        load = MathF.Max(0f, SpringStrength * compression - DamperStrength * Vector3.Dot(PointVelocity(body, ContactPoint), up));
        JVector impulse = up * (load * dt);
        JVector at = mount;
        body.ApplyImpulse(impulse, at);
    }

    /// <summary>
    /// Second pass, after every wheel's suspension: tyre forces from the slip the contact point has now,
    /// so the sideways part of a tilted suspension force is caught by the grip as well.
    /// </summary>
    internal void ComputeTyre(float dt)
    {
        if (!IsGrounded || Link is not { Rigidbody: { } rb } link) return;
        var body = link.Body;
        Quaternion bodyRot = body.Orientation;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, bodyRot * steer);
        forward -= groundNormal * Vector3.Dot(forward, groundNormal);
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(groundNormal, forward);

        var pointVel = PointVelocity(body, ContactPoint);
        float vLong = Vector3.Dot(pointVel, forward);
        float vLat = Vector3.Dot(pointVel, side);
        // Gravity acts after the tyres in this substep: grip that only cancels the velocity seen now
        // lets a braked car creep down a slope by the pull of every substep, and it never rests.
        var pull = rb.UseGravity ? World.Physics.Gravity * dt : Vector3.Zero;
        float vLongEnd = vLong + Vector3.Dot(pull, forward);
        float vLatEnd = vLat + Vector3.Dot(pull, side);
        // The share of the car's mass this wheel can stop within one step.
        float massShare = rb.Mass / Math.Max(1, link.WheelCount);

        float drive = MotorTorque / Radius;
        float brake = BrakeTorque / Radius + RollingResistance * load;
        float stopping = MathF.Min(brake, MathF.Abs(vLongEnd) * massShare / dt);
        float longForce = (drive - MathF.Sign(vLongEnd) * stopping) * ForwardGrip;
        float latForce = -vLatEnd * massShare / dt * SidewaysGrip;

        // Friction circle: the tyre passes at most its load times the friction coefficient.
        float limit = load * TyreFriction * MathF.Max(ForwardGrip, SidewaysGrip);
        float total = MathF.Sqrt(longForce * longForce + latForce * latForce);
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            longForce *= k;
            latForce *= k;
        }
        tyreImpulse = (forward * longForce + side * latForce) * dt;

        Rpm = vLong / Radius * 60f / (2f * MathF.PI);
        spin += vLong / Radius * dt;
    }

    /// <summary>Third pass: the tyre impulses, applied together so no wheel sees another's correction.</summary>
    internal void ApplyTyre()
    {
        if (tyreImpulse == Vector3.Zero || Link == null) return;
        // Tyre forces act at the wheel's mount, above the contact, which keeps the car from rolling over in turns.
        JVector impulse = tyreImpulse, at = mount;
        Link.Body.ApplyImpulse(impulse, at);
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 point) =>
        (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);
}
