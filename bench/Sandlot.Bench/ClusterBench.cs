using System.Collections.Immutable;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sandlot.Cluster;
using Sandlot.Cluster.Directory;
using Sandlot.Engine;
using Sandlot.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Bench;

/// <summary>
/// The directory's throughput on one silo (real Orleans host, loopback ports 28420/28421): List and
/// Report calls per second against a directory of 100 nodes with 10 rooms each, from 64 callers at
/// once, and Claim calls (a create's name) likewise; and the redirected join's own work per join
/// (the sending node's lookup and seat, the target's check), which makes no grain call. Then the latency a redirect adds to a join, over
/// real UDP sockets on loopback: two room servers as cluster nodes of that silo (ports 28422/28423),
/// a room on the second, and fresh game clients stepped at 60 frames a second joining it, half
/// through the first node (redirected), half straight on the second, interleaved in one run.
/// </summary>
internal static class ClusterBench
{
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        Console.WriteLine("ClusterBench");
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.UseOrleans(s => s.UseLocalhostClustering(28420, 28421, new IPEndPoint(IPAddress.Loopback, 28420)));
        using var host = builder.Build();
        await host.StartAsync();
        var grains = host.Services.GetRequiredService<IGrainFactory>();
        var directory = grains.GetGrain<IRoomDirectory>("bench-1");
        var props = ImmutableArray.Create<byte>(1, 3, 109, 97, 112, 4, 6, 65, 114, 101, 110, 97);
        for (int n = 0; n < 100; n++)
        {
            var rooms = Enumerable.Range(0, 10).Select(r => new DirectoryRoom($"n{n}r{r}", 7, 10, true, r == 0, props)).ToImmutableArray();
            await directory.Report(new NodeRooms($"node{n}", $"10.0.0.{n}:27015", rooms));
        }
        double list = await CallsPerSecond(() => directory.List().ContinueWith(t => t.Result.Length, TaskScheduler.Default));
        Console.WriteLine($"BENCH cluster_directory_list {list:0} calls/s");
        var report = new NodeRooms("node0", "10.0.0.0:27015", [.. Enumerable.Range(0, 10).Select(r => new DirectoryRoom($"n0r{r}", 8, 10, true, false, props))]);
        double reports = await CallsPerSecond(() => directory.Report(report).ContinueWith(_ => 0, TaskScheduler.Default));
        Console.WriteLine($"BENCH cluster_directory_report {reports:0} calls/s");
        // Each create claims its name first: fresh names from one node, 10,000 of them in turn.
        int next = 0;
        double claims = await CallsPerSecond(() => directory.Claim($"new{Interlocked.Increment(ref next) % 10_000}", "node0")
            .ContinueWith(t => t.Result == null ? 0 : throw new InvalidOperationException("claim refused"), TaskScheduler.Default));
        Console.WriteLine($"BENCH cluster_directory_claim {claims:0} calls/s");
        var (direct, redirected) = await JoinLatencyAsync(grains);
        Console.WriteLine($"BENCH cluster_join_direct {direct:0.0} ms");
        Console.WriteLine($"BENCH cluster_join_redirected {redirected:0.0} ms");
        Console.WriteLine($"BENCH cluster_join_redirect_added {redirected - direct:0.0} ms");
        Console.WriteLine($"BENCH cluster_join_redirect_ratio {redirected / direct:0.00} x");
        await host.StopAsync();

