using System.Numerics;
using Jitter2.Dynamics;

namespace Sandlot.Engine;

/// <summary>
/// One simulated Jitter2 body and what it stands for: a <see cref="Rigidbody"/> with the colliders of its
/// object tree, or a single static collider. Stored in <see cref="RigidBody.Tag"/>.
/// </summary>
internal sealed class BodyLink(RigidBody body, Rigidbody? rigidbody, Transform transform)
{
    public RigidBody Body { get; } = body;

    /// <summary>Null for a static collider's body.</summary>
    public Rigidbody? Rigidbody { get; } = rigidbody;

    /// <summary>The transform whose pose the body follows and writes back to.</summary>
    public Transform Transform { get; } = transform;

    public List<Collider> Colliders { get; } = [];

    /// <summary>Centre of mass in the unscaled local frame of <see cref="Transform"/>; the Jitter body sits there.</summary>
    public Vector3 CenterOfMass { get; set; }

    public bool IsStatic => Rigidbody == null;

    /// <summary>Wheels driving this body, counted before each step.</summary>
    public int WheelCount { get; set; }

    /// <summary>Velocity before the step, for the relative velocity of collision enter moments.</summary>
    public Vector3 PreStepVelocity { get; set; }

    /// <summary>Kinematic targets set by MovePosition/MoveRotation for the next step.</summary>
    public Vector3? TargetPosition { get; set; }
    public Quaternion? TargetRotation { get; set; }

    /// <summary>Origin poses after the last two steps, for interpolated drawing.</summary>
    public Vector3 PreviousPosition { get; set; }
    public Quaternion PreviousRotation { get; set; } = Quaternion.Identity;
    public Vector3 CurrentPosition { get; set; }
    public Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    /// <summary>The interpolated pose last written to the transform.</summary>
    public Vector3 ShownPosition { get; set; }
    public Quaternion ShownRotation { get; set; } = Quaternion.Identity;

    /// <summary>The transform shows a pose between the last two steps rather than the simulated one.</summary>
    public bool ShowsInterpolated { get; set; }

    /// <summary>No interpolation across a teleport: both poses become the transform's.</summary>
    public void ResetInterpolation()
    {
        PreviousPosition = CurrentPosition = Transform.Position;
        PreviousRotation = CurrentRotation = Transform.Rotation;
    }

    /// <summary>Transform pose -> Jitter body pose.</summary>
    public void PlaceBody()
    {
        var rot = Transform.Rotation;
        Body.Position = Transform.Position + Vector3.Transform(CenterOfMass, rot);
        Body.Orientation = rot;
    }

    public Vector3 OriginPosition(Quaternion rot) => (Vector3)Body.Position - Vector3.Transform(CenterOfMass, rot);
}
