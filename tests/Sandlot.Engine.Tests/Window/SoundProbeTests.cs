/*
 * Checks when the sound probe finds a usable output, by building a fake system root in a temporary
 * directory and passing a fake environment lookup. Each case writes its card list and device or
 * socket files under that root, then asks the probe for a reason why there is no sound.
 */
using Sandlot.Engine.Raylib;

namespace Sandlot.Engine.Tests.Window;

/// <summary>The sound probe against small fake file trees, so no test depends on this machine's hardware.</summary>
public sealed class SoundProbeTests : IDisposable
{
    private const string OneCard = " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 30\n";
    private const string NoCards = "--- no soundcards ---\n";

    /// <summary>
    /// The test framework creates a new instance for every case, so each one starts with an empty
    /// tree, and Dispose deletes it afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("sandlot-sound-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(null, new string[0], "", false)]                                        // no ALSA at all
    [InlineData(NoCards, new string[0], "", false)]
    [InlineData(NoCards, new[] { "dev/snd/timer" }, "", false)]
    [InlineData(OneCard, new[] { "dev/snd/controlC0", "dev/snd/pcmC0D0c" }, "", false)] // capture only
    [InlineData(OneCard, new string[0], "", false)]                                     // card not passed into a container
    [InlineData(OneCard, new[] { "dev/snd/controlC0", "dev/snd/pcmC0D0p" }, "", true)]
    [InlineData(NoCards, new[] { "run/user/1000/pulse/native" }, "xdg", true)]          // a sound server plays without a card
    [InlineData(null, new[] { "run/user/1000/pipewire-0" }, "xdg", true)]
    [InlineData(null, new string[0], "pulse", true)]
    public void Finds_sound_output_only_where_it_can_play(string? cards, string[] files, string env, bool sound)
    {
        // With null the card list does not exist at all, which is a different case from a list
        // that says there are no cards.
        if (cards != null) Write("proc/asound/cards", cards);
        foreach (var f in files) Write(f, "");
        // Stands in for the real environment, so variables set on the machine cannot change the
        // result. The runtime directory is given without the temporary root, although the socket
        // files are written beneath it.
        string? Env(string name) => (name, env) switch
        {
            ("XDG_RUNTIME_DIR", "xdg") => "/run/user/1000",
            ("PULSE_SERVER", "pulse") => "tcp:sound.local",
            _ => null,
        };

        var reason = SoundProbe.WhyNoSound(root, Env);

        // A null reason means sound can play; otherwise only the presence of a reason is checked,
        // not its wording.
        Assert.Equal(sound, reason == null);
    }

    private void Write(string relative, string content)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }
}
