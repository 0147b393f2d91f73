using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Combat.Fx;

/// <summary>
/// Shakes the camera it sits on: a random offset each frame, laid on after the rig has placed the
/// camera, shrinking to nothing over <see cref="Duration"/>. Shakes that overlap keep the strongest.
/// </summary>
public sealed class FxCameraShake : Component
{
    public const float Duration = 0.45f;

    /// <summary>Units of offset for a shake of strength 1 at the blast.</summary>
    public const float MaxOffset = 0.35f;

    private float amplitude;
    private float left;

    public float Amplitude => left <= 0f ? 0f : amplitude * (left / Duration);

    public void Add(float strength)
    {
        if (strength * MaxOffset <= Amplitude) return;
        amplitude = strength * MaxOffset;
        left = Duration;
    }

    protected override void OnAfterFrame()
    {
        float a = Amplitude;
        if (a <= 0f) return;
        left -= World.Clock.Delta;
        var r = World.Random;
        var offset = new Vector3((float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f) * a;
        Transform.Position += offset;
    }

    /// <summary>Strength of a blast's shake at <paramref name="distance"/> units: full up close, a quarter at 10, nothing past 40.</summary>
    public static float Falloff(float strength, float distance)
    {
        if (distance >= 40f) return 0f;
        return strength / (1f + (distance / 10f) * (distance / 10f) * 3f);
    }
}
