namespace Sandlot.Engine.Synth;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

// Sources: noise and oscillators whose frequency may glide over time.
public sealed partial class Signal
{
    /// <summary>White noise in [-1, 1], the same for the same seed.</summary>
    public static Signal Noise(float seconds, int seed = 1, int sampleRate = DefaultRate)
    {
        var rng = new Random(seed);
        var s = new float[SamplesFor(seconds, sampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() * 2.0 - 1.0);
        return new Signal(s, sampleRate);
    }

    /// <summary>An oscillator at a fixed frequency in hertz.</summary>
    public static Signal Tone(Waveform wave, float seconds, float frequency, int sampleRate = DefaultRate) =>
        Tone(wave, seconds, _ => frequency, sampleRate);

    /// <summary>An oscillator whose frequency (hertz) is <paramref name="frequencyAt"/> of the time in seconds.</summary>
    public static Signal Tone(Waveform wave, float seconds, Func<float, float> frequencyAt, int sampleRate = DefaultRate)
    {
        ArgumentNullException.ThrowIfNull(frequencyAt);
        var s = new float[SamplesFor(seconds, sampleRate)];
        double phase = 0; // in cycles
        for (int i = 0; i < s.Length; i++)
        {
            float p = (float)(phase - Math.Floor(phase));
            s[i] = wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Saw => 2f * p - 1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(MathF.Tau * p),
            };
            phase += frequencyAt(i / (float)sampleRate) / sampleRate;
        }
        return new Signal(s, sampleRate);
    }

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> hertz over <paramref name="seconds"/>.</summary>
    public static Func<float, float> Glide(float from, float to, float seconds) =>
        t => from * MathF.Pow(to / from, Math.Clamp(t / seconds, 0f, 1f));
}
