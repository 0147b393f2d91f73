using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

/// <summary>
/// The stepping cycle at one ground speed. A foot on the ground slides back under the hips at
/// exactly the ground speed, so it stays put in the world: the distance of one cycle (two steps)
/// times the cycles per second is the speed.
/// </summary>
public readonly record struct Gait(float Speed, float Cadence, float Duty, float Lift)
{
    /// <summary>
    /// Walking to running as <paramref name="running"/> goes from 0 to 1, lower steps as
    /// <paramref name="crouched"/> does; <paramref name="speed"/> in units per second.
    /// </summary>
    public static Gait For(float speed, float running, float crouched)
    {
        speed = MathF.Max(0f, speed);
        // Quicker steps as the pace rises; a run covers the extra ground in its flight.
        float cadence = Mathx.Lerp(0.55f + 0.45f * speed, 1f + 0.165f * speed, running);
        float duty = Mathx.Lerp(0.6f, 0.36f, running);
        float lift = Mathx.Lerp(Mathx.Lerp(0.1f, 0.24f, running), 0.07f, crouched);
        // A nearly still body lifts its feet no higher than it moves them.
        lift *= Mathx.Clamp01(speed / 0.8f);
        return new Gait(speed, cadence, duty, lift);
    }

    /// <summary>Ground covered in one cycle (two steps), units.</summary>
    public float CycleLength => Speed / Cadence;

    /// <summary>How far ahead of the hips a foot lands, and behind them it lifts, units.</summary>
    public float Reach => Duty * CycleLength / 2f;

    /// <summary>
    /// A foot at <paramref name="u"/> of its cycle (0 when it lands): its offset along the way of
    /// travel from under its hip, its height above the ground, and whether it is planted.
    /// </summary>
    public (float Along, float Height, bool Planted) Foot(float u)
    {
        u -= MathF.Floor(u);
        float reach = Reach;
        if (u < Duty) return (reach * (1f - 2f * u / Duty), 0f, true);
        float w = (u - Duty) / (1f - Duty);
        // Forward on a cubic that leaves and meets the ground still in the world (moving back under
        // the hips at the ground speed), so the foot neither drags at lift-off nor skids as it lands:
        // it pushes off a little further back and is driven a little past its landing spot.
        float still = -(1f - Duty) * CycleLength;
        float w2 = w * w, w3 = w2 * w;
        float along = (2f * w3 - 3f * w2 + 1f) * -reach + (w3 - 2f * w2 + w) * still
            + (-2f * w3 + 3f * w2) * reach + (w3 - w2) * still;
        return (along, Lift * MathF.Sin(MathF.PI * w), false);
    }
}
