/*
 * Checks the sound synthesis numerically, from the sample arrays and their RMS or peak, without
 * playing anything. Filters are judged by the ratio of a tone's level after and before, and the
 * other tests compare lengths, crossings, envelope values and single samples. The signals are
 * generated in code at the default rate, so no sound files are needed.
 */
using Sandlot.Engine.Synth;

namespace Sandlot.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = Signal.DefaultRate;

    /// <summary>RMS over the middle of a filtered tone, past the filter's settling.</summary>
    private static float SteadyRms(Signal s) => new Signal(s.Samples[(s.Samples.Length / 2)..], s.SampleRate).Rms;

    [Theory]
    // filter, tone hertz, expected gain range of the tone's level
    [InlineData("low 500", 100f, 0.9f, 1.01f)]
    [InlineData("low 500", 5000f, 0.0f, 0.15f)]
    [InlineData("high 2000", 100f, 0.0f, 0.1f)]
    [InlineData("high 2000", 8000f, 0.65f, 1.01f)] // one pole: gentle near the top of the band
    [InlineData("band 1000", 1000f, 0.95f, 1.01f)]
    [InlineData("band 1000", 100f, 0.0f, 0.15f)]
    [InlineData("band 1000", 8000f, 0.0f, 0.2f)]
    public void Filters_pass_what_they_should_and_hold_back_the_rest(string filter, float hertz, float min, float max)
    {
        var tone = Signal.Tone(Waveform.Sine, 0.5f, hertz);
        // SteadyRms measures from the midpoint to the end. Dividing by the same stretch of the
        // unfiltered tone cancels the sine's own level, so a ratio of 1 means passed unchanged.
        float before = SteadyRms(tone);
        var parts = filter.Split(' ');
        float at = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        var filtered = parts[0] switch
        {
            "low" => tone.LowPass(at),
            "high" => tone.HighPass(at),
            _ => tone.BandPass(at, 2f),
        };
        Assert.InRange(SteadyRms(filtered) / before, min, max);
    }

    [Fact]
    public void A_tone_has_its_length_frequency_and_level()
    {
        var tone = Signal.Tone(Waveform.Sine, 0.25f, 441f);
        Assert.Equal(Signal.SamplesFor(0.25f, Rate), tone.Samples.Length);
        // A full-scale sine has an RMS of 1/√2, about 0.7071.
        Assert.InRange(tone.Rms, 0.70f, 0.71f);
        int crossings = 0;
        // Only rising crossings count, one per cycle: 441 × 0.25 gives 110.25 cycles, and the
        // range leaves one either way for where the tone starts and stops.
        for (int i = 1; i < tone.Samples.Length; i++) if (tone.Samples[i - 1] < 0 && tone.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 109, 111); // 441 Hz for a quarter second
    }

    [Theory]
    [InlineData(0.001f, 0.2f)]
    [InlineData(0.02f, 0.5f)]
    public void A_percussive_envelope_rises_to_full_then_falls_to_a_thousandth_over_its_decay(float attack, float decay)
    {
        var env = Envelope.Percussive(attack, decay);
        Assert.Equal(0f, env(0f));
        Assert.Equal(1f, env(attack), 3);
        Assert.InRange(env(attack + decay), 0.0009f, 0.0011f);
        Assert.True(env(attack + decay * 0.5f) < env(attack + decay * 0.25f));
    }

    [Fact]
    public void Mixing_adds_at_an_offset_and_cuts_what_runs_past_the_end_and_normalise_and_clip_bound_the_peak()
    {
        var a = Signal.Silence(0.1f);
        var b = new Signal(Enumerable.Repeat(1f, a.Samples.Length).ToArray());
        // Both signals last 0.1 s, so mixing b in at 0.05 s pushes its second half past the end,
        // where it must be cut rather than lengthen a. Samples of 1 at gain 2 add 2 to the
        // silence.
        a.Mix(b, 2f, atSeconds: 0.05f);
        int offset = (int)MathF.Round(0.05f * Rate);
        Assert.Equal(0f, a.Samples[offset - 1]);
        Assert.Equal(2f, a.Samples[offset]);
        Assert.Equal(2f, a.Samples[^1]);
        Assert.Equal(0.5f, a.Normalize(0.5f).Peak, 5);
        // The inputs lie well beyond ±1 on both sides; the extra 0.0001 allows for float rounding.
        Assert.True(new Signal([5f, -7f, 0.1f]).SoftClip(2f).Samples.All(s => MathF.Abs(s) < 1.0001f));
        Assert.Equal(0f, Signal.Silence(0.01f).Normalize().Peak); // silence is left alone, not divided by zero
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        Assert.Equal(Signal.Noise(0.01f, 3).Samples, Signal.Noise(0.01f, 3).Samples);
        Assert.NotEqual(Signal.Noise(0.01f, 3).Samples, Signal.Noise(0.01f, 4).Samples);
    }
}
