using System.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Sandlot.Net.Tests.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

/// <summary>A room server on a free loopback port over LiteNetLib, and raw-protocol clients; pumped in real-time waits (<see cref="RealTime"/>).</summary>
public sealed class LoopbackFixture : IDisposable
{
    public LoopbackFixture(ServerOptions? options = null, LiteNetServerMode mode = LiteNetServerMode.Manual)
    {
        Transport = LiteNetServerTransport.TryStart(IPAddress.Loopback, 0, options?.AppVersion, Log.Add, mode)
            ?? throw new InvalidOperationException("no free loopback port");
        Server = new RoomServer(Transport, options, Log.Add);
    }

    public LiteNetServerTransport Transport { get; }
    public RoomServer Server { get; }
    public List<string> Log { get; } = [];
    public List<FakeClient> Clients { get; } = [];

    /// <summary>Relays pumped with the server; clients connected through one use its port.</summary>
    public List<UdpRelay> Relays { get; } = [];
    public int Port => Transport.LocalPort;

    public FakeClient Connect(string nick, string version = ServerFixture.Version, int? port = null)
    {
        var client = new FakeClient(new LiteNetClientTransport("127.0.0.1", port ?? Port, version));
        Clients.Add(client);
        client.Transport.Connect();
        Assert.True(Until(() => ((LiteNetClientTransport)client.Transport).IsConnected || client.Disconnected), $"{nick} could not connect");
        if (client.Disconnected) return client;
        client.Send(new ToServer.Hello(version, nick));
        Assert.True(Until(() => client.Got<ToClient.RoomList>()), $"{nick} was not welcomed");
        return client;
    }

    /// <summary>A connected client that has created the open, visible room <paramref name="room"/> and is in it.</summary>
    public FakeClient CreateRoom(string nick, string room = "R", int? port = null)
    {
        var client = Connect(nick, port: port);
        client.Send(new ToServer.CreateRoom(room, 10, true, true, [], [], null));
        Assert.True(Until(() => client.Got<ToClient.Joined>()), $"{nick} could not create {room}");
        return client;
    }

    /// <summary>A connected client that has joined <paramref name="room"/>.</summary>
    public FakeClient JoinRoom(string nick, string room = "R", int? port = null)
    {
        var client = Connect(nick, port: port);
        client.Send(new ToServer.JoinRoom(room, null));
        Assert.True(Until(() => client.Got<ToClient.Joined>()), $"{nick} could not join {room}");
        return client;
    }

    /// <summary>Pumps server and clients until the condition holds or the time is up; also pumps for a while with a condition that never holds.</summary>
    public bool Until(Func<bool> condition, double seconds = RealTime.Budget) => RealTime.Until(condition, Pump, seconds);

    public void Pump()
    {
        foreach (var r in Relays) r.Pump();
        Server.Poll();
        foreach (var r in Relays) r.Pump();
        foreach (var c in Clients) c.Poll();
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Transport.Disconnect();
        Transport.Dispose();
        foreach (var r in Relays) r.Dispose();
    }

    /// <summary>Connects a bare LiteNetLib peer that speaks the connect handshake and nothing else of ours.</summary>
    public LiteNetLib.NetPeer ConnectRaw(LiteNetLib.NetManager raw)
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(LiteNetSettings.ConnectPayload(Tests.Server.ServerFixture.Version));
        var peer = raw.Connect("127.0.0.1", Port, w);
        Assert.True(Until(() => { raw.PollEvents(); return peer.ConnectionState == LiteNetLib.ConnectionState.Connected; }));
        return peer;
    }
}
