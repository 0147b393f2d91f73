namespace Sandlot.Engine.Raylib;

/// <summary>
/// A cheap look for sound output before the audio device starts. On Linux without a sound card
/// the device start prints a screenful of driver errors at every launch, so it is skipped then.
/// </summary>
internal static class SoundProbe
{
    /// <summary>Why no sound output can exist on this machine, or null when the device is worth starting.</summary>
    public static string? WhyNoSound()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return WhyNoSound("/", Environment.GetEnvironmentVariable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable listing proves nothing: let the device start decide, as it always did.
            return null;
        }
    }

    /// <summary>The Linux check against a file tree rooted at <paramref name="root"/>.</summary>
    internal static string? WhyNoSound(string root, Func<string, string?> env)
    {
        // A sound server plays without a local card (containers, remote sessions) and starts quietly.
        if (HasSoundServer(root, env)) return null;

        var cards = Path.Combine(root, "proc/asound/cards");
        if (!File.Exists(cards)) return "the kernel lists no sound cards";
        // Each card's first line starts with its index; with none the file holds only a notice.
        if (!File.ReadLines(cards).Any(l => l.TrimStart() is { Length: > 0 } t && char.IsAsciiDigit(t[0])))
        {
            return "the kernel lists no sound cards";
        }

        var dev = Path.Combine(root, "dev/snd");
        // Playback devices are named pcmC<card>D<device>p; capture ones end in c.
        bool playback = Directory.Exists(dev)
            && Directory.EnumerateFileSystemEntries(dev, "pcmC*p").Any();
        return playback ? null : "no sound playback device in /dev/snd";
    }

    private static bool HasSoundServer(string root, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        var dir = Path.Combine(root, runtime.TrimStart('/'));
        return File.Exists(Path.Combine(dir, "pulse/native")) || File.Exists(Path.Combine(dir, "pipewire-0"));
    }
}
