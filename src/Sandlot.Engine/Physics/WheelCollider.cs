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
        return Link;
    }

    /// <summary>One physics step of suspension and tyre forces, applied as impulses before the solver runs.</summary>
    internal void Simulate(float dt)
    {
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
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var origin = Transform.Position;
        float reach = SuspensionDistance + Radius;
        IsGrounded = World.Physics.Native.DynamicTree.RayCast(origin, -up, reach, notOwnBody, null, out _, out var jn, out float dist);
        if (!IsGrounded)
        {
            suspensionLength = SuspensionDistance;
            Rpm *= 0.98f;
            spin += Rpm / 60f * 2f * MathF.PI * dt;
            return;
        }
        Vector3 normal = jn.LengthSquared() > 1e-12f ? Vector3.Normalize(jn) : up;
        var contact = origin - up * dist;
        ContactPoint = contact;
        suspensionLength = MathF.Max(0f, dist - Radius);
        float compression = reach - dist;

        var com = (Vector3)body.Position;
        var pointVel = (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, contact - com);
        float load = SpringStrength * compression - DamperStrength * Vector3.Dot(pointVel, up);
        load = MathF.Max(0f, load);
        JVector suspensionImpulse = up * (load * dt);
        JVector at = origin;
        body.ApplyImpulse(suspensionImpulse, at);

        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, bodyRot * steer);
        forward -= normal * Vector3.Dot(forward, normal);
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(normal, forward);

        float vLong = Vector3.Dot(pointVel, forward);
        float vLat = Vector3.Dot(pointVel, side);
        // The share of the car's mass this wheel stops within one step.
        float massShare = rb.Mass / Math.Max(1, link.WheelCount);

        float drive = MotorTorque / Radius;
        float brake = BrakeTorque / Radius + RollingResistance * load;
        float stopping = MathF.Min(brake, MathF.Abs(vLong) * massShare / dt);
        float longForce = (drive - MathF.Sign(vLong) * stopping) * ForwardGrip;
        float latForce = -vLat * massShare / dt * SidewaysGrip;

        // Friction circle: the tyre cannot pass more than its load times the friction coefficient.
        float limit = load * TyreFriction * MathF.Max(ForwardGrip, SidewaysGrip);
        float total = MathF.Sqrt(longForce * longForce + latForce * latForce);
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            longForce *= k;
            latForce *= k;
        }
        // Tyre forces act at the wheel's mount, above the contact, which keeps the car from rolling over in turns.
        JVector tyre = (forward * longForce + side * latForce) * dt;
        body.ApplyImpulse(tyre, at);

        Rpm = vLong / Radius * 60f / (2f * MathF.PI);
        spin += vLong / Radius * dt;
    }
}
