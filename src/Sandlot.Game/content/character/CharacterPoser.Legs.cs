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

    /// <summary>Greatest height a foot stands above or below the body's ground on a slope or a step, units.</summary>
    private const float MaxFootRise = 0.4f;

    /// <summary>Toe-down tilt of a lifted boot per unit of its height, degrees; in the air as if lifted this high.</summary>
    private const float ToeTiltPerUnit = 120f;
    private const float AirLift = 0.15f;

    private void PoseLegs(Gait gait, Vector3 direction, float running)
    {
        if (model == null || hips == null || legL == null || kneeL == null || legR == null || kneeR == null) return;
        float stagger = 0.03f + 0.09f * crouchBlend;
        Span<Vector3> feet = stackalloc Vector3[2];
        Span<bool> planted = stackalloc bool[2];
        Span<float> tilts = stackalloc float[2];
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            var rest = new Vector3(FootSpread * sign, CharacterModel.AnkleHeight, -stagger * sign);
            var (along, height, down) = gait.Foot(phase + 0.5f * side);
            var spot = Stand(side, rest + direction * along);
            var ground = spot + Vector3.UnitY * (height + FloorUnder(spot));
            feet[side] = Vector3.Lerp(Vector3.Lerp(ground, AirFoot(side), airBlend), rest, deathBlend);
            planted[side] = down && side != steppingFoot;
            // Toes down by how high the foot is lifted off its own ground (not by the slope it stands on).
            float lifted = Mathx.Lerp(height + StepHeight(side), AirLift, airBlend);
            tilts[side] = Math.Clamp(lifted * ToeTiltPerUnit, 0f, 30f) * (1f - deathBlend);
        }

        for (int side = 0; side < 2; side++) feet[side] = HoldPlanted(side, feet[side], planted[side]);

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

        PoseLeg(legL, kneeL, ankleL, feet[0], tilts[0], 0);
        PoseLeg(legR, kneeR, ankleR, feet[1], tilts[1], 1);
    }

    /// <summary>
    /// Height of the ground under a foot spot (in the model's space) over the ground under the body:
    /// on a slope or a step one foot stands higher than the other. Standing only: not in the air, not dead.
    /// </summary>
    private float FloorUnder(Vector3 spot)
    {
        float weight = (1f - airBlend) * (1f - deathBlend);
        if (weight <= 0f) return 0f;
        // Under where the foot stands on the body's own ground, whatever way the model leans in a fall.
        var world = Transform.TransformPoint(spot with { Y = 0f });
        return (GroundBelow(world, MaxFootRise, MaxFootRise) ?? 0f) * weight;
    }

    private void PoseLeg(Transform hip, Transform knee, Transform? ankle, Vector3 foot, float tilt, int side)
    {
        // Knees point the way the foot does, a little outwards.
        var turn = Mathx.AngleAxis(FootTwist(side), Vector3.UnitY);
        var pole = model!.TransformDirection(Vector3.Transform(new Vector3(side == 0 ? -0.15f : 0.15f, 0f, 1f), turn));
        TwoBoneIk.Solve(hip, knee, CharacterModel.ThighLength, CharacterModel.ShinLength - CharacterModel.AnkleHeight, model.TransformPoint(foot), pole);
        if (ankle == null) return;
        ankle.Rotation = model.Rotation * turn * Mathx.AngleAxis(tilt, Vector3.UnitX);
    }
}
