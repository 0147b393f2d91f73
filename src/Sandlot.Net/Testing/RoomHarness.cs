using Sandlot.Engine;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Testing;

/// <summary>
/// A room server and any number of client worlds in one process, over the in-memory transport,
/// on one virtual clock that only <see cref="Step"/> advances. Every message is encoded, copied and
/// decoded as on the wire, so room tests exercise the protocol too. Disposing it disposes every
/// world it made.
/// </summary>
public sealed class RoomHarness : IDisposable
{
    public const string DefaultVersion = "test-1";

    private readonly List<Peer> peers = [];
    private readonly RoomHarnessOptions options;

    public RoomHarness(RoomHarnessOptions? options = null)
    {
        this.options = options ?? new RoomHarnessOptions();
        Network = new InMemoryNetwork(this.options.Seed, this.options.Conditions);
        Server = new RoomServer(Network.Server, this.options.Server, ServerLog.Add);
    }

    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }

    /// <summary>The server's log lines.</summary>
    public List<string> ServerLog { get; } = [];

    /// <summary>Seconds of virtual time since the harness was made.</summary>
    public double Now => Network.Now;

    public IReadOnlyList<World> Worlds => [.. peers.Select(p => p.World)];

    /// <summary>
    /// A new client world with its network client (nickname <paramref name="name"/>, not yet
    /// connected). <paramref name="configure"/> runs last: register content, change the nickname
    /// or the settings, add scene objects.
    /// </summary>
    public World AddClient(string name, Action<World>? configure = null)
    {
        var world = new World(name, new WorldOptions { EchoLog = false, Seed = options.Seed + peers.Count + 1 });
        var transport = Network.CreateClient(options.ConditionsFor?.Invoke(name));
        transport.TimesState = options.TimedState;
        var settings = new NetworkSettings();
        options.ConfigureSettings?.Invoke(settings);
        var recorder = options.RecordTraffic ? new RecordingTransport(transport) : null;
        var client = new NetworkClient(world, (IClientTransport?)recorder ?? transport, settings) { NickName = name };
        peers.Add(new Peer(world, client, transport, recorder));
        configure?.Invoke(world);
        return world;
    }

    public NetworkClient Client(World world) => Find(world).Client;

    public InMemoryClientTransport Transport(World world) => Find(world).Transport;

    /// <summary>The copy of a world's traffic; only with <see cref="RoomHarnessOptions.RecordTraffic"/>.</summary>
    public RecordingTransport Traffic(World world) =>
        Find(world).Recorder ?? throw new InvalidOperationException("make the harness with RecordTraffic to inspect traffic");

    /// <summary>Steps the server and then every world, frame by frame, until <paramref name="seconds"/> have passed.</summary>
    public void Step(float seconds, float frameDelta = 1f / 60f)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / frameDelta));
        for (int i = 0; i < frames; i++) StepFrame(frameDelta);
    }

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="timeoutSeconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, float timeoutSeconds = 10f, float frameDelta = 1f / 60f)
    {
        double end = Now + timeoutSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            StepFrame(frameDelta);
        }
        return true;
    }

    /// <summary>Connects every world that is not connected and steps until all are in the lobby.</summary>
    public void ConnectAll(string appVersion = DefaultVersion)
    {
        foreach (var p in peers)
        {
            if (p.Client.State == ClientState.Disconnected) p.Client.Connect(appVersion);
        }
        Require(() => peers.All(p => p.Client.InLobby), "every client in the lobby");
    }

    /// <summary>
    /// Connects the worlds if needed; the first creates the room, the others join it one after the
    /// other (so actor numbers follow the order given); steps until all are in it.
    /// </summary>
    public void JoinRoom(string roomName, RoomOptions? roomOptions, params World[] worlds)
    {
        foreach (var w in worlds)
        {
            var c = Client(w);
            if (c.State == ClientState.Disconnected) c.Connect(DefaultVersion);
        }
        Require(() => worlds.All(w => Client(w).InLobby || Client(w).InRoom), "every client in the lobby");
        for (int i = 0; i < worlds.Length; i++)
        {
            var c = Client(worlds[i]);
            if (c.InRoom) continue;
            if (i == 0) c.CreateRoom(roomName, roomOptions ?? new RoomOptions());
            else c.JoinRoom(roomName, roomOptions?.Password);
            Require(() => c.InRoom, $"{worlds[i].Name} in room \"{roomName}\"");
        }
        Require(() => worlds.All(w => Client(w).PlayerList.Count >= worlds.Length), "every client sees every player");
    }

    private void Require(Func<bool> condition, string what)
    {
        if (!StepUntil(condition, options.OperationTimeout)) throw new TimeoutException($"harness: timed out waiting for {what}");
    }

    private void StepFrame(float frameDelta)
    {
        Network.Advance(frameDelta);
        Server.Step(Network.Now);
        foreach (var p in peers.ToArray()) p.World.Step(frameDelta);
    }

    public void Dispose()
    {
        foreach (var p in peers) p.World.Dispose();
    }

    private Peer Find(World world) =>
        peers.Find(p => p.World == world) ?? throw new ArgumentException($"world \"{world.Name}\" was not made by this harness");

    private sealed record Peer(World World, NetworkClient Client, InMemoryClientTransport Transport, RecordingTransport? Recorder);
}

public sealed class RoomHarnessOptions
{
    /// <summary>Seeds the network's delay, jitter and loss, and each world's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Link conditions of every client (both directions) unless <see cref="ConditionsFor"/> gives others.</summary>
    public LinkConditions Conditions { get; init; } = LinkConditions.Perfect;

    /// <summary>Per-client link conditions by world name; null keeps <see cref="Conditions"/>.</summary>
    public Func<string, LinkConditions?>? ConditionsFor { get; init; }

    public ServerOptions? Server { get; init; }

    /// <summary>Adjusts each client's settings (send and serialisation rates) before it is made.</summary>
    public Action<NetworkSettings>? ConfigureSettings { get; init; }

    /// <summary>Clients time their state to the server's ticks, as over UDP (see <see cref="InMemoryClientTransport.TimesState"/>).</summary>
    public bool TimedState { get; init; }

    /// <summary>Keep a copy of every message each client sends and receives (see <see cref="RoomHarness.Traffic"/>).</summary>
    public bool RecordTraffic { get; init; }

    /// <summary>Virtual seconds the helpers wait for connects and joins.</summary>
    public float OperationTimeout { get; init; } = 10f;
}
