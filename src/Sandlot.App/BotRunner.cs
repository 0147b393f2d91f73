using System.Diagnostics;
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Net;
using Sandlot.Net.Transport;

namespace Sandlot.App;

/// <summary>
/// Headless players for load tests: N worlds with no window, each connected to the server, joining
/// one room and wandering. Prints one status line a second and every error line a bot logs.
/// </summary>
public static class BotRunner
{
    private const float FrameDelta = 1f / 60f;

    public static int Run(AppOptions options)
    {
        using var endpoint = ServerEndpoint.Resolve(options);
        var content = GameContent.Create();
        var bots = new List<(World World, BotPilot Pilot, LiteNetClientTransport Transport)>();
        int errors = 0;
        for (int i = 0; i < options.Bots; i++)
        {
            var name = $"Bot{i + 1}";
            var world = new World(name, new WorldOptions { Content = content, EchoLog = false, Seed = 1000 + i });
            world.Log.LineWritten += line =>
            {
                if (!line.StartsWith("ERROR", StringComparison.Ordinal)) return;
                Interlocked.Increment(ref errors);
                Console.WriteLine($"[{name}] {line}");
            };
            var transport = new LiteNetClientTransport(endpoint.Host, endpoint.Port, GameInfo.Version);
            new NetworkClient(world, transport).AddCallbackTarget(endpoint);
            BotPilot pilot;
            using (world.Enter()) pilot = BotPilot.Create(world, name, options.Room, options.Map);
            bots.Add((world, pilot, transport));
        }

        Console.WriteLine($"{bots.Count} bots for room \"{options.Room}\" on {endpoint.Host}:{endpoint.Port}");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var clock = Stopwatch.StartNew();
        double nextFrame = 0, nextStatus = 1;
        while (!stop.IsCancellationRequested && (options.Seconds <= 0 || clock.Elapsed.TotalSeconds < options.Seconds))
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now < nextFrame)
            {
                Thread.Sleep(1);
                continue;
            }
            nextFrame = Math.Max(nextFrame + FrameDelta, now - 0.25);
            // Worlds share nothing but read-only content, so they step side by side.
            Parallel.ForEach(bots, b => b.World.Step(FrameDelta));
            if (now >= nextStatus)
            {
                nextStatus = Math.Floor(now) + 1;
                int connected = bots.Count(b => b.Pilot.Connected), inRoom = bots.Count(b => b.Pilot.InRoom), spawned = bots.Count(b => b.Pilot.Spawned);
                Console.WriteLine($"{now,6:0}s  bots {bots.Count}  connected {connected}  in room {inRoom}  spawned {spawned}  errors {errors}");
            }
        }
        int spawnedAtEnd = bots.Count(b => b.Pilot.Spawned);
        foreach (var b in bots)
        {
            using (b.World.Enter()) Network.ClientOrNull?.Disconnect();
            b.Transport.Dispose();
            b.World.Dispose();
        }
        Console.WriteLine($"bots finished: {spawnedAtEnd} of {bots.Count} in the map, {errors} error lines");
        return errors == 0 && spawnedAtEnd == bots.Count ? 0 : 1;
    }
}
