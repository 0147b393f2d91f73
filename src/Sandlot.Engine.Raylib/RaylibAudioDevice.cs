using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Plays clips on the desktop's sound device. Each clip becomes one raylib sound the first time it
/// plays; every playing voice is an alias of it, so a clip can overlap itself. raylib dereferences
/// the buffer of whatever sound it is handed, so only sounds and aliases that proved valid are
/// kept, and every call goes through one of those.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice(Sound alias, bool loop)
    {
        public Sound Alias { get; } = alias;
        public bool Loop { get; } = loop;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private int next;

    public bool Available => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, Vector3 position)
    {
        int handle = ++next;
        if (!TryGetSound(clip, out var sound)) return handle;
        var alias = LoadSoundAlias(sound);
        // Every later call on the voice would dereference a missing buffer.
        if (!IsSoundValid(alias)) return handle;
        SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(alias, Math.Clamp(pitch, 0.05f, 4f));
        PlaySound(alias);
        voices[handle] = new Voice(alias, loop);
        return handle;
    }

    public void Stop(int handle)
    {
        if (!voices.Remove(handle, out var v)) return;
        StopSound(v.Alias);
        UnloadSoundAlias(v.Alias);
    }

    public void Update(int handle, float volume, float pitch)
    {
        if (!voices.TryGetValue(handle, out var v)) return;
        SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(v.Alias, Math.Clamp(pitch, 0.05f, 4f));
    }

    /// <summary>Restarts looping voices that ran out and frees the ones that finished.</summary>
    public void Tick()
    {
        finished.Clear();
        foreach (var (handle, v) in voices)
        {
            if (IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) PlaySound(v.Alias);
            else finished.Add(handle);
        }
        foreach (int h in finished) Stop(h);
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound)) return true;
        int n = clip.Samples.Length;
        if (n == 0 || clip.SampleRate <= 0) return false;
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1 };
        // UnloadWave frees Data, so it must come from raylib's allocator.
        wave.Data = MemAlloc((uint)(n * sizeof(float)));
        var dst = new Span<float>(wave.Data, n);
        for (int i = 0; i < n; i++) dst[i] = Math.Clamp(clip.Samples[i], -1f, 1f);
        sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound))
        {
            // Aliasing an invalid sound would dereference its missing buffer; keep the clip silent.
            sound = default;
            return false;
        }
        sounds[clip] = sound;
        return true;
    }

    public void Dispose()
    {
        foreach (var h in voices.Keys.ToArray()) Stop(h);
        foreach (var s in sounds.Values) UnloadSound(s);
        sounds.Clear();
    }
}
