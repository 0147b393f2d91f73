using System.Diagnostics;
using System.Globalization;
using Sandlot.Engine;
using Sandlot.Engine.Raylib;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Net;

namespace Sandlot.Bench;

/// <summary>
/// Frame time of the lowest against the highest graphics quality, in one window run of the game's
/// Sand map played offline: the spawned character stands still, so every frame shows the same
/// view, and the two levels alternate in blocks so machine noise falls on both alike.
/// </summary>
internal static class RenderBench
{
    private const int WarmUpFrames = 150;
    private const int BlockFrames = 30;
    private const int Blocks = 10;

    /// <summary>Frames after a switch left out: the first frames of a level allocate its targets.</summary>
    private const int SettleFrames = 3;

    /// <param name="screenshotLevel">With <paramref name="screenshot"/>: draw the warmed-up view at this level into that PNG instead of timing.</param>
    public static void Run(int? screenshotLevel = null, string? screenshot = null)
    {
        if (!WindowHost.CanOpenWindow())
        {
            Console.WriteLine("RenderBench: skipped, no display (run under Xvfb with DISPLAY set)");
            return;
        }
        var settings = Path.Combine(Path.GetTempPath(), $"sandlot-render-bench-{Environment.ProcessId}.json");
        using var world = new World("render-bench", new WorldOptions { EchoLog = false, Seed = 1, Content = GameContent.Create(), SettingsPath = settings });
        var client = new NetworkClient(world) { NickName = "Bench" };
        client.StartOffline(GameInfo.Version);
        Alternator? alternator = null;
        world.SceneLoaded += _ => alternator ??= world.Create("RenderBench").AddComponent<Alternator>();
        world.LoadScene(SceneNames.Sand);

        var options = new WindowHostOptions { Frames = WarmUpFrames + Blocks * BlockFrames + 2, VSync = false };
        if (screenshotLevel is int level && screenshot != null)
        {
            world.Quality.SetLevel(level);
            world.SceneLoaded += _ => world.Quality.SetLevel(level);
            options.Frames = WarmUpFrames - 1;
            options.ScreenshotPath = Path.GetFullPath(screenshot);
        }
        var host = new WindowHost(world, options);
        int exit = host.Run();
        File.Delete(settings);
        if (options.ScreenshotPath != null)
        {
            Console.WriteLine($"RenderBench: {(exit == 0 ? "wrote" : "could not write")} {options.ScreenshotPath} at {world.Quality.Names[world.Quality.Level]}");
            return;
        }
        if (exit != 0 || alternator == null)
        {
            Console.WriteLine($"RenderBench: the window run failed (exit {exit})");
            return;
        }
        double low = Median(alternator.Times[0]), ultra = Median(alternator.Times[5]);
        Console.WriteLine($"RenderBench: Sand map, {alternator.Times[0].Count} + {alternator.Times[5].Count} frames measured, blocks of {BlockFrames}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"BENCH render_frame_very_low {low:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"BENCH render_frame_ultra {ultra:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"BENCH render_frame_ratio_very_low_over_ultra {low / ultra:0.00} x"));
    }

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Switches between Very Low and Ultra every block and records whole-frame times.</summary>
    private sealed class Alternator : Component
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last = double.NaN;
        private int frame;
        private int measuredLevel = -1;

        public Dictionary<int, List<double>> Times { get; } = new() { [0] = [], [5] = [] };

        protected override void OnFrame()
        {
            // The time since the last frame moment covers the last frame's drawing at the level it had.
            double now = clock.Elapsed.TotalMilliseconds;
            if (measuredLevel >= 0 && !double.IsNaN(last)) Times[measuredLevel].Add(now - last);
            last = now;
            frame++;
            measuredLevel = -1;
            if (frame < WarmUpFrames) return;
            int block = (frame - WarmUpFrames) / BlockFrames;
            int level = block % 2 == 0 ? 0 : 5;
            World.Quality.SetLevel(level);
            if ((frame - WarmUpFrames) % BlockFrames >= SettleFrames) measuredLevel = level;
        }
    }
}
