namespace Sandlot.Engine.Synth;

/// <summary>Amplitude curves of time in seconds, for <see cref="Signal.Shape"/>.</summary>
public static class Envelope
{
    /// <summary>A linear rise over <paramref name="attack"/>, then an exponential fall: about 1/1000 (-60 dB) after <paramref name="decay"/> more.</summary>
    public static Func<float, float> Percussive(float attack, float decay) => t =>
        t < attack ? t / MathF.Max(attack, 1e-6f) : MathF.Exp(-6.9f * (t - attack) / MathF.Max(decay, 1e-6f));

    /// <summary>Rise over <paramref name="attack"/>, full for <paramref name="hold"/>, then a linear fall to silence over <paramref name="release"/>.</summary>
    public static Func<float, float> AttackHoldRelease(float attack, float hold, float release) => t =>
    {
        if (t < attack) return t / MathF.Max(attack, 1e-6f);
        t -= attack;
        if (t < hold) return 1f;
        t -= hold;
        return t < release ? 1f - t / MathF.Max(release, 1e-6f) : 0f;
    };

    /// <summary>Silence until <paramref name="start"/>, then <paramref name="inner"/> counted from there.</summary>
    public static Func<float, float> Delayed(float start, Func<float, float> inner) => t => t < start ? 0f : inner(t - start);
}
