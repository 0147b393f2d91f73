using System.Numerics;

namespace Sandlot.Engine;

/// <summary>What a sound device is asked to do; silent devices just record.</summary>
public interface IAudioDevice
{
    bool Available { get; }

    /// <summary>Starts a sound; returns a handle for stopping or changing it.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, Vector3 position);

    void Stop(int handle);

    void Update(int handle, float volume, float pitch);
}

public sealed class SilentAudioDevice : IAudioDevice
{
    private int next;

    public bool Available => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop, Vector3 position) => ++next;
    public void Stop(int handle) { }
    public void Update(int handle, float volume, float pitch) { }
}

/// <summary>Plays clips: one current clip (play, stop, loop) and any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    private int handle;
    private readonly List<string> played = [];

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Every clip this source started, in order (for tests; the newest 64).</summary>
    public IReadOnlyList<string> Played => played;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnFrame()
    {
        if (IsPlaying && handle != 0) World.Audio.Update(handle, Volume, Pitch);
    }

    public void Play()
    {
        // A switched-off source never hears its disable moment again: a loop started now would never stop.
        if (Clip == null || !Exists || !Enabled || !SceneObject.ActiveInHierarchy) return;
        Stop();
        handle = World.Audio.Play(Clip, Volume, Pitch, Loop, Transform.Position);
        IsPlaying = true;
        Record(Clip);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        World.Audio.Play(clip, Volume * volumeScale, Pitch, false, Transform.Position);
        Record(clip);
    }

    public void Stop()
    {
        if (handle != 0) World.Audio.Stop(handle);
        handle = 0;
        IsPlaying = false;
    }

    private void Record(AudioClip clip)
    {
        played.Add(clip.Name);
        if (played.Count > 64) played.RemoveAt(0);
    }
}
