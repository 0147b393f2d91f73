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

    /// <summary>
    /// The once-a-second line: how many bots are where, their kills and deaths in all, the error lines
    /// so far, and how often a bot moved to another server by itself or had to connect anew.
    /// </summary>
    public static string StatusLine(double seconds, IReadOnlyList<BotPilot> pilots, int errors)
    {
        int connected = pilots.Count(p => p.Connected), inRoom = pilots.Count(p => p.InRoom), spawned = pilots.Count(p => p.Spawned);
        int kills = pilots.Sum(p => p.Kills), deaths = pilots.Sum(p => p.Deaths);
        int moved = pilots.Sum(p => p.Moves), reconnects = pilots.Sum(p => p.Reconnects);
        return $"{seconds,6:0}s  bots {pilots.Count}  connected {connected}  in room {inRoom}  spawned {spawned}  kills {kills}  deaths {deaths}  errors {errors}" +
            $"  moved {moved}  reconnects {reconnects}";
    }

    /// <summary>Lets the player of <paramref name="game"/> add bots to its match: worlds of their own, over UDP to the same server.</summary>
    public static LocalBots InstallLocalBots(World game, ServerEndpoint endpoint) => LocalBots.Install(game, name =>
    {
        var world = new World(name, new WorldOptions { Content = game.Content, EchoLog = false });
        // A bot's troubles show in the player's log, where someone may look.
        world.Log.LineWritten += line =>
        {
            if (line.StartsWith("ERROR", StringComparison.Ordinal)) game.Log.Write($"[{name}] {line}");
        };
        var transport = new LiteNetClientTransport(endpoint.Host, endpoint.Port, GameInfo.Version);
        // The client adds itself to the world as a system.
        new NetworkClient(world, transport).UseServers(endpoint.Servers);
        return new LocalBotWorld(world, StepsWithHost: true, Release: transport.Dispose);
    });

    public static int Run(AppOptions options) => Run(options, until: null);

    /// <summary>As <see cref="Run(AppOptions)"/>, ending early once <paramref name="until"/> holds for the bots (checked each frame).</summary>
    public static int Run(AppOptions options, Func<IReadOnlyList<BotPilot>, bool>? until)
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
            var client = new NetworkClient(world, transport);
            client.UseServers(endpoint.Servers);
            client.AddCallbackTarget(endpoint);
            BotPilot pilot;
            using (world.Enter()) pilot = BotPilot.Create(world, name, options.Room, options.Map);
            bots.Add((world, pilot, transport));
        }

        Console.WriteLine($"{bots.Count} bots for room \"{options.Room}\" on {endpoint.Host}:{endpoint.Port}");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var clock = Stopwatch.StartNew();
        double nextFrame = 0, nextStatus = 1;
        var pilots = bots.Select(b => b.Pilot).ToList();
        while (!stop.IsCancellationRequested && (options.Seconds <= 0 || clock.Elapsed.TotalSeconds < options.Seconds)
            && until?.Invoke(pilots) != true)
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
                Console.WriteLine(StatusLine(now, pilots, errors));
            }
        }
        int spawnedAtEnd = bots.Count(b => b.Pilot.Spawned);
        int kills = bots.Sum(b => b.Pilot.Kills), deaths = bots.Sum(b => b.Pilot.Deaths);
        foreach (var b in bots)
        {
            using (b.World.Enter()) Network.ClientOrNull?.Disconnect();
            b.Transport.Dispose();
            b.World.Dispose();
        }
        Console.WriteLine($"bots finished: {spawnedAtEnd} of {bots.Count} in the map, kills {kills}  deaths {deaths}, {errors} error lines");
        return errors == 0 && spawnedAtEnd == bots.Count ? 0 : 1;
    }
}
