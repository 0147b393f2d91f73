using Sandlot.Engine;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>
/// The car radio's stations and the engine hum, synthesised once: each station is an eight-bar
/// loop of a bass line and a lead over a fixed chord walk, in its own voice and tempo.
/// </summary>
public static class RadioSynth
{
    private const int Rate = 22050;

    private sealed record Station(string Name, float Bpm, int[] Chords, int[] Lead, Func<float, float> Voice);

    // Semitones above A2 (110 Hz); the lead plays one note per beat, 0 rests.
    private static readonly Station[] stations =
    [
        new("Radio Sunset", 112f, [0, 8, 3, 10], [12, 15, 19, 15, 17, 20, 24, 20, 15, 19, 22, 19, 17, 22, 26, 0], Sine),
        new("Radio Circuit", 128f, [0, 0, 5, 7], [24, 0, 24, 27, 0, 29, 31, 0, 24, 0, 22, 24, 0, 19, 22, 0], Square),
        new("Radio Dust", 88f, [0, 5, 0, 7], [12, 14, 16, 19, 21, 19, 16, 14, 12, 0, 9, 12, 14, 0, 12, 0], Triangle),
    ];

    private static readonly Lazy<AudioClip[]> clips = new(() => [.. stations.Select(Render)]);
    private static readonly Lazy<AudioClip> engine = new(RenderEngine);

    public static int StationCount => stations.Length;

    public static AudioClip StationClip(int index) => clips.Value[index];

    /// <summary>A loop of whole cycles so the hum has no click; the pitch carries the revs.</summary>
    public static AudioClip Engine => engine.Value;

    private static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);

    private static float Square(float phase) => (phase % 1f) < 0.5f ? 0.6f : -0.6f;

    private static float Triangle(float phase)
    {
        float p = phase % 1f;
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    private static float Hz(int semitones) => 110f * MathF.Pow(2f, semitones / 12f);

    private static AudioClip Render(Station s)
    {
        float beat = 60f / s.Bpm;
        int beats = s.Lead.Length;
        var samples = new float[(int)(beats * beat * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            int b = Math.Min(beats - 1, (int)(t / beat));
            float inBeat = t - b * beat;
            float env = MathF.Exp(-3f * inBeat / beat) * MathF.Min(1f, inBeat * 200f);
            int chord = s.Chords[b * s.Chords.Length / beats];
            float bass = Sine(Hz(chord - 12) * t) * 0.35f * (0.6f + 0.4f * env);
            float lead = s.Lead[b] == 0 ? 0f : s.Voice(Hz(chord + s.Lead[b] - 12) * t) * 0.25f * env;
            float hat = (b % 2 == 1 && inBeat < 0.03f) ? Hash(i) * 0.08f : 0f;
            samples[i] = bass + lead + hat;
        }
        return new AudioClip(s.Name, samples, Rate);
    }

    private static AudioClip RenderEngine()
    {
        const float hz = 55f;
        var samples = new float[(int)(Rate / hz) * 20];
        for (int i = 0; i < samples.Length; i++)
        {
            float p = i * hz / Rate;
            samples[i] = (Sine(p) * 0.5f + Sine(p * 2f) * 0.25f + Square(p * 3f) * 0.08f) * 0.6f;
        }
        return new AudioClip("engine", samples, Rate);
    }

    private static float Hash(int i)
    {
        uint x = (uint)i * 2654435761u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 32768f - 1f;
    }
}
