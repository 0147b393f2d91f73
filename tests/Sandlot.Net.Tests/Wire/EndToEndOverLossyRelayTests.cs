/*
 * Runs real NetworkClients, each in a World of its own, against a RoomServer on loopback UDP, with
 * one UdpRelay between them that loses and delays datagrams. The constructor starts the transport
 * first, because both the server and the relay's target port come from it, and AddClient points
 * each client at the relay. Until moves the traffic: it pumps the relay, polls the server and
 * steps the worlds, so a test has to keep calling it while it waits. Each test brings its clients
 * through lobby and room, acts, and then waits for a condition that compares what the clients
 * hold.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Server;
using Sandlot.Net.Tests.Client;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

/// <summary>
/// Real network clients in engine worlds, over LiteNetLib through a relay that loses 10% of the
/// datagrams both ways and delays them 50 ms with jitter: the room ends up the same everywhere.
/// </summary>
public sealed class EndToEndOverLossyRelayTests : IDisposable
{
    private const string Version = "e2e-1";
    private readonly LiteNetServerTransport transport;
    /// <summary>
    /// Not readonly: the big room test puts a server with other options on the same transport,
    /// before any client connects.
    /// </summary>
    private RoomServer server;
    private readonly UdpRelay relay;
    private readonly List<World> worlds = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Clock time of the last pass of Until. It starts at 0, so the first step covers the whole
    /// setup time, cut to 0.05 s by the clamp.
    /// </summary>
    private double lastStep;

    public EndToEndOverLossyRelayTests()
    {
        // Port 0 lets the system pick a free port, so LocalPort has to be read back for the relay.
        // A null result becomes an exception, which fails the test at setup.
        transport = LiteNetServerTransport.TryStart(IPAddress.Loopback, 0) ?? throw new InvalidOperationException("no free loopback port");
        server = new RoomServer(transport);
        relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, transport.LocalPort),
            new LinkConditions { Delay = 0.05, Jitter = 0.02, Loss = 0.10 }, seed: 11);
    }

    /// <summary>
    /// Builds a client but does not connect it. The world joins the worlds list so that Until steps
    /// it and Dispose finds it, and the address is the relay's port: with the server's own port the
    /// client would bypass the loss and delay.
    /// </summary>
    private NetworkClient AddClient(string name)
    {
        var world = new World(name, new WorldOptions { EchoLog = false });
        TestContent.Register(world);
        worlds.Add(world);
        var client = NetworkClient.ForServer(world, new ServerAddress("127.0.0.1", relay.Port), Version);
        client.NickName = name;
        return client;
    }

    /// <summary>Steps the worlds by the real time that passed, so their send rates and timeouts are real.</summary>
    private bool Until(Func<bool> condition, double seconds = RealTime.Budget) => RealTime.Until(condition, () =>
    {
        // Pumped on both sides of the poll, so that datagrams due for the server are forwarded
        // before it reads, and its answers are picked up before the worlds step.
        relay.Pump();
        server.Poll();
        relay.Pump();
        double now = clock.Elapsed.TotalSeconds;
        // A pass quicker than 1 ms still counts as 1 ms, and a stall of 0.3 s counts as only 0.05
        // s, so no world takes an empty step or a huge leap.
        float dt = (float)Math.Clamp(now - lastStep, 0.001, 0.05);
        lastStep = now;
        foreach (var w in worlds) w.Step(dt);
    }, seconds);

    [Fact]
    public void ObjectsOwnersPositionsAndProperties_Converge()
    {
        var a = AddClient("a");
        var b = AddClient("b");
        a.Connect(Version);
        b.Connect(Version);
        Assert.True(Until(() => a.InLobby && b.InLobby), "lobby");
        // The creator becomes actor 1 and the joiner actor 2; the checks at the end rely on these
        // numbers.
        a.CreateRoom("lossy", new RoomOptions());
        Assert.True(Until(() => a.InRoom), "created");
        b.JoinRoom("lossy");
        // b can be in the room before a has heard of it, so both sides are awaited.
        Assert.True(Until(() => b.InRoom && a.PlayerList.Count == 2), "joined");

        // ToList matters: the query would otherwise run again at each enumeration and instantiate
        // three more crates every time Same loops over them.
        var crates = Enumerable.Range(0, 3).Select(i => a.Instantiate(TestContent.Crate, new Vector3(i, 0, 0), Quaternion.Identity)!).ToList();
        int taken = crates[1].GetComponent<NetworkView>()!.ViewID;
        Assert.True(Until(() => b.FindView(taken) != null), "crates on b");
        // The transfer is not awaited, so the moving below starts while the request is still on
        // its way and ownership changes under it.
        b.FindView(taken)!.RequestOwnership();
        a.LocalPlayer!.SetCustomProperties(new PropertyTable { ["Kills"] = 3 });

        // A second of both moving what they own.
        double moveEnd = clock.Elapsed.TotalSeconds + 1;
        // The condition does the work here: on each pass it nudges what each client owns, and it
        // ends the wait after a second. The result is ignored, and 2 s is only the upper limit.
        Until(() =>
        {
            foreach (var client in new[] { a, b })
                foreach (var v in client.Views.Where(v => v.IsMine && v.Exists)) v.Transform.Position += new Vector3(0, 0.01f, 0);
            return clock.Elapsed.TotalSeconds > moveEnd;
        }, 2);

        // True once both clients have every crate with the same owner and at most 0.05 apart, and
        // b sees a's property. A missing player gives null, which is not 3, so it reads as "not
        // yet" and does not throw.
        bool Same()
        {
            foreach (var c in crates)
            {
                int id = c.GetComponent<NetworkView>()!.ViewID;
                var va = a.FindView(id);
                var vb = b.FindView(id);
                if (va == null || vb == null || va.OwnerActorNr != vb.OwnerActorNr) return false;
                if (Vector3.Distance(va.Transform.Position, vb.Transform.Position) > 0.05f) return false;
            }
            return b.PlayerList.FirstOrDefault(p => p.ActorNumber == 1)?.CustomProperties.GetValueOrDefault("Kills") is 3;
        }
        Assert.True(Until(Same), "the room did not converge");
        // Same would also hold if both sides still named a as owner, so this pins the transfer to
        // b.
        Assert.Equal(2, a.FindView(taken)!.OwnerActorNr);
        // Without a lost datagram the run would prove nothing about loss.
        Assert.True(relay.Lost > 0);
    }

    /// <summary>
    /// The crate changes hands from a to b while the counter stays with a, so the late joiner has
    /// to follow streams from two different owners.
    /// </summary>
    [Fact]
    public void ThreeClients_TheStreamsConvergeAfterLossAnOwnershipChangeAndALateJoin()
    {
        var a = AddClient("a");
        var b = AddClient("b");
        a.Connect(Version);
        b.Connect(Version);
        Assert.True(Until(() => a.InLobby && b.InLobby), "lobby");
        a.CreateRoom("three", new RoomOptions());
        Assert.True(Until(() => a.InRoom), "created");
        b.JoinRoom("three");
        Assert.True(Until(() => b.InRoom && a.PlayerList.Count == 2), "joined");

        var crate = a.Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        var counter = a.Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!.GetComponent<CounterStream>()!;
        int crateId = crate.GetComponent<NetworkView>()!.ViewID, counterId = counter.GetComponent<NetworkView>()!.ViewID;
        Assert.True(Until(() => b.FindView(crateId) != null && b.FindView(counterId) != null), "objects on b");

        // a moves the crate and counts; then b takes the crate over and moves it on, turning it.
        void Move(NetworkClient owner, double seconds, Vector3 step, float turn)
        {
            double end = clock.Elapsed.TotalSeconds + seconds;
            Until(() =>
            {
                // Moves the crate only while this client owns it. The counter goes up on every
                // pass whoever moves the crate, as it is a's object throughout.
                if (owner.FindView(crateId) is { IsMine: true } v)
                {
                    v.Transform.Position += step;
                    v.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
                }
                counter.Value++;
                return clock.Elapsed.TotalSeconds > end;
            }, seconds + 1);
        }
        Move(a, 1, new Vector3(0.02f, 0, 0), 0);
        b.FindView(crateId)!.RequestOwnership();
        // Waits for both ends, since Move does nothing to the crate until b's own view says
        // IsMine.
        Assert.True(Until(() => a.FindView(crateId)!.OwnerActorNr == 2 && b.FindView(crateId)!.IsMine), "b owns the crate");
        Move(b, 1, new Vector3(0, 0, 0.02f), 0.01f);

        var c = AddClient("c");
        c.Connect(Version);
        Assert.True(Until(() => c.InLobby), "late joiner in the lobby");
        c.JoinRoom("three");
        Assert.True(Until(() => c.InRoom && c.FindView(crateId) != null && c.FindView(counterId) != null), "late joiner has the objects");
        // Live samples after the snapshot, each sent once: the late joiner follows them as the others do.
        Move(b, 1, new Vector3(0.02f, 0, 0.01f), -0.01f);

        var owner = b.FindView(crateId)!.Transform;
        // Nothing moves any more, so b's transform and a's counter are fixed targets. The dot
        // product is taken as absolute because q and -q are the same rotation; above 0.9999 means
        // less than about 1.6 degrees apart.
        bool Same() => new[] { a, c }.All(client =>
            client.FindView(crateId) is { } v && v.OwnerActorNr == 2 &&
            Vector3.Distance(v.Transform.Position, owner.Position) < 0.02f &&
            MathF.Abs(Quaternion.Dot(v.Transform.Rotation, owner.Rotation)) > 0.9999f &&
            client.FindView(counterId)?.GetComponent<CounterStream>()?.Value == counter.Value);
        Assert.True(Until(Same), "the streams did not converge");
        Assert.True(relay.Lost > 0);
    }

    [Fact]
    public void InABigRoom_HeldCallsAllArriveOnceAndInOrder_ThenTheDestroyAfterThem()
    {
        // Three players count as a big room here: every call waits for a state tick.
        server = new RoomServer(transport, new ServerOptions { HoldCallsAbovePlayers = 2 });
        var clients = new[] { AddClient("a"), AddClient("b"), AddClient("c") };
        foreach (var client in clients) client.Connect(Version);
        Assert.True(Until(() => clients.All(x => x.InLobby)), "lobby");
        clients[0].CreateRoom("big", new RoomOptions());
        Assert.True(Until(() => clients[0].InRoom), "created");
        clients[1].JoinRoom("big");
        clients[2].JoinRoom("big");
        Assert.True(Until(() => clients.All(x => x.InRoom && x.PlayerList.Count == 3)), "joined");

        var thing = clients[1].Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        int id = thing.GetComponent<NetworkView>()!.ViewID;
        Assert.True(Until(() => clients.All(x => x.FindView(id) != null)), "the object everywhere");
        var expected = new List<string>();
        for (int i = 1; i <= 30; i++)
        {
            clients[1].FindView(id)!.RPC("Hit", RpcTarget.Others, i, "gun");
            expected.Add($"Hit {i} gun from b");
            // The condition never holds, so this just runs the loop for 10 ms. The 30 calls are
            // thus spread over about 0.3 s instead of leaving in one burst.
            Until(() => false, 0.01);
        }
        // A call that came after the Destroy would find no object and be dropped: the lists would be short.
        var targets = new[] { clients[0], clients[2] }.Select(x => x.FindView(id)!.GetComponent<CallTarget>()!).ToList();
        // The targets had to be fetched before this, because FindView gives null once the object
        // is gone; their call lists can still be read afterwards.
        clients[1].Destroy(thing);
        Assert.True(Until(() => clients.All(x => x.FindView(id) == null)), "the object is not gone everywhere");
        // Comparing whole lists catches a lost, doubled or swapped call alike.
        foreach (var target in targets) Assert.Equal(expected, target.Calls);
        Assert.True(relay.Lost > 0);
    }

    /// <summary>
    /// Clients disconnect while the transport and relay still exist. AddClient lists a world before
    /// it makes the client, so a failure between the two leaves a world without one, hence the null
    /// check.
    /// </summary>
    public void Dispose()
    {
        foreach (var w in worlds) w.GetSystem<NetworkClient>()?.Disconnect();
        transport.Dispose();
        relay.Dispose();
    }
}
