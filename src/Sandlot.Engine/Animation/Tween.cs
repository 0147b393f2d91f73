using System.Collections;
using System.Numerics;

namespace Sandlot.Engine;

/// <summary>
/// A running animation of one value, driven as a timed routine of the component that started it:
/// it advances on the world's scaled clock and stops with that component or its object.
/// </summary>
public sealed class Tween
{
    private Routine? routine;

    private Tween(float duration) => Duration = duration;

    public float Duration { get; }

    /// <summary>Normalised time reached so far, 0 to 1 (before easing).</summary>
    public float Progress { get; private set; }

    public bool IsPlaying => routine is { Running: true };

    /// <summary>Stops where it is; with <paramref name="complete"/> the value jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        routine!.Stop();
        if (complete) finish?.Invoke();
    }

    private Action? finish;

    /// <summary>
    /// Turns <paramref name="target"/>'s local rotation from its current value to the Euler angles
    /// <paramref name="toEuler"/> (degrees) the short way in <paramref name="duration"/> seconds,
    /// eased by <paramref name="ease"/> (linear when none). <paramref name="owner"/> runs it.
    /// </summary>
    public static Tween LocalRotate(Component owner, Transform target, Vector3 toEuler, float duration, EaseCurve? ease = null) =>
        LocalRotate(owner, target, Mathx.Euler(toEuler), duration, ease);

    public static Tween LocalRotate(Component owner, Transform target, Quaternion to, float duration, EaseCurve? ease = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(target);
        var from = target.LocalRotation;
        to = Quaternion.Normalize(to);
        // q and −q are one orientation; the nearer sign makes the interpolation take the short arc.
        if (Quaternion.Dot(from, to) < 0f) to = -to;
        var curve = ease ?? EaseCurve.Linear;
        var tween = new Tween(MathF.Max(0f, duration));
        float end = curve.Evaluate(1f);
        tween.finish = () =>
        {
            tween.Progress = 1f;
            target.LocalRotation = end == 1f ? to : Quaternion.Slerp(from, to, end);
        };
        tween.routine = owner.StartRoutine(tween.Run(owner.World.Clock, p => target.LocalRotation = Quaternion.Slerp(from, to, curve.Evaluate(p))));
        return tween;
    }

    private IEnumerator Run(Clock clock, Action<float> apply)
    {
        double start = clock.Time;
        while (true)
        {
            float p = Duration <= 0f ? 1f : (float)Math.Min(1.0, (clock.Time - start) / Duration);
            Progress = p;
            if (p >= 1f)
            {
                finish!();
                yield break;
            }
            apply(p);
            yield return null;
        }
    }
}