        var seats = new SeatTokens("a bench secret of some length");
        const int Joins = 200_000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Joins; i++)
        {
            string token = seats.Issue("player", "bench-1", "room", RoomOperation.Join, "10.0.0.1:27015");
            if (seats.Check(token, "player", "bench-1", "room", RoomOperation.Join, "10.0.0.1:27015") != null) throw new InvalidOperationException("seat refused");
        }
        Console.WriteLine($"BENCH cluster_join_redirect_seats {Joins / clock.Elapsed.TotalSeconds:0} joins/s");
    }

    /// <summary>Calls from 64 callers at once for two seconds (after a warm-up second).</summary>
    private static async Task<double> CallsPerSecond(Func<Task<int>> call)
    {
        long calls = 0;
        async Task Caller(Stopwatch clock, double until, bool count)
        {
            while (clock.Elapsed.TotalSeconds < until)
            {
                await call();
                if (count) Interlocked.Increment(ref calls);
            }
        }
        var warm = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Caller(warm, 1, false)));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Caller(clock, 2, true)));
        return calls / clock.Elapsed.TotalSeconds;
    }

    private const string LatencyVersion = "bench-join";
    private const int LatencySamples = 25;

    /// <summary>Median milliseconds from JoinRoom to being in the room: straight on the host node, and redirected to it.</summary>
    private static async Task<(double Direct, double Redirected)> JoinLatencyAsync(IGrainFactory grains)
    {
        const string Secret = "a bench secret of some length";
        var nodeA = new ClusterNode(grains, "bench-a", "127.0.0.1:28422", new SeatTokens(Secret), _ => { });
        var nodeB = new ClusterNode(grains, "bench-b", "127.0.0.1:28423", new SeatTokens(Secret), _ => { });
        using var a = EmbeddedServer.TryStart(IPAddress.Loopback, 28422, placement: nodeA) ?? throw new InvalidOperationException("port 28422 is taken");
        using var b = EmbeddedServer.TryStart(IPAddress.Loopback, 28423, placement: nodeB) ?? throw new InvalidOperationException("port 28423 is taken");

        // The room is made on node B before either node knows the other, so it stays there.
        using var host = new BenchClient("host", 28423);
        host.Client.CreateRoom("far", new RoomOptions { MaxPlayers = 255 });
        host.StepUntil(() => host.Client.InRoom, "the host's room");
        using var stop = new CancellationTokenSource();
        var refreshes = new[] { nodeA.RunAsync(stop.Token), nodeB.RunAsync(stop.Token) };
        var listed = Stopwatch.StartNew();
        while (nodeA.FindHost(LatencyVersion, "far") == null && listed.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);

        var direct = new List<double>();
        var redirected = new List<double>();
        for (int i = 0; i < LatencySamples * 2; i++)
        {
            bool viaA = i % 2 == 1;
            using var guest = new BenchClient($"guest{i}", viaA ? 28422 : 28423);
            (viaA ? redirected : direct).Add(guest.TimeJoin("far"));
            host.Step();
        }
        await stop.CancelAsync();
        await Task.WhenAll(refreshes);
        return (Median(direct), Median(redirected));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>A game client with its own world over UDP, stepped at the game's 60 frames a second in real time.</summary>
    private sealed class BenchClient : IDisposable
    {
        private const float Frame = 1f / 60f;
        private readonly World world;
        private readonly LiteNetClientTransport transport;

        public BenchClient(string name, int port)
        {
            world = new World(name, new WorldOptions { EchoLog = false });
            transport = new LiteNetClientTransport("127.0.0.1", port, LatencyVersion);
            Client = new NetworkClient(world, transport) { NickName = name };
            Client.Connect(LatencyVersion);
            StepUntil(() => Client.InLobby, "the lobby");
        }

        public NetworkClient Client { get; }

        public void Step() => world.Step(Frame);

        /// <summary>Milliseconds from the call to the join moment.</summary>
        public double TimeJoin(string room)
        {
            var clock = Stopwatch.StartNew();
            Client.JoinRoom(room);
            StepUntil(() => Client.InRoom, $"room \"{room}\"");
            return clock.Elapsed.TotalMilliseconds;
        }

        public void StepUntil(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            double next = 0;
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException($"{world.Name} never reached {what}");
                if (clock.Elapsed.TotalSeconds < next)
                {
                    Thread.Sleep(1);
                    continue;
                }
                next += Frame;
                world.Step(Frame);
            }
        }

        public void Dispose()
        {
            Client.Disconnect();
            world.Step(Frame);
            transport.Dispose();
            world.Dispose();
        }
    }
}
