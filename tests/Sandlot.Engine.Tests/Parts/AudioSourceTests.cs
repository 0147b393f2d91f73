/*
 * Checks what an AudioSource asks of its audio device and what it keeps in its own Played record.
 * RecordingDevice stands in for real output and turns calls into text, with handles counted from
 * 1, so tests can compare whole call sequences. Setup gives the device to the world before the
 * source exists and puts the source at (1, 2, 3), the place seen in the play lines.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Parts;

public class AudioSourceTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        private int next;
        public readonly List<string> Calls = [];
        public bool Available => true;

        public int Play(AudioClip clip, float volume, float pitch, bool loop, Vector3 position)
        {
            // Volume and pitch keep at most two decimals and position none, so expected strings
            // must use values that survive that rounding.
            Calls.Add($"play {clip.Name} v{volume:0.##} p{pitch:0.##}{(loop ? " loop" : "")} at {position.X:0},{position.Y:0},{position.Z:0}");
            // Increments before returning, so the first sound gets handle 1, the number that later
            // stop and update lines refer to.
            return ++next;
        }

        public void Stop(int handle) => Calls.Add($"stop {handle}");
        public void Update(int handle, float volume, float pitch) => Calls.Add($"update {handle} v{volume:0.##} p{pitch:0.##}");
    }

    private static readonly AudioClip shot = AudioClip.Tone("shot", 440f, 0.1f);
    private static readonly AudioClip reload = AudioClip.Tone("reload", 220f, 0.1f);

    private static (World World, AudioSource Source, RecordingDevice Device) Setup()
    {
        var world = TestWorld.Create();
        var device = new RecordingDevice();
        world.Audio = device;
        var obj = world.Create("gun");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var source = obj.AddComponent<AudioSource>();
        return (world, source, device);
    }

    [Fact]
    public void Play_and_one_shots_reach_the_device_with_volume_pitch_and_place_and_are_recorded()
    {
        var (world, source, device) = Setup();
        source.Clip = reload;
        source.Volume = 0.5f;
        source.Pitch = 1.5f;
        source.Loop = true;

        source.Play();
        // The one-shot's own volume multiplies the source's, 0.5 * 0.5 = 0.25, while pitch is
        // taken over and looping is not.
        source.PlayOneShot(shot, 0.5f);
        source.Volume = 0.8f;
        // The changed volume reaches the device during the step, and only for handle 1; the
        // one-shot, handle 2, gets no update.
        world.Step(0.02f);
        // Playing again first stops the clip under handle 1 and leaves the one-shot alone.
        source.Play();

        Assert.Equal(
        [
            "play reload v0.5 p1.5 loop at 1,2,3",
            "play shot v0.25 p1.5 at 1,2,3",
            "update 1 v0.8 p1.5",
            "stop 1",
            "play reload v0.8 p1.5 loop at 1,2,3",
        ], device.Calls);
        Assert.Equal(["reload", "shot", "reload"], source.Played);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void A_source_switched_off_stops_its_clip_and_plays_nothing_more(string how)
    {
        var (world, source, device) = Setup();
        source.Clip = reload;
        source.Loop = true;
        source.Play();

        if (how == "disabled") source.Enabled = false;
        else if (how == "inactive") source.SceneObject.SetActive(false);
        else
        {
            // The stop is checked after a step, which lets the destruction run its course within a
            // frame.
            world.Destroy(source.SceneObject);
            world.Step(0.02f);
        }
        // Both kinds of playback are tried on the switched-off source; neither may reach the
        // device or enter Played.
        source.PlayOneShot(shot);
        source.Play();

        // The destroyed case runs one frame first, which refreshes the playing clip's volume.
        Assert.Equal(["play reload v1 p1 loop at 1,2,3", "stop 1"], device.Calls.Where(c => !c.StartsWith("update", StringComparison.Ordinal)));
        Assert.False(source.IsPlaying);
        Assert.Equal(["reload"], source.Played);
    }

    [Fact]
    public void Playing_without_a_clip_does_nothing_and_the_record_keeps_the_newest()
    {
        var (_, source, device) = Setup();
        source.Play();
        source.PlayOneShot(null);
        Assert.Empty(device.Calls);

        // The record is capped at 64 of the 70 plays. The last index, 69, is odd, so the newest
        // entry is reload.
        for (int i = 0; i < 70; i++) source.PlayOneShot(i % 2 == 0 ? shot : reload);
        Assert.Equal(64, source.Played.Count);
        Assert.Equal("reload", source.Played[^1]);
    }
}
