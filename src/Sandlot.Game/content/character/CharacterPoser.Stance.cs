using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

// Standing still, the feet keep their place on the ground while the body turns above them (aiming
// round, a remote copy turning on the spot); past a comfortable twist they step round after it,
// one foot and then the other.
public sealed partial class CharacterPoser
{
    /// <summary>Twist of a foot from the body's facing, degrees, that makes it step round.</summary>
    private const float MaxFootTwist = 40f;

    /// <summary>Twist left on one foot, degrees, that the other's step round brings along.</summary>
    private const float FollowTwist = 8f;

    /// <summary>Turn rate of a stepping foot, degrees per second, and how high it lifts, units.</summary>
    private const float StepTurnRate = 400f;
    private const float StepLift = 0.07f;

    // World headings of the feet, degrees; a foot turning round after the body, and its turn.
    private readonly float[] footHeading = new float[2];
    private bool stanceSet;
    private int steppingFoot = -1;
    private float stepSpan;

    private float BodyHeading
    {
        get
        {
            var f = Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        }
    }

    /// <summary>Yaw of a foot from the body's facing, degrees.</summary>
    private float FootTwist(int side) => Mathx.DeltaAngle(BodyHeading, footHeading[side]);

    private void UpdateStance(float dt, float moving)
    {
        float heading = BodyHeading;
        // Stepping, jumping or lying, the feet go with the body.
        if (!stanceSet || moving > 0.05f || airBlend > 0f || deathBlend > 0f)
        {
            footHeading[0] = footHeading[1] = heading;
            stanceSet = true;
            steppingFoot = -1;
            return;
        }
        if (steppingFoot < 0)
        {
            float left = MathF.Abs(FootTwist(0)), right = MathF.Abs(FootTwist(1));
            int far = left >= right ? 0 : 1;
            float farTwist = MathF.Max(left, right), nearTwist = MathF.Min(left, right);
            if (farTwist > MaxFootTwist || (farTwist > FollowTwist && nearTwist < 1f))
            {
                steppingFoot = far;
                stepSpan = farTwist;
            }
        }
        if (steppingFoot < 0) return;
        float twist = Mathx.MoveTowards(FootTwist(steppingFoot), 0f, StepTurnRate * dt);
        footHeading[steppingFoot] = heading + twist;
        if (MathF.Abs(twist) < 0.5f) steppingFoot = -1;
    }

    /// <summary>A foot's spot in the model's space, turned to its own heading about the body's middle.</summary>
    private Vector3 Stand(int side, Vector3 spot) =>
        Vector3.Transform(spot, Mathx.AngleAxis(FootTwist(side), Vector3.UnitY)) + Vector3.UnitY * StepHeight(side);

    private float StepHeight(int side)
    {
        if (side != steppingFoot || stepSpan <= 0f) return 0f;
        float progress = 1f - Mathx.Clamp01(MathF.Abs(FootTwist(side)) / stepSpan);
        return StepLift * MathF.Sin(MathF.PI * progress);
    }
}
