using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Server;

/// <summary>A room server and fake clients over the in-memory network, stepped on its virtual clock.</summary>
public sealed class ServerFixture
{
    public const string Version = "1.0";

    public ServerFixture(ServerOptions? options = null, LinkConditions? conditions = null, int seed = 1)
    {
        Network = new InMemoryNetwork(seed, conditions);
        Server = new RoomServer(Network.Server, options, Log.Add);
    }

    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }
    public List<string> Log { get; } = [];
    public List<FakeClient> Clients { get; } = [];

    /// <summary>Advances the clock in 10 ms steps, stepping the server and polling every client each time.</summary>
    public void Step(double seconds = 0.05)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.01)
        {
            Network.Advance(0.01);
            Server.Step(Network.Now);
            foreach (var c in Clients) c.Poll();
        }
    }

    /// <summary>A client that has said hello; <paramref name="address"/> gives it a source address (by default one of its own).</summary>
    public FakeClient Connect(string nick, string version = Version, string? address = null)
    {
        var transport = Network.CreateClient();
        if (address != null) transport.Address = address;
        var client = new FakeClient(transport);
        Clients.Add(client);
        client.Transport.Connect();
        Step();
        client.Send(new ToServer.Hello(version, nick));
        Step();
        return client;
    }

    public FakeClient CreateRoom(string nick, string room, string? password = null, byte maxPlayers = 10, PropertyTable? props = null,
        string[]? lobbyKeys = null)
    {
        var c = Connect(nick);
        c.Send(new ToServer.CreateRoom(room, maxPlayers, true, true, props ?? [], lobbyKeys ?? [], password));
        Step();
        Assert.True(c.Got<ToClient.Joined>(), $"{nick} did not get into {room}");
        return c;
    }

    public FakeClient Join(string nick, string room, string? password = null)
    {
        var c = Connect(nick);
        c.Send(new ToServer.JoinRoom(room, password));
        Step();
        Assert.True(c.Got<ToClient.Joined>(), $"{nick} did not get into {room}");
        return c;
    }
}
