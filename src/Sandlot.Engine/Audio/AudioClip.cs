/*
 * Synthesises short sounds as sample arrays: Tone fades a sine in and out, while Noise lets seeded
 * random samples die away exponentially. Both cut seconds times sample rate down to a whole sample
 * count.
 */
namespace Sandlot.Engine;

/// <summary>A mono sound made in code: samples in [-1, 1] at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;

    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, int sampleRate = 22050)
    {
        var s = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            // Rises over the first 10 ms and falls over the last 50 ms, since an abrupt start or
            // end would click.
            float env = Math.Min(1f, Math.Min(i / (0.01f * sampleRate), (s.Length - i) / (0.05f * sampleRate)));
            s[i] = MathF.Sin(2 * MathF.PI * frequency * i / sampleRate) * volume * env;
        }
        return new AudioClip(name, s, sampleRate);
    }

    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, float decay = 6f, int seed = 1, int sampleRate = 22050)
    {
        var rng = new Random(seed);
        var s = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)sampleRate;
            // With the default decay of 6, the level after half a second is e^-3, about 5% of the
            // start.
            s[i] = ((float)rng.NextDouble() * 2 - 1) * volume * MathF.Exp(-decay * t);
        }
        return new AudioClip(name, s, sampleRate);
    }
}
