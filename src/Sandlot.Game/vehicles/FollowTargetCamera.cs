/*
 * Each physics step closes a fraction of the gap to the target's position and level heading, and
 * stands still without a target.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>Drifts toward a target's position and turns to look along its level heading.</summary>
public sealed class FollowTargetCamera : Component
{
    public Transform? Target;
    public float PositionFolowForce = 5f;
    public float RotationFolowForce = 5f;

    protected override void OnFixedStep()
    {
        if (Target == null) return;
        float step = World.Clock.FixedDelta;
        var heading = Target.Forward with { Y = 0f };
        // A target pointing straight up or down has no level heading to normalise, so world +Z
        // stands in.
        heading = heading.LengthSquared() > 1e-8f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position, Math.Clamp(PositionFolowForce * step, 0f, 1f));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Mathx.LookRotation(heading), Math.Clamp(RotationFolowForce * step, 0f, 1f));
    }
}
