using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

// The legs are placed by their feet: each ankle gets a spot (planted, stepping, tucked), the hips
// sink as far as the planted legs need to reach, and the two-joint solver bends the knees.
public sealed partial class CharacterPoser
{
    /// <summary>Hip joint heights, units: standing with soft knees, crouched, and the drop of a run.</summary>
    private const float StandingHips = 0.93f;
    private const float CrouchedHips = 0.52f;
    private const float RunningDrop = 0.05f;

    /// <summary>Hip joint to ankle with the knee as straight as it goes.</summary>
    private const float LegReach = (CharacterModel.ThighLength + CharacterModel.ShinLength - CharacterModel.AnkleHeight) * 0.995f;

    private const float FootSpread = 0.11f;

    /// <summary>Toe-down tilt of a lifted boot per unit of its height, degrees.</summary>
    private const float ToeTiltPerUnit = 120f;

    private void PoseLegs(Gait gait, Vector3 direction, float running)
    {
        if (model == null || hips == null || legL == null || kneeL == null || legR == null || kneeR == null) return;
        float stagger = 0.03f + 0.09f * crouchBlend;
        Span<Vector3> feet = stackalloc Vector3[2];
        Span<bool> planted = stackalloc bool[2];
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            var rest = new Vector3(FootSpread * sign, CharacterModel.AnkleHeight, -stagger * sign);
            var (along, height, down) = gait.Foot(phase + 0.5f * side);
            var ground = rest + direction * along + Vector3.UnitY * height;
            feet[side] = Vector3.Lerp(Vector3.Lerp(ground, AirFoot(side), airBlend), rest, deathBlend);
            planted[side] = down;
        }

        // The hips come down as far as a planted leg needs to reach its foot, never further.
        float hipHeight = Mathx.Lerp(StandingHips, CrouchedHips, crouchBlend) - RunningDrop * running;
        float grounded = hipHeight;
        for (int side = 0; side < 2; side++)
        {
            if (!planted[side]) continue;
            var hip = new Vector3(side == 0 ? -0.1f : 0.1f, 0f, 0f);
            float across = new Vector2(feet[side].X - hip.X, feet[side].Z - hip.Z).Length();
            grounded = MathF.Min(grounded, feet[side].Y + MathF.Sqrt(MathF.Max(0f, LegReach * LegReach - across * across)));
        }
        hipHeight = Mathx.Lerp(Mathx.Lerp(grounded, hipHeight, airBlend), CharacterModel.HipHeight - 0.01f, deathBlend) - LandingDip;
        hips.LocalPosition = new Vector3(0, hipHeight, 0);

        PoseLeg(legL, kneeL, ankleL, feet[0], -1f);
        PoseLeg(legR, kneeR, ankleR, feet[1], 1f);
    }

    private void PoseLeg(Transform hip, Transform knee, Transform? ankle, Vector3 foot, float sign)
    {
        // Knees point ahead and a little outwards.
        var pole = model!.TransformDirection(new Vector3(0.15f * sign, 0f, 1f));
        TwoBoneIk.Solve(hip, knee, CharacterModel.ThighLength, CharacterModel.ShinLength - CharacterModel.AnkleHeight, model.TransformPoint(foot), pole);
        if (ankle == null) return;
        float lifted = foot.Y - CharacterModel.AnkleHeight;
        float tilt = Math.Clamp(lifted * ToeTiltPerUnit, 0f, 30f) * (1f - deathBlend);
        ankle.Rotation = model.Rotation * Mathx.AngleAxis(tilt, Vector3.UnitX);
    }
}
