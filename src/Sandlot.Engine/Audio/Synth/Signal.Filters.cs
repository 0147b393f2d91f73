namespace Sandlot.Engine.Synth;

// Filters with a cutoff that may move over time, and envelopes.
public sealed partial class Signal
{
    /// <summary>A one-pole low-pass at <paramref name="cutoff"/> hertz.</summary>
    public Signal LowPass(float cutoff) => LowPass(_ => cutoff);

    /// <summary>A one-pole low-pass whose cutoff (hertz) is <paramref name="cutoffAt"/> of the time in seconds.</summary>
    public Signal LowPass(Func<float, float> cutoffAt)
    {
        ArgumentNullException.ThrowIfNull(cutoffAt);
        float y = 0f;
        for (int i = 0; i < Samples.Length; i++)
        {
            y += Coefficient(cutoffAt(i / (float)SampleRate)) * (Samples[i] - y);
            Samples[i] = y;
        }
        return this;
    }

    /// <summary>A one-pole high-pass at <paramref name="cutoff"/> hertz: what the low-pass takes away.</summary>
    public Signal HighPass(float cutoff)
    {
        float a = Coefficient(cutoff), low = 0f;
        for (int i = 0; i < Samples.Length; i++)
        {
            low += a * (Samples[i] - low);
            Samples[i] -= low;
        }
        return this;
    }

    /// <summary>A two-pole band-pass around <paramref name="centre"/> hertz; higher <paramref name="q"/> is narrower. Unity gain at the centre.</summary>
    public Signal BandPass(float centre, float q = 1f)
    {
        // The standard constant-peak biquad band-pass.
        double w = 2 * Math.PI * Math.Clamp(centre, 1f, SampleRate * 0.45f) / SampleRate;
        double alpha = Math.Sin(w) / (2 * Math.Max(0.05f, q));
        double a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < Samples.Length; i++)
        {
            double x = Samples[i];
            double y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            Samples[i] = (float)y;
        }
        return this;
    }

    /// <summary>Multiplies by <paramref name="envelope"/> of the time in seconds.</summary>
    public Signal Shape(Func<float, float> envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= envelope(i / (float)SampleRate);
        return this;
    }

    private float Coefficient(float cutoff)
    {
        float c = Math.Clamp(cutoff, 1f, SampleRate * 0.45f);
        return 1f - MathF.Exp(-MathF.Tau * c / SampleRate);
    }
}
