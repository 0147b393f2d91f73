using Sandlot.Engine;
using Sandlot.Engine.Synth;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// The gravity gun's sounds, synthesised once per process and shared by every world: a hum looped
/// while a prop is held, a soft thud when it is let go or frozen, a rising whoosh when it is thrown.
/// </summary>
public static class GraviGunSounds
{
    public const string Hum = "gravigun_hum";
    public const string Drop = "gravigun_drop";
    public const string Throw = "gravigun_throw";

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> clips = new(() =>
        new Dictionary<string, Func<Signal>>(StringComparer.Ordinal)
        {
            [Hum] = MakeHum,
            [Drop] = MakeDrop,
            [Throw] = MakeThrow,
        }.ToDictionary(r => r.Key, r => r.Value().ToClip(r.Key), StringComparer.Ordinal));

    public static AudioClip HumClip => clips.Value[Hum];
    public static AudioClip DropClip => clips.Value[Drop];
    public static AudioClip ThrowClip => clips.Value[Throw];

    // One second of whole cycles of every part, unfiltered: the loop joins without a click.
    private static Signal MakeHum()
    {
        var low = Signal.Tone(Waveform.Sine, 1f, 110f);
        var buzz = Signal.Tone(Waveform.Triangle, 1f, 220f);
        var shimmer = Signal.Tone(Waveform.Sine, 1f, 663f);
        return low.Mix(buzz, 0.35f).Mix(shimmer, 0.12f)
            .Shape(t => 0.8f + 0.2f * MathF.Sin(t * 2f * MathF.PI * 6f)).Normalize(0.35f);
    }

    private static Signal MakeDrop()
    {
        var fall = Signal.Tone(Waveform.Sine, 0.3f, Signal.Glide(240f, 90f, 0.25f)).Shape(Envelope.Percussive(0.004f, 0.2f));
        var puff = Signal.Noise(0.3f, 41).LowPass(900f).Shape(Envelope.Percussive(0.002f, 0.06f));
        return fall.Mix(puff.Normalize(1f), 0.4f).Normalize(0.6f);
    }

    private static Signal MakeThrow()
    {
        var rise = Signal.Tone(Waveform.Saw, 0.45f, Signal.Glide(180f, 720f, 0.3f)).LowPass(2400f)
            .Shape(Envelope.Percussive(0.01f, 0.3f));
        var whoosh = Signal.Noise(0.45f, 42).BandPass(1400f, 0.8f).Shape(Envelope.AttackHoldRelease(0.02f, 0.08f, 0.3f));
        return rise.Normalize(1f).Mix(whoosh.Normalize(1f), 0.7f).SoftClip(1.2f).Normalize(0.75f);
    }
}
