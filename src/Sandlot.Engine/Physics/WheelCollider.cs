using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// A ray-cast wheel on a car body: spring-damper suspension, motor and brake torque, steering,
/// and a simple tyre friction model. The wheel sits at the object's position, the suspension
/// travels down along the body's -Y.
/// </summary>
public sealed class WheelCollider : Component
{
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

    /// <summary>The wheel's centre and rotation (steer and spin) in world space, for drawing the wheel model.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation) => throw new NotImplementedException();
}
