using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Character;

namespace Sandlot.Game.Tests.Player;

/// <summary>How a character's soles meet the ground over a run of frames.</summary>
internal readonly record struct Footing(float Slid, float Planted, float WorstSlip, float Deepest, float WorstTilt)
{
    /// <summary>Average speed of a sole while it touches the ground, units per second.</summary>
    public float Slip => Planted > 0f ? Slid / Planted : 0f;

    /// <summary>
    /// Steps <paramref name="frames"/> frames of <paramref name="frame"/> seconds; a sole within a
    /// few millimetres of the ground (height at a point given by <paramref name="groundAt"/>) touches it.
    /// </summary>
    public static Footing Watch(CharacterPoser poser, Func<Vector3, float> groundAt, Action<float> step, int frames, float frame)
    {
        var ankles = new[] { poser.ankleL!, poser.ankleR! };
        var last = new Vector3?[2];
        float slid = 0f, planted = 0f, worst = 0f, deepest = float.PositiveInfinity, tilt = 0f;
        for (int i = 0; i < frames; i++)
        {
            step(frame);
            for (int side = 0; side < 2; side++)
            {
                var at = ankles[side].Position;
                float clearance = at.Y - CharacterModel.AnkleHeight - groundAt(at);
                deepest = MathF.Min(deepest, clearance);
                bool down = clearance < 0.004f;
                if (down && last[side] is { } before)
                {
                    float moved = Vector2.Distance(new(at.X, at.Z), new(before.X, before.Z));
                    slid += moved;
                    planted += frame;
                    worst = MathF.Max(worst, moved / frame);
                    // A boot on the ground stands level with the body, not toes down.
                    tilt = MathF.Max(tilt, Mathx.Angle(poser.Transform.Rotation, ankles[side].Rotation));
                }
                last[side] = down ? at : null;
            }
        }
        return new Footing(slid, planted, worst, deepest, tilt);
    }
}
