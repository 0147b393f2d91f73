/*
 * Builds the game's combat audio in code from noise and tones, with no sound files read here. The
 * first access to `All` or `Get` runs `Build`, which calls each recipe in turn and turns its
 * `Signal` into a clip under the same name; later accesses only look up the finished table.
 * Recipes share two building blocks, `Gunshot` for anything with a report and `Click` for small
 * mechanical noises, and end in `Normalize`, which sets their loudness relative to each other.
 */
using Sandlot.Engine;
using Sandlot.Engine.Synth;

namespace Sandlot.Game.Combat.Fx;

/// <summary>
/// Every combat sound, synthesised once per process on first use (the window game asks at start-up)
/// and shared by every world: clips are read-only. A weapon's fire sound is named by its
/// <c>fire_sound</c>; the rest by <see cref="CombatSounds"/>.
/// </summary>
public static class CombatSoundBank
{
    /// <summary>
    /// `Lazy` in its default mode lets one thread run `Build` while others wait. An exception from
    /// a recipe is kept and thrown again on every later access, so one failing recipe silences the
    /// whole bank.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> clips = new(Build);

    public static IReadOnlyDictionary<string, AudioClip> All => clips.Value;

    /// <summary>The clip of that name, or null for a name no recipe makes.</summary>
    public static AudioClip? Get(string name) => clips.Value.GetValueOrDefault(name);

    private static Dictionary<string, AudioClip> Build()
    {
        // Keys compare ordinally, so a weapon's `fire_sound` must match in case too: "fire_m4a1"
        // finds nothing.
        var recipes = new Dictionary<string, Func<Signal>>(StringComparer.Ordinal)
        {
            ["fire_M4A1"] = () => Gunshot(seed: 11, seconds: 0.32f, bright: 7000f, decay: 0.16f, thump: 170f),
            ["fire_AK47"] = () => Gunshot(seed: 12, seconds: 0.36f, bright: 5200f, decay: 0.2f, thump: 140f),
            ["fire_Shotgun"] = () => Gunshot(seed: 13, seconds: 0.6f, bright: 4200f, decay: 0.34f, thump: 105f, body: 0.9f),
            ["fire_Sniper"] = Sniper,
            ["fire_RPG"] = Launch,
            ["fire_GrenadeLauncher"] = Bloop,
            ["fire_FlameThrower"] = Flame,
            [CombatSounds.Reload] = Reload,
            [CombatSounds.EmptyClick] = () => Click(seed: 31, bright: 3200f).Mix(Signal.Tone(Waveform.Square, 0.06f, 1800f)
                .Shape(Envelope.Percussive(0.0005f, 0.02f)), 0.12f).Normalize(0.5f),
            [CombatSounds.Explosion] = Explosion,
            [CombatSounds.Death] = Death,
            [CombatSounds.HitMarker] = HitMarker,
        };
        // The recipes run here, all of them, so the first caller pays for the full set even when
        // it wants one clip.
        return recipes.ToDictionary(r => r.Key, r => r.Value().ToClip(r.Key), StringComparer.Ordinal);
    }

    /// <summary>A crack of noise whose brightness falls fast, on a low thump.</summary>
    private static Signal Gunshot(int seed, float seconds, float bright, float decay, float thump, float body = 0.6f)
    {
        // The cutoff decays exponentially towards 300: with `bright` 7000 it starts at 7300 and is
        // near 726 after 0.1 s.
        var crack = Signal.Noise(seconds, seed)
            .LowPass(t => 300f + bright * MathF.Exp(-t * 28f))
            .Shape(Envelope.Percussive(0.001f, decay));
        var low = Signal.Tone(Waveform.Sine, seconds, Signal.Glide(thump, thump * 0.35f, decay))
            .Shape(Envelope.Percussive(0.001f, decay * 0.6f));
        // The crack is normalised before mixing so that `body` sets the thump's share whatever
        // level the filter left.
        return crack.Normalize(1f).Mix(low, body).SoftClip(1.6f).Normalize(0.9f);
    }

    private static Signal Sniper()
    {
        // A very short high crack over the long boom; both last 0.9 s.
        var crack = Signal.Noise(0.9f, 14).HighPass(1200f).Shape(Envelope.Percussive(0.0005f, 0.05f));
        var boom = Gunshot(seed: 15, seconds: 0.9f, bright: 3000f, decay: 0.6f, thump: 90f, body: 1f);
        return boom.Mix(crack.Normalize(1f), 0.7f).SoftClip(1.3f).Normalize(0.92f);
    }

