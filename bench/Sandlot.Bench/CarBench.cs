using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Content.Vehicles;
using Sandlot.Game.Lobby;
using Sandlot.Game.Vehicles;
using Sandlot.Net;
using Sandlot.Net.Testing;
using Sandlot.Net.Transport;

namespace Sandlot.Bench;

/// <summary>
/// A fast car as the other players see it: three clients of the real server over the in-memory
/// transport (real bytes, 10 % loss, 50 +- 20 ms each way), the driver's client takes the game's
/// hatchback through the seat protocol and holds it at 30 units/s on a wide curve. Every frame the
/// two watching clients' copies are compared with the driver's own pose: the distance to the
/// driver's path, and the distance to the driver's pose shifted by that copy's mean interpolation
/// delay (each watcher's link has its own jitter, so each copy settles on its own delay).
/// </summary>
internal static class CarBench
{
    private const string Yard = "CarBenchYard";
    private const float Frame = 1f / 60f;
    private const float Speed = 30f;
    private const double Measure = 20;

    /// <summary>Seconds to reach the speed before measuring.</summary>
    private const double WarmUp = 12;

    public static void Run()
    {
        var conditions = new LinkConditions { Delay = 0.05, Jitter = 0.02, Loss = 0.10 };
        Console.WriteLine($"CarBench: a car at {Speed} units/s seen by two other clients over 10 % loss, 50 +- 20 ms");
        using var harness = new RoomHarness(new RoomHarnessOptions { Conditions = conditions, Seed = 11, TimedState = true });
        var worlds = new[] { "Ann", "Ben", "Cat" }.Select(n => harness.AddClient(n, Configure)).ToArray();
        harness.JoinRoom("bench", new RoomOptions(), worlds);
        foreach (var w in worlds) harness.Client(w).LoadLevel(Yard);
        Until(harness, () => worlds.All(w => w.GetSingleton<GameManager>()?.player != null), "characters");
        harness.Step(1f);
        var driver = worlds[1];
        var car = Car(driver);
        var character = driver.GetSingleton<GameManager>()!.player!;
        character.Transform.Position = car.Transform.Position + new Vector3(-2.5f, 0f, 0f);
        Until(harness, () => FindObject.InHud(driver, "CarKeys") is { ActiveSelf: true }, "the enter button");
        using (driver.Enter()) FindObject.Find<UiButton>(FindObject.Hud(driver), "CarKeys")!.Click();
        Until(harness, () => car.canDrive, "the seat");
        car.maxSpeed = 500f;
        // Enough pull to hold the speed on the curve.
        car.maxTorque = 3000f;

        var owner = new List<(double T, Vector3 P)>();
        var copies = new List<(double T, int Watcher, Vector3 P)>();
        var steer = driver.Input.GetOrRegisterAxis("Horizontal");
        var throttle = driver.Input.GetOrRegisterAxis("Vertical");
        steer.Update(0.08f);
        double start = harness.Now;
        int frames = (int)((Measure + WarmUp) / Frame);
        for (int f = 0; f < frames; f++)
        {
            float speed = car.GetComponent<Rigidbody>()!.Velocity.Length();
            throttle.Update(speed < Speed + 0.3f ? 1f : 0f);
            harness.Step(Frame);
            if (harness.Now - start < WarmUp) continue;
            owner.Add((harness.Now, car.Transform.Position));
            for (int k = 0; k < worlds.Length; k++)
            {
                if (k != 1) copies.Add((harness.Now, k, Car(worlds[k]).Transform.Position));
            }
        }

        var lags = new List<double>();
        var pathErrors = new List<double>();
        foreach (var c in copies)
        {
            // No driver's path yet to compare with: the copy shows where the recorded path has not begun.
            if (c.T - owner[0].T < 0.5) continue;
            var (lag, error) = Match(owner, c.P, c.T);
            if (error == double.MaxValue) continue;
            lags.Add(lag);
            pathErrors.Add(error);
        }
        double meanLag = lags.Average();
        // Each watcher plays back at its own delay (its own link's jitter): shift by that one.
        var watcherLag = copies.Select(c => c.Watcher).Distinct().ToDictionary(w => w, w => CopyLags(owner, copies, w).Average());
        var shifted = copies.Where(c => c.T - watcherLag[c.Watcher] >= owner[0].T)
            .Select(c => (double)Vector3.Distance(c.P, At(owner, c.T - watcherLag[c.Watcher]))).ToList();
        double meanSpeed = Vector3.Distance(owner[0].P, owner[^1].P) > 0 ? PathLength(owner) / (owner[^1].T - owner[0].T) : 0;
        Console.WriteLine($"  driver's speed {meanSpeed:0.0} units/s; copies {lags.Count} frames; interpolation delay mean {meanLag * 1000:0} ms");
        Console.WriteLine($"  distance from the driver's path p95 {P(pathErrors, 0.95):0.000}, max {pathErrors.Max():0.000} units; " +
                          $"from the driver's pose each copy's mean delay earlier ({string.Join(", ", watcherLag.Values.Select(l => $"{l * 1000:0}"))} ms) p95 {P(shifted, 0.95):0.000}, max {shifted.Max():0.000} units");
        Console.WriteLine($"BENCH car_remote_path_error_p95 {P(pathErrors, 0.95):0.000} units");
        Console.WriteLine($"BENCH car_remote_shifted_error_p95 {P(shifted, 0.95):0.000} units");
        Console.WriteLine($"BENCH car_remote_shifted_error_max {shifted.Max():0.000} units");
        Console.WriteLine($"BENCH car_remote_delay_mean {meanLag * 1000:0.0} ms");
    }

