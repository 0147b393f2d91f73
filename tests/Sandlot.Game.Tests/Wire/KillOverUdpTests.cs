/*
 * Plays one rifle kill from end to end through real sockets. The server is polled and both client
 * worlds are stepped only inside Pump, on the test's own thread, so network state is waited for by
 * pumping until it arrives. The test takes both clients through lobby, room and level in that
 * order, with Require holding it at each stage, then sends hits from A as remote calls. The
 * outcome is read twice, once in each world, from the players' properties.
 */
using System.Diagnostics;
using System.Net;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Game.Tests.Wire;

/// <summary>The road of a kill over real sockets: two game clients and a room server on loopback UDP, in real time.</summary>
public sealed class KillOverUdpTests : IDisposable
{
    private readonly LiteNetServerTransport serverTransport;
    private readonly RoomServer server;
    /// <summary>
    /// Client appends here, Pump steps each world in the list, and Dispose closes them.
    /// </summary>
    private readonly List<(World World, LiteNetClientTransport Transport)> clients = [];

    public KillOverUdpTests()
    {
        // Port 0 lets the system pick a free port, which Client then reads back from LocalPort.
        serverTransport = LiteNetServerTransport.TryStart(IPAddress.Loopback, 0) ?? throw new InvalidOperationException("no free loopback port");
        server = new RoomServer(serverTransport);
    }

    [Fact]
    public void A_shot_dead_player_counts_a_death_the_shooter_a_kill_and_both_clients_see_both()
    {
        var a = Client("A");
        var b = Client("B");
        Require(() => Net(a).InLobby && Net(b).InLobby, "both in the lobby");
        Net(a).CreateRoom("wire", new RoomOptions());
        Require(() => Net(a).InRoom, "A in its room");
        // B joins by name, so the room must already exist; the wait for A above ensures that.
        Net(b).JoinRoom("wire");
        Require(() => Net(b).InRoom, "B in the room");
        Net(a).LoadLevel(SceneNames.Sand);
        Net(b).LoadLevel(SceneNames.Sand);
        // Each world must hold its own character and the copy of the other, or Victim would find
        // nothing to hit.
        Require(() => Characters(a) == 2 && Characters(b) == 2, "both characters on both clients");

        // A hits B's character with rifle rounds, at a rifle's pace: the hits travel to B, which decides its death.
        var bOnA = Victim(a, Net(b).LocalPlayer!.ActorNumber);
        // At most six hits, 132 damage in all. The loop ends early once B's own client reports the
        // death.
        for (int i = 0; i < 6 && !Dead(b); i++)
        {
            // The call goes through A's copy of B's character inside A's world; that scope closes
            // before Pump steps the worlds.
            using (a.Enter()) bOnA.GetComponent<NetworkView>()!.RPC(nameof(PlayerManager.TakeDamage), RpcTarget.All, 22f, "A");
            Pump(0.15);
        }
        Require(() => Dead(b), "B dead on its own client");

        var aId = Net(a).LocalPlayer!.ActorNumber;
        var bId = Net(b).LocalPlayer!.ActorNumber;
        // Each client learns the counts in its own time, so they are awaited rather than asserted
        // at once.
        Require(() => Kills(a, aId) == 1 && Kills(b, aId) == 1 && Deaths(a, bId) == 1 && Deaths(b, bId) == 1, "A's kill and B's death on both clients");
        Assert.Equal(0, Deaths(a, aId) + Deaths(b, aId) + Kills(a, bId) + Kills(b, bId));
        Assert.Equal(0, a.Log.ErrorCount + b.Log.ErrorCount);
    }

    private World Client(string name)
    {
        // The world joins the list only at the end, so the first gets seed 11 and the second 12.
        var world = new World(name, new WorldOptions { EchoLog = false, Content = GameContent.Create(), Seed = 11 + clients.Count });
        var transport = new LiteNetClientTransport("127.0.0.1", serverTransport.LocalPort, GameInfo.Version);
        var client = new NetworkClient(world, transport) { NickName = name };
        client.Connect(GameInfo.Version);
        clients.Add((world, transport));
        return world;
    }

    private static NetworkClient Net(World w) => w.GetSystem<NetworkClient>()!;

    private static int Characters(World w) => w.FindComponents<PlayerManager>().Count();

    /// <summary>
    /// Single throws on no match or several, so call this only once the characters have spawned.
    /// </summary>
    private static SceneObject Victim(World seenBy, int actor) =>
        seenBy.FindComponents<PlayerManager>().Single(p => p.GetComponent<NetworkView>()!.OwnerActorNr == actor).SceneObject;

    /// <summary>
    /// A missing link in the chain reads as not dead, which lets this be polled at any time.
    /// </summary>
    private static bool Dead(World w) => w.GetSingleton<GameManager>()?.player?.GetComponent<PlayerManager>()?.death ?? false;

    /// <summary>
    /// An unknown player gives -1, which can't be mistaken for a real count of zero.
    /// </summary>
    private static int Kills(World w, int actor) => Net(w).GetPlayer(actor) is { } p ? PlayerProperties.GetKills(p) : -1;

    private static int Deaths(World w, int actor) => Net(w).GetPlayer(actor) is { } p ? PlayerProperties.GetDeaths(p) : -1;

    /// <summary>Waits on the condition; the budget is generous because a shared build machine can stall these worlds for seconds.</summary>
    private void Require(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked before each pump, so a condition that never comes true fails with its name
            // instead of hanging.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}");
            Pump(0.01);
        }
    }

    /// <summary>Runs the server and both worlds in real time for about <paramref name="seconds"/>.</summary>
    private void Pump(double seconds)
    {
        var clock = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        // The body runs at least once, so even a tiny budget makes progress.
        do
        {
            server.Poll();
            // The step is the real time since the last pass, but at least 1/240 s: the first pass
            // measures almost nothing and would otherwise step by about zero.
            float dt = (float)Math.Max(frame.Elapsed.TotalSeconds, 1.0 / 240);
            frame.Restart();
            foreach (var (world, _) in clients) world.Step(dt);
            Thread.Sleep(2);
        }
        while (clock.Elapsed.TotalSeconds < seconds);
    }

    public void Dispose()
    {
        foreach (var (world, transport) in clients)
        {
            // Disconnect comes before its transport is disposed, and the server's transport goes
            // last.
            using (world.Enter()) Net(world).Disconnect();
            transport.Dispose();
        }
        serverTransport.Dispose();
    }
}
