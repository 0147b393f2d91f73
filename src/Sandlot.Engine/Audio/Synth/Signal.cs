namespace Sandlot.Engine.Synth;

/// <summary>
/// A mono buffer of samples being shaped into a sound: sources make one, filters and envelopes
/// change it in place and return it, so a recipe reads as one chain. Samples are nominally in
/// [-1, 1]; <see cref="Normalize"/> and <see cref="SoftClip"/> bring a mix back into range.
/// </summary>
public sealed partial class Signal
{
    public const int DefaultRate = 22050;

    public Signal(float[] samples, int sampleRate = DefaultRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    /// <summary>Root mean square over the whole buffer.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0) return 0f;
            double sum = 0;
            foreach (var s in Samples) sum += s * (double)s;
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    public static int SamplesFor(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    /// <summary>Silence of the given length.</summary>
    public static Signal Silence(float seconds, int sampleRate = DefaultRate) => new(new float[SamplesFor(seconds, sampleRate)], sampleRate);

    /// <summary>Multiplies every sample by <paramref name="gain"/>.</summary>
    public Signal Gain(float gain)
    {
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain;
        return this;
    }

    /// <summary>Adds <paramref name="other"/> times <paramref name="gain"/>, starting <paramref name="atSeconds"/> in; what runs past the end is cut.</summary>
    public Signal Mix(Signal other, float gain = 1f, float atSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException("sample rates differ", nameof(other));
        int offset = (int)MathF.Round(atSeconds * SampleRate);
        int n = Math.Min(other.Samples.Length, Samples.Length - offset);
        for (int i = 0; i < n; i++) Samples[offset + i] += other.Samples[i] * gain;
        return this;
    }

    /// <summary>Scales so that the peak is <paramref name="peak"/>; silence stays silent.</summary>
    public Signal Normalize(float peak = 0.9f)
    {
        float current = Peak;
        return current <= 1e-9f ? this : Gain(peak / current);
    }

    /// <summary>A gentle saturation (tanh) with <paramref name="drive"/> that maps 1 to 1; keeps every sample inside [-1, 1].</summary>
    public Signal SoftClip(float drive = 1f)
    {
        float norm = MathF.Tanh(drive);
        // Past 1 the scaled curve would rise above 1 again: hold it there.
        for (int i = 0; i < Samples.Length; i++) Samples[i] = Math.Clamp(MathF.Tanh(Samples[i] * drive) / norm, -1f, 1f);
        return this;
    }

    public AudioClip ToClip(string name) => new(name, Samples, SampleRate);
}
