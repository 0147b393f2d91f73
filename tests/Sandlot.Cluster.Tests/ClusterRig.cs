using Orleans.Runtime;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orleans.Configuration;
using Orleans.TestingHost;
using Sandlot.Engine;
using Sandlot.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Cluster.Tests;

/// <summary>
/// Silos of an Orleans test cluster, each with its room server on an in-memory network of its own
/// (address "node-N:1"), and client worlds on any of them. The room servers and worlds step on the
/// networks' virtual clock; the directory refreshes when a test calls <see cref="RefreshAsync"/>.
/// </summary>
internal sealed class ClusterRig : IAsyncDisposable
{
    public const string Version = "test-1";
    public const string Secret = "a cluster secret for tests only";

    private readonly TestCluster cluster;
    private readonly List<World> worlds = [];
    private readonly List<(World World, NetworkClient Client)> clients = [];

    public sealed class Node(int index, SiloHandle silo, InMemoryNetwork network, RoomServer server, ClusterNode cluster, List<string> log)
    {
        public int Index { get; } = index;
        public SiloHandle Silo { get; } = silo;
        public InMemoryNetwork Network { get; } = network;
        public RoomServer Server { get; } = server;
        public ClusterNode Cluster { get; } = cluster;
        public List<string> Log { get; } = log;
        public bool Alive { get; set; } = true;

        /// <summary>Reachable but never answering: its server is not stepped.</summary>
        public bool Hung { get; set; }
    }

    private ClusterRig(TestCluster cluster) => this.cluster = cluster;

    public List<Node> Nodes { get; } = [];

    /// <summary>The clock of every node's seat tokens (wall time as far as tokens know).</summary>
    public FakeTimeProvider SeatClock { get; } = new(DateTimeOffset.UnixEpoch.AddDays(20_000));

    public double Now => Nodes[0].Network.Now;

    public static async Task<ClusterRig> StartAsync(int silos)
    {
        var builder = new TestClusterBuilder((short)silos);
        builder.AddSiloBuilderConfigurator<FastFailureDetection>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        var rig = new ClusterRig(cluster);
        foreach (var silo in cluster.Silos) rig.AddNode(silo);
        return rig;
    }

    private void AddNode(SiloHandle silo)
    {
        int index = Nodes.Count;
        var grains = ((InProcessSiloHandle)silo).SiloHost.Services.GetRequiredService<IGrainFactory>();
        var network = new InMemoryNetwork(seed: index + 1) { Neighbours = Network };
        var log = new List<string>();
        var node = new ClusterNode(grains, $"node-{index}", Address(index), new SeatTokens(Secret, SeatClock), log.Add);
        var server = new RoomServer(network.Server, new ServerOptions(), log.Add) { Placement = node };
        Nodes.Add(new Node(index, silo, network, server, node, log));
    }

    public static string Address(int node) => $"node-{node}:1";

    private InMemoryNetwork? Network(string address) => Nodes.Find(n => n.Alive && Address(n.Index) == address)?.Network;

    public (World World, NetworkClient Client) AddClient(string name, int node)
    {
        var world = new World(name, new WorldOptions { EchoLog = false, Seed = worlds.Count + 1 });
        worlds.Add(world);
        var client = new NetworkClient(world, Nodes[node].Network.CreateClient()) { NickName = name };
        clients.Add((world, client));
        return (world, client);
    }

    /// <summary>A seat signed with the cluster's secret as another node would issue it.</summary>
    public string IssueSeat(string nick, string room, RoomOperation operation, int node, TimeSpan age = default)
    {
        var clock = new FakeTimeProvider(SeatClock.GetUtcNow() - age);
        return new SeatTokens(Secret, clock).Issue(nick, Version, room, operation, Address(node));
    }

    /// <summary>One refresh round of every live node, then a few frames so the servers fold the listings in.</summary>
    public async Task RefreshAsync()
    {
        foreach (var n in Nodes.Where(n => n.Alive)) await n.Cluster.RefreshAsync();
        // A node reports what its server published; the second round reads what every node reported.
        foreach (var n in Nodes.Where(n => n.Alive)) await n.Cluster.RefreshAsync();
        Step(0.2f);
    }

    /// <summary>
    /// Refreshes every quarter second (real time: the directory's entries lapse on the wall clock)
    /// until the condition holds; a round that meets a directory activation on a dead silo is retried.
    /// </summary>
    public async Task<bool> RefreshUntilAsync(Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            await Task.Delay(250);
            try
            {
                await RefreshAsync();
            }
            catch (Exception e) when (e is TimeoutException or OrleansException or SiloUnavailableException)
            {
                // The next round reaches the activation that replaced it.
            }
        }
        return true;
    }

    public void Step(float seconds, float frame = 1f / 60f)
    {
        for (float t = 0; t < seconds; t += frame) StepFrame(frame);
    }

    public bool StepUntil(Func<bool> condition, float timeout = 10f)
    {
        double end = Now + timeout;
        while (!condition())
        {
            if (Now >= end) return false;
            StepFrame(1f / 60f);
        }
        return true;
    }

    private void StepFrame(float frame)
    {
        // A name claim is a real grain call (given up after a bounded time): virtual time waits for it.
        while (Nodes.Any(n => n.Alive && n.Cluster.ClaimsInFlight > 0)) Thread.Sleep(1);
        foreach (var n in Nodes)
        {
            n.Network.Advance(frame);
            if (n.Alive && !n.Hung) n.Server.Step(n.Network.Now);
        }
        foreach (var w in worlds) w.Step(frame);
    }

    /// <summary>Kills a node's silo and stops its room server (its clients then time out).</summary>
    public async Task KillAsync(int node)
    {
        var n = Nodes[node];
        n.Alive = false;
        foreach (var c in n.Network.Clients) c.Cut();
        await cluster.KillSiloAsync(n.Silo);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var w in worlds) w.Dispose();
        await cluster.StopAllSilosAsync();
        await cluster.DisposeAsync();
    }

    private sealed class FastFailureDetection : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder)
        {
            siloBuilder.Configure<ClusterMembershipOptions>(ClusterHosting.TuneFailureDetection);
            // A call to an activation on a silo just killed fails in seconds, not the default half minute.
            siloBuilder.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(2));
        }
    }
}
