/*
 * Attaches an audio source and this component to a new object, then synthesises, plays and logs
 * the tone when the frame count reaches AtFrame.
 */
using Sandlot.Engine;

namespace Sandlot.WindowSmoke;

/// <summary>Plays one synthesised tone a few frames in, through an audio source as game code would.</summary>
public sealed class SmokeTone : Component
{
    public const float Frequency = 440f;
    public const float Amplitude = 0.5f;

    public float Seconds { get; set; } = 0.5f;
    public long AtFrame { get; set; } = 3;

    public static void AddTo(World world, float seconds)
    {
        world.Build(() =>
        {
            var o = world.Create("Tone");
            o.AddComponent<AudioSource>();
            o.AddComponent<SmokeTone>().Seconds = seconds;
            return o;
        });
    }

    protected override void OnFrame()
    {
        // Equality limits this to one frame; a later-frame test would rebuild and restart the clip
        // every frame.
        if (World.Clock.FrameCount != AtFrame) return;
        // Relies on AddTo having put an AudioSource on the same object.
        var source = GetComponent<AudioSource>()!;
        source.Clip = AudioClip.Tone("smoke tone", Frequency, Seconds, Amplitude, sampleRate: 44100);
        source.Play();
        World.Log.Write($"tone of {Seconds:0.00} s played on a {(World.Audio.Available ? "sound" : "silent")} device");
    }
}
