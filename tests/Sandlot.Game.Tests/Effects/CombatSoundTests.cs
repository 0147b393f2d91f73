/*
 * Checks the sounds in CombatSoundBank by measuring their samples, with no audio device. One test
 * bounds length, peak and loudness and requires a quiet ending; the other makes sure that the
 * names used by the weapon slots and by CombatSounds lead to a clip, and that repeated lookups
 * share it.
 */
using Sandlot.Engine.Synth;
using Sandlot.Game.Combat;
using Sandlot.Game.Combat.Fx;
using Sandlot.Game.Content.Weapons;

namespace Sandlot.Game.Tests.Effects;

public class CombatSoundTests
{
    [Theory]
    // name, shortest and longest seconds: a shot is short, a blast rolls on
    [InlineData("fire_M4A1", 0.2f, 0.5f)]
    [InlineData("fire_Shotgun", 0.3f, 0.8f)]
    [InlineData("fire_FlameThrower", 0.15f, 0.4f)]
    [InlineData(CombatSounds.Reload, 0.5f, 1.2f)]
    [InlineData(CombatSounds.EmptyClick, 0.03f, 0.15f)]
    [InlineData(CombatSounds.Explosion, 1f, 2.5f)]
    [InlineData(CombatSounds.Death, 0.4f, 1.2f)]
    [InlineData(CombatSounds.HitMarker, 0.04f, 0.15f)]
    public void Each_sound_has_its_length_is_loud_without_clipping_and_dies_away(string name, float shortest, float longest)
    {
        var clip = CombatSoundBank.Get(name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, shortest, longest);
        var s = new Signal(clip.Samples, clip.SampleRate);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        // A peak above 1 would clip on playback, and one below 0.4 would be faint.
        Assert.InRange(s.Peak, 0.4f, 1f);
        Assert.True(s.Rms > 0.02f, $"{name} is too quiet: rms {s.Rms:0.000}");
        // The last tenth is far quieter than the loudest tenth: nothing ends in a click.
        int tenth = clip.Samples.Length / 10;
        // Cuts the clip into ten equal slices. Integer division can leave up to nine samples over,
        // so the ending is measured back from the true last sample instead. With a loudest slice
        // of 0.2 the ending must stay under 0.06.
        float loudest = Enumerable.Range(0, 10).Max(i => new Signal(clip.Samples[(i * tenth)..((i + 1) * tenth)], clip.SampleRate).Rms);
        float end = new Signal(clip.Samples[^tenth..], clip.SampleRate).Rms;
        Assert.True(end < loudest * 0.3f, $"{name} ends at {end:0.000} against {loudest:0.000}");
    }

    [Fact]
    public void Every_weapon_fire_sound_and_every_named_combat_sound_has_a_recipe()
    {
        // A slot may have an empty fire sound, meaning it makes none, so those are left out before
        // the lookup.
        var names = WeaponSlots.Slots.Select(s => s.FireSound).Where(n => n.Length > 0)
            .Concat([CombatSounds.Reload, CombatSounds.EmptyClick, CombatSounds.Explosion, CombatSounds.Death, CombatSounds.HitMarker]);
        Assert.All(names, n => Assert.NotNull(CombatSoundBank.Get(n)));
        // Made once: the same clip objects every time.
        Assert.Same(CombatSoundBank.Get(CombatSounds.Explosion), CombatSoundBank.Get(CombatSounds.Explosion));
    }
}
