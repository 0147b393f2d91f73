namespace Sandlot.Engine;

/// <summary>One key of an <see cref="EaseCurve"/>: the value at a time and the slopes on either side.</summary>
public readonly record struct EaseKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// Progress over normalised time, as keys joined by cubic Hermite segments. Before the first key
/// and after the last the curve holds their values, so a tween never overshoots its ends by
/// evaluating outside them.
/// </summary>
public sealed class EaseCurve
{
    private readonly EaseKey[] keys;

    public EaseCurve(params EaseKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("an ease curve needs at least one key", nameof(keys));
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>Progress proportional to time.</summary>
    public static EaseCurve Linear { get; } = new(new EaseKey(0, 0, 1, 1), new EaseKey(1, 1, 1, 1));

    /// <summary>Starts and ends at rest: 3t² − 2t³.</summary>
    public static EaseCurve InOut { get; } = new(new EaseKey(0, 0), new EaseKey(1, 1));

    /// <summary>Starts at twice the mean speed and comes to rest: 1 − (1 − t)².</summary>
    public static EaseCurve Out { get; } = new(new EaseKey(0, 0, 2, 2), new EaseKey(1, 1));

    public IReadOnlyList<EaseKey> Keys => keys;

    public float Evaluate(float time)
    {
        if (float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float t = (time - a.Time) / span;
        float t2 = t * t, t3 = t2 * t;
        // Tangents are slopes per unit of time; over a segment of another length they scale with it.
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * span * a.OutTangent
            + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * span * b.InTangent;
    }
}
