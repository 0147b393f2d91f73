using System.Collections.Immutable;
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sandlot.Cluster;
using Sandlot.Cluster.Directory;
using Sandlot.Net.Protocol;

namespace Sandlot.Bench;

/// <summary>
/// The directory's throughput on one silo (real Orleans host, loopback ports 28420/28421): List and
/// Report calls per second against a directory of 100 nodes with 10 rooms each, from 64 callers at
/// once; and the redirected join's own work per join (the sending node's lookup and seat, the
/// target's check), which makes no grain call.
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
}