    /// <summary>How far behind the driver one watcher's copy is, frame by frame (where the driver's path reaches).</summary>
    private static List<double> CopyLags(List<(double T, Vector3 P)> owner, List<(double T, int Watcher, Vector3 P)> copies, int watcher) =>
        [.. copies.Where(c => c.Watcher == watcher).Select(c => Match(owner, c.P, c.T)).Where(m => m.Error != double.MaxValue).Select(m => m.Lag)];

    private static CarControlCS Car(World w) => w.Objects.Select(o => o.GetComponent<CarControlCS>()).First(c => c is { Exists: true })!;

    private static void Until(RoomHarness h, Func<bool> condition, string what)
    {
        if (!h.StepUntil(condition, 20f)) throw new TimeoutException($"the car bench timed out waiting for {what}");
    }

    private static double PathLength(List<(double T, Vector3 P)> path)
    {
        double d = 0;
        for (int i = 1; i < path.Count; i++) d += Vector3.Distance(path[i - 1].P, path[i].P);
        return d;
    }

    private static Vector3 At(List<(double T, Vector3 P)> path, double t)
    {
        int i = path.FindIndex(p => p.T >= t);
        if (i <= 0) return path[Math.Max(0, i)].P;
        var (a, b) = (path[i - 1], path[i]);
        return Vector3.Lerp(a.P, b.P, (float)((t - a.T) / (b.T - a.T)));
    }

    private static (double Lag, double Error) Match(List<(double T, Vector3 P)> path, Vector3 shown, double now)
    {
        double bestLag = 0, best = double.MaxValue;
        int end = path.FindLastIndex(p => p.T <= now);
        for (int k = end; k > 0 && now - path[k].T <= 1.5; k--)
        {
            var (a, b) = (path[k - 1], path[k]);
            var ab = b.P - a.P;
            float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(shown - a.P, ab) / ab.LengthSquared(), 0, 1);
            double d = Vector3.Distance(a.P + ab * t, shown);
            if (d < best)
            {
                best = d;
                bestLag = now - (a.T + (b.T - a.T) * t);
            }
        }
        return (bestLag, best);
    }

    private static double P(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }

    private static void Configure(World w)
    {
        GameContent.Register(w.Content);
        w.Content.RegisterScene(Yard, BuildYard);
    }

    private static void BuildYard(World w)
    {
        var ground = w.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        var points = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var p = w.Create("Spawn" + i);
            p.Transform.Position = new Vector3(-140f + i * 40f, 0f, -300f);
            points.Add(p.Transform);
        }
        var overview = w.Create("Overview");
        overview.Tag = Camera.MainTag;
        overview.AddComponent<Camera>();
        var layout = new MapLayout
        {
            SpawnPoints = points,
            OverviewCamera = overview,
            PlayArea = new Bounds(Vector3.Zero, new Vector3(2000, 50, 2000)),
            GroundHeight = (_, _) => 0f,
        };
        var parts = new MatchSceneParts().OnScene((world, _) =>
            CarTemplates.Build(world, CarTemplates.HatchbackSpec, VehiclePlacement.FirstViewId).Transform.Position = new Vector3(0, 0.2f, 0));
        MapScenes.BuildMatch(w, layout, parts);
    }
}
