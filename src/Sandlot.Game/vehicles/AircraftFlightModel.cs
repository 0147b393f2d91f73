using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// A small fixed-wing flight model. Every physics step it winds the throttle toward the throttle
/// input, pushes the body along its nose, lifts it in proportion to airspeed squared and the angle
/// of attack (falling away past the stall angle), drags it through the rigid body's damping (parked,
/// speed-dependent, air brake) and an induced part that grows with lift, and turns it from the roll,
/// pitch and yaw inputs with a banked turn and a gentle return to level when the stick is let go.
/// Forces are accelerations times the mass, so the parked and piloted masses fly alike.
/// </summary>
public sealed class AircraftFlightModel : Component
{
    /// <summary>Throttle input while immobilised: the throttle winds down to nothing and stays there.</summary>
    public const float ImmobilisedThrottle = -0.5f;

    public const float ParkedDrag = 2f;

    public float MaxThrust = 16f;
    public float ThrottleChangeSpeed = 0.5f;
    public float LiftFactor = 0.014f;
    /// <summary>Angle of the wing to the fuselage, degrees: the level plane makes some lift.</summary>
    public float WingIncidence = 4f;
    public float StallAngle = 15f;
    public float InducedDragFactor = 0.01f;
    public float DragIncreaseFactor = 0.002f;
    public float AirBrakesEffect = 3f;
    /// <summary>How fast the velocity turns toward the nose, per second at full authority.</summary>
    public float AerodynamicEffect = 8f;
    public float RollEffect = 3f;
    public float PitchEffect = 0.8f;
    public float YawEffect = 0.3f;
    public float BankedTurnEffect = 2.2f;
    public float AutoRollLevel = 0.3f;
    public float AutoPitchLevel = 0.5f;
    /// <summary>Speed at which the control surfaces reach full authority.</summary>
    public float ControlSpeed = 25f;

    /// <summary>Wheel mounts: each holds the plane up on a spring along a ray to the ground, so it rolls without scraping.</summary>
    public List<Transform> Wheels = [];
    public float SuspensionLength = 0.6f;
    public float SuspensionSpring = 120f;
    public float SuspensionDamper = 14f;
    public float SideGrip = 6f;
    /// <summary>Deceleration of the wheels on the ground, units/s²: rolling, and braking while the air brake is on.</summary>
    public float RollingResistance = 0.4f;
    public float WheelBrake = 6f;

    public bool parked = true;
    public bool myBreaks;

    public float RollInput, PitchInput, YawInput, ThrottleInput;
    public bool AirBrakeInput;

    public float Throttle { get; private set; }
    public bool Immobilised { get; private set; }
    public float ForwardSpeed { get; private set; }
    public float Altitude { get; private set; }
    public float AngleOfAttack { get; private set; }
    public bool Stalled { get; private set; }
    /// <summary>A wheel touched the ground in the last physics step.</summary>
    public bool Grounded { get; private set; }

    private const float AltitudeProbeLift = 2f;

    private Rigidbody? body;
    private float baseDrag;
    private float baseAngularDrag;
    private bool started;

