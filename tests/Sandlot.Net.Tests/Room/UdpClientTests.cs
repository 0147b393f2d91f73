/*
 * Runs the networked client against a room server over real UDP sockets on the loopback address.
 * The constructor starts the transport and the server on it, AddClient adds a world with a client
 * aimed at that port, and Until drives them all. Server and worlds advance only inside Until, so a
 * test issues a request, then waits for its effect before relying on it.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Server;
using Sandlot.Net.Tests.Client;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Room;

/// <summary>The engine-facing client over LiteNetLib on 127.0.0.1, its worlds stepped in real time.</summary>
public sealed class UdpClientTests : IDisposable
{
    private readonly LiteNetServerTransport transport;
    private readonly RoomServer server;
    private readonly List<World> worlds = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastStep;

    public UdpClientTests()
    {
        // Port 0 lets the system pick a free port, which AddClient reads back from LocalPort, so
        // parallel runs do not collide.
        transport = LiteNetServerTransport.TryStart(IPAddress.Loopback, 0, null, _ => { })
            ?? throw new InvalidOperationException("no free loopback port");
        server = new RoomServer(transport);
    }

    private (World World, NetworkClient Client) AddClient(string name)
    {
        var world = new World(name, new WorldOptions { EchoLog = false });
        TestContent.Register(world);
        var client = NetworkClient.ForServer(world, new ServerAddress("127.0.0.1", transport.LocalPort), "udp-1");
        client.NickName = name;
        worlds.Add(world);
        return (world, client);
    }

    /// <summary>
    /// Steps the worlds by the real time that passed: the client's answer timeouts run on its
    /// world clock, and a fixed step per pass let them expire long before a slowed network answered.
    /// </summary>
    private bool Until(Func<bool> condition) => RealTime.Until(condition, () =>
    {
        server.Poll();
        double now = clock.Elapsed.TotalSeconds;
        // A pass after a 200 ms stall steps only 0.05 s, and the other 0.15 s is dropped because
        // lastStep still moves to now. The lower bound keeps a quick pass from stepping by zero.
        float dt = (float)Math.Clamp(now - lastStep, 0.001, 0.05);
        lastStep = now;
        foreach (var w in worlds) w.Step(dt);
    });

    [Fact]
    public void OverUdp_ConnectCreateJoinInstantiateAndCall()
    {
        var (a, ca) = AddClient("a");
        var (b, cb) = AddClient("b");
        ca.Connect("udp-1");
        cb.Connect("udp-1");
        Assert.True(Until(() => ca.InLobby && cb.InLobby), "both in the lobby");

        ca.CreateRoom("wire", new RoomOptions());
        Assert.True(Until(() => cb.RoomList.Count == 1), "room listed");
        cb.JoinRoom("wire");
        Assert.True(Until(() => cb.InRoom && ca.PlayerList.Count == 2), "joined");

        var obj = ca.Instantiate(TestContent.Thing, new Vector3(1, 2, 3), Quaternion.Identity)!;
        // The view ID is shared by both worlds, so it finds b's copy of the object that a created.
        int id = obj.GetComponent<NetworkView>()!.ViewID;
        Assert.True(Until(() => cb.FindView(id) != null), "object on b");
        cb.FindView(id)!.RPC("Hit", RpcTarget.Others, 4, "b");
        Assert.True(Until(() => obj.GetComponent<CallTarget>()!.Calls.Count == 1), "call on a");
        Assert.Equal("Hit 4 b from b", obj.GetComponent<CallTarget>()!.Calls[0]);
    }

    [Fact]
    public void OverUdp_DisconnectThenConnectAtOnce_ReachesTheLobbyAgain()
    {
        var (_, client) = AddClient("again");
        client.Connect("udp-1");
        Assert.True(Until(() => client.InLobby), "in the lobby");

        client.Disconnect();
        // No pass runs between Disconnect and Connect, so the server has not yet been polled when
        // the new attempt starts.
        Assert.True(client.Connect("udp-1"));

        Assert.True(Until(() => client.InLobby), $"in the lobby again (client is {client.State})");
    }

    [Fact]
    public void OverUdp_NoServer_IsReportedAsUnreachableOrTimeout()
    {
        var world = new World("lonely", new WorldOptions { EchoLog = false });
        var moments = MomentRecorder.AddTo(world);
        // Closing the transport first leaves a port that nobody answers; LocalPort is still read
        // from it afterwards.
        transport.Dispose();
        var client = NetworkClient.ForServer(world, new ServerAddress("127.0.0.1", transport.LocalPort), "udp-1");
        worlds.Add(world);

        client.Connect("udp-1");
        Assert.True(Until(() => client.State == ClientState.Disconnected), "gave up");
        // Only the prefix is compared, so either cause of the failure passes.
        Assert.Contains(moments.Lines, l => l.StartsWith("disconnected", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // Clients disconnect while the transport is still open. In the test without a server the
        // transport is disposed here a second time.
        foreach (var w in worlds) w.GetSystem<NetworkClient>()?.Disconnect();
        transport.Dispose();
    }
}