    private static Signal Launch()
    {
        var whoosh = Signal.Noise(0.8f, 16).BandPass(900f, 0.7f).Shape(Envelope.AttackHoldRelease(0.02f, 0.12f, 0.6f));
        var pop = Gunshot(seed: 17, seconds: 0.8f, bright: 2500f, decay: 0.25f, thump: 80f, body: 1f);
        return pop.Mix(whoosh.Normalize(1f), 0.8f).Normalize(0.9f);
    }

    private static Signal Bloop()
    {
        var tone = Signal.Tone(Waveform.Sine, 0.35f, Signal.Glide(320f, 110f, 0.2f)).Shape(Envelope.Percussive(0.004f, 0.2f));
        var puff = Signal.Noise(0.35f, 18).LowPass(1500f).Shape(Envelope.Percussive(0.002f, 0.08f));
        return tone.Mix(puff.Normalize(1f), 0.5f).Normalize(0.85f);
    }

    /// <summary>
    /// The envelope's stages, 0.03 + 0.14 + 0.11, fill the 0.28 s exactly, so a change of length
    /// must change both.
    /// </summary>
    private static Signal Flame() =>
        Signal.Noise(0.28f, 19).BandPass(650f, 0.6f).Mix(Signal.Noise(0.28f, 20).LowPass(220f), 2.5f)
            .Shape(Envelope.AttackHoldRelease(0.03f, 0.14f, 0.11f)).Normalize(0.7f);

    /// <summary>Magazine out, magazine in, the bolt: three dry clicks and a slide.</summary>
    private static Signal Reload()
    {
        var s = Signal.Silence(0.75f);
        // `Mix` adds into `s` itself, as the dropped return values show; its last argument is the
        // start time in seconds.
        s.Mix(Click(seed: 21, bright: 2200f), 0.8f, 0.0f);
        s.Mix(Click(seed: 22, bright: 2600f), 1f, 0.32f);
        var slide = Signal.Noise(0.16f, 23).BandPass(2400f, 1.5f).Shape(Envelope.AttackHoldRelease(0.02f, 0.08f, 0.06f));
        // The slide runs from 0.5 to 0.66 s, where the last click begins; that click ends at 0.72,
        // inside the 0.75 s of silence.
        s.Mix(slide.Normalize(1f), 0.5f, 0.5f);
        s.Mix(Click(seed: 24, bright: 3000f), 1f, 0.66f);
        return s.Normalize(0.75f);
    }

    private static Signal Click(int seed, float bright) =>
        Signal.Noise(0.06f, seed).HighPass(bright).Shape(Envelope.Percussive(0.0005f, 0.025f)).Normalize(1f);

    private static Signal Explosion()
    {
        var blast = Signal.Noise(1.8f, 25).LowPass(t => 120f + 3200f * MathF.Exp(-t * 5f)).Shape(Envelope.Percussive(0.006f, 1.4f));
        var rumble = Signal.Tone(Waveform.Sine, 1.8f, Signal.Glide(70f, 28f, 1.2f)).Shape(Envelope.Percussive(0.01f, 1.1f));
        return blast.Normalize(1f).Mix(rumble, 0.9f).SoftClip(2.2f).Normalize(0.95f);
    }

    private static Signal Death()
    {
        var groan = Signal.Tone(Waveform.Saw, 0.75f, Signal.Glide(210f, 85f, 0.6f)).LowPass(900f)
            .Shape(Envelope.AttackHoldRelease(0.03f, 0.25f, 0.45f));
        // The thud waits 0.45 s, landing while the groan, held until 0.28 s, is fading.
        var thud = Signal.Noise(0.75f, 26).LowPass(180f).Shape(Envelope.Delayed(0.45f, Envelope.Percussive(0.004f, 0.2f)));
        return groan.Normalize(1f).Mix(thud.Normalize(1f), 0.8f).Normalize(0.8f);
    }

    private static Signal HitMarker() =>
        Signal.Tone(Waveform.Sine, 0.09f, 2300f).Shape(Envelope.Percussive(0.001f, 0.05f))
            .Mix(Signal.Tone(Waveform.Triangle, 0.09f, 1150f).Shape(Envelope.Percussive(0.001f, 0.03f)), 0.4f).Normalize(0.6f);
}
