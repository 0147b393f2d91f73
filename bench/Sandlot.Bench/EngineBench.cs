using System.Diagnostics;
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Bench;

/// <summary>
/// Frame overhead of the engine core: 1,000 objects with three components each (one with a frame
/// moment, one with a fixed-step moment, one plain data holder), no physics shapes. The components'
/// own work is a counter, so the time is what the engine spends dispatching moments.
/// </summary>
internal static class EngineBench
{
    private const int Objects = 1000;
    private const int Frames = 600;
    private const float FrameTime = 1f / 60f;

    private sealed class Ticker : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    private sealed class FixedTicker : Component
    {
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    private sealed class Data : Component
    {
        public Vector3 Value;
    }

    public static void Run()
    {
        using var world = new World("bench", new WorldOptions { EchoLog = false, Seed = 1 });
        for (int i = 0; i < Objects; i++)
        {
            var o = world.Create($"object {i}");
            o.Transform.Position = new Vector3(i, 0, 0);
            o.AddComponent<Ticker>();
            o.AddComponent<FixedTicker>();
            o.AddComponent<Data>().Value = Vector3.One;
        }
        for (int i = 0; i < 120; i++) world.Step(FrameTime);
        var times = new double[Frames];
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            world.Step(FrameTime);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double median = times[Frames / 2], p95 = times[Frames * 95 / 100];
        Console.WriteLine($"EngineBench: {Objects} objects x 3 components, ms per frame: median {median:F3}, p95 {p95:F3}");
        Console.WriteLine($"  fraction of a 60 Hz frame: median {median / (1000.0 / 60) * 100:F2}%, p95 {p95 / (1000.0 / 60) * 100:F2}% (target under 5%)");
    }
}