    public Rigidbody? Body => body;

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>();
        if (body != null)
        {
            baseDrag = body.Drag;
            baseAngularDrag = body.AngularDrag;
        }
        myBreaks = false;
        // Engine off until the pilot's first switch.
        Immobilise();
        started = true;
    }

    public bool Started => started;

    public void Immobilise() => Immobilised = true;

    public void Release() => Immobilised = false;

    public void Breaking() => myBreaks = true;

    public void NotBreaking() => myBreaks = false;

    /// <summary>Lift coefficient at an angle of attack in degrees: linear up to the stall, then falling to a quarter.</summary>
    public float LiftCoefficient(float angleDeg)
    {
        float a = Math.Clamp(angleDeg, -StallAngle, StallAngle);
        float cl = 2f * MathF.PI * a * Mathx.Deg2Rad;
        float past = MathF.Abs(angleDeg) - StallAngle;
        if (past <= 0f) return cl;
        return cl * MathF.Max(0.25f, 1f - past / 10f);
    }

    /// <summary>Level airspeed at which the lift carries the plane's weight at a given angle of attack.</summary>
    public float LiftOffSpeed(float angleDeg, float gravity = 9.81f) =>
        MathF.Sqrt(gravity / (LiftFactor * MathF.Max(1e-4f, LiftCoefficient(angleDeg))));

    protected override void OnFixedStep()
    {
        if (body == null) return;
        ApplyDrag();
        MeasureAltitude();
        Suspension();
        if (parked) return;
        float dt = World.Clock.FixedDelta;
        var t = body.Transform;
        var velocity = body.Velocity;
        var forward = t.Forward;
        ForwardSpeed = MathF.Max(0f, Vector3.Dot(velocity, forward));

        float throttleIn = Immobilised ? ImmobilisedThrottle : Math.Clamp(ThrottleInput, -1f, 1f);
        Throttle = Math.Clamp(Throttle + throttleIn * ThrottleChangeSpeed * dt, 0f, 1f);
        body.AddForce(forward * (Throttle * MaxThrust * body.Mass));

        Lift(velocity, t);
        Steer(t);
    }

    private void ApplyDrag()
    {
        var b = body!;
        if (parked) b.Drag = ParkedDrag;
        else
        {
            float drag = baseDrag + b.Velocity.Length() * DragIncreaseFactor;
            b.Drag = myBreaks ? drag * AirBrakesEffect : drag;
        }
        b.AngularDrag = baseAngularDrag * MathF.Max(0f, Vector3.Dot(b.Velocity, b.Transform.Forward));
    }

    private void Lift(Vector3 velocity, Transform t)
    {
        var b = body!;
        float speed = velocity.Length();
        if (speed < 0.5f)
        {
            AngleOfAttack = 0f;
            Stalled = false;
            return;
        }
        var dir = velocity / speed;
        // Positive when the nose is above the flight path.
        AngleOfAttack = WingIncidence - MathF.Asin(Math.Clamp(Vector3.Dot(dir, t.Up), -1f, 1f)) * Mathx.Rad2Deg;
        Stalled = MathF.Abs(AngleOfAttack) > StallAngle;
        float cl = LiftCoefficient(AngleOfAttack);
        var liftDir = Vector3.Cross(dir, t.Right);
        if (liftDir.LengthSquared() < 1e-6f) return;
        liftDir = Vector3.Normalize(liftDir);
        float lift = LiftFactor * ForwardSpeed * ForwardSpeed * cl;
        b.AddForce(liftDir * (lift * b.Mass));
        b.AddForce(-dir * (InducedDragFactor * cl * cl * speed * speed * b.Mass));

        // The airflow turns the flight path toward the nose, faster with speed; not while stalled.
        if (!Stalled)
        {
            float k = Math.Clamp(ForwardSpeed / ControlSpeed, 0f, 1f) * AerodynamicEffect * World.Clock.FixedDelta;
            // Read again: the thrust and lift of this step are in it now.
            var now = b.Velocity;
            // Turned, not slowed: induced drag already charges for the turn.
            var turned = Vector3.Lerp(now, t.Forward * now.Length(), Math.Clamp(k, 0f, 1f));
            if (turned.LengthSquared() > 1e-6f) b.Velocity = Vector3.Normalize(turned) * now.Length();
        }
    }

    private void Steer(Transform t)
    {
        var b = body!;
        float authority = Math.Clamp(ForwardSpeed / ControlSpeed, 0f, 1f);
        var fwd = t.Forward;
        // Bank angle: the right wing's rise; pitch angle: the nose's rise.
        float bank = MathF.Asin(Math.Clamp(t.Right.Y, -1f, 1f));
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float roll = RollInput, pitchIn = PitchInput;
        if (MathF.Abs(roll) < 0.05f) roll = Math.Clamp(bank * AutoRollLevel * 4f, -1f, 1f);
        if (MathF.Abs(pitchIn) < 0.05f) pitchIn = Math.Clamp(pitch * AutoPitchLevel * 4f, -1f, 1f);
        // Local torques: +X pitches the nose down, +Y yaws right, +Z rolls left.
        var rate = new Vector3(pitchIn * PitchEffect, YawInput * YawEffect, -roll * RollEffect) * authority;
        b.AddRelativeTorque(rate, ForceMode.Acceleration);
        // The bank swings the heading round the world's vertical, so a banked turn keeps the nose on the horizon.
        b.AddTorque(Vector3.UnitY * (-MathF.Sin(bank) * BankedTurnEffect * authority), ForceMode.Acceleration);
    }

    private void Suspension()
    {
        var b = body!;
        if (Wheels.Count == 0) return;
        int mask = ~((1 << Tags.SensorLayer) | (1 << Tags.IgnoreRaycastLayer));
        Grounded = false;
        foreach (var wheel in Wheels)
        {
            var at = wheel.Position;
            if (!Physics.Raycast(at, -b.Transform.Up, out var hit, SuspensionLength, mask, TriggerInteraction.Ignore)) continue;
            Grounded = true;
            float compression = SuspensionLength - hit.Distance;
            var pointVelocity = b.Velocity + Vector3.Cross(b.AngularVelocity, at - b.WorldCenterOfMass);
            float push = (SuspensionSpring * compression - SuspensionDamper * Vector3.Dot(pointVelocity, hit.Normal)) / Wheels.Count;
            if (push > 0f) b.AddForceAtPosition(hit.Normal * (push * b.Mass), at);
        }
        if (!Grounded) return;
        // The tyres hold the plane to its track, roll with a little resistance and brake with the air brake.
        float dt = World.Clock.FixedDelta;
        var right = b.Transform.Right;
        float side = Vector3.Dot(b.Velocity, right);
        b.Velocity -= right * (side * Math.Clamp(SideGrip * dt, 0f, 1f));
        var forward = b.Transform.Forward;
        float rolling = Vector3.Dot(b.Velocity, forward);
        float slow = (RollingResistance + (myBreaks && !parked ? WheelBrake : 0f)) * dt;
        b.Velocity -= forward * (MathF.Sign(rolling) * MathF.Min(MathF.Abs(rolling), slow));
    }

    private void MeasureAltitude()
    {
        var b = body!;
        // From the hull down: the root sits at the wheels' feet, which the springs let dip into the ground.
        var from = b.Transform.Position + Vector3.UnitY * AltitudeProbeLift;
        int mask = ~((1 << Tags.SensorLayer) | (1 << Tags.IgnoreRaycastLayer));
        Altitude = Physics.Raycast(from, -Vector3.UnitY, out var hit, 5000f, mask, TriggerInteraction.Ignore) ? hit.Distance - AltitudeProbeLift : from.Y;
    }
}
