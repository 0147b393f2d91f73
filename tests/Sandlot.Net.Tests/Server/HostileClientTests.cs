/*
 * Feeds the server broken, excessive and misplaced traffic and checks that it drops the excess,
 * counts it under the right reason and keeps serving the other players. Each test builds its own
 * ServerFixture, usually with one limit lowered so that a few messages cross it. Messages queue up
 * as clients send them, and f.Step lets the server handle them and the clients record the replies.
 * The assertions then compare what room mates received with the server's Dropped counters.
 */
using System.Numerics;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class HostileClientTests
{
    [Fact]
    public void MalformedMessagesFromOnePlayer_AreDroppedAndCounted_WhileTheRoomGoesOn()
    {
        // The bad client sends 200 packets per 0.02 s step, or 10,000 a second. The raised budgets
        // keep the rate limiter from taking them before they are judged malformed or oversized.
        var f = new ServerFixture(new ServerOptions { MaxPacketsPerSecond = 100_000, MaxBytesPerSecond = 100_000_000 });
        var good = f.CreateRoom("good", "R");
        var peer = f.Join("peer", "R");
        var evil = f.Join("evil", "R");
        // The fixed seed repeats the same byte sequence on each run, so a failure can be
        // reproduced.
        var random = new Random(99);
        var valid = new Message[]
        {
            new ToServer.RemoteCall(1, "PostMassage", RpcTarget.All, ["hi", 3]),
            new ToServer.State([new StateEntry(1, [Vector3.One, Quaternion.Identity])]),
            new ToServer.Instantiate("X", [new ViewEntry(ViewIds.FirstOf(3) + 1, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, [1]),
            new ToServer.SetRoomProperties(new PropertyTable { ["k"] = 1 }),
        }.Select(m => m.ToBytes()).ToArray();

        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 200; i++)
            {
                // 200 messages a round give 50 of each kind, so 1000 of each over the 20 rounds.
                byte[] bytes = (i % 4) switch
                {
                    0 => RandomBytes(random, random.Next(0, 40)),
                    1 => valid[random.Next(valid.Length)][..^1],                 // truncated
                    2 => Mutate(random, valid[random.Next(valid.Length)]),       // flipped bytes
                    _ => [(byte)MessageType.RemoteCall, .. RandomBytes(random, Limits.MaxMessageBytes + 1)], // oversized
                };
                // Even i is reliable, so random and mutated messages go reliably, truncated and
                // oversized ones unreliably.
                evil.SendRaw(bytes, reliable: i % 2 == 0);
            }
            good.Send(new ToServer.RemoteCall(1, "PostMassage", RpcTarget.Others, [$"round {round}"]));
            f.Step(0.02);
        }

        // Filtering by sender matters because a mutated message can still decode as a proper call
        // and reach the peer.
        var heard = peer.All<ToClient.RemoteCallFrom>().Where(c => c.Sender == good.Actor).Select(c => (string)c.Args[0]!).ToList();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"round {i}"), heard);
        // Truncated messages number only 1000, so passing this bound takes some random or mutated
        // ones as well.
        Assert.True(f.Server.Dropped(DropReason.Malformed) > 1000, $"malformed {f.Server.Dropped(DropReason.Malformed)}");
        // Exactly 1000 oversized messages were sent, so not one may go uncounted.
        Assert.True(f.Server.Dropped(DropReason.Oversized) >= 1000, $"oversized {f.Server.Dropped(DropReason.Oversized)}");
        Assert.False(good.Disconnected || peer.Disconnected);
        // Three players means the sender of the bad messages was not removed either.
        Assert.Equal(3, f.Server.PlayerCount);
        // One log line per connection and reason, not one per message.
        Assert.True(f.Log.Count(l => l.StartsWith("dropped", StringComparison.Ordinal)) < 20);
    }

    [Fact]
    public void PacketsOverThePerSecondBudget_AreDropped_AndTheBudgetRefillsNextSecond()
    {
        var f = new ServerFixture(new ServerOptions { MaxPacketsPerSecond = 50 });
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        // Waiting a second keeps the packets spent on joining out of the budget measured next; 50
        // of the 80 calls then pass and 30 are dropped.
        f.Step(1.0);
        for (int i = 0; i < 80; i++) a.Send(new ToServer.RemoteCall(1, "m", RpcTarget.Others, [i]));
        f.Step(0.05);
        Assert.Equal(50, b.All<ToClient.RemoteCallFrom>().Count());
        Assert.Equal(30, f.Server.Dropped(DropReason.RateLimited));

        f.Step(1.0);
        a.Send(new ToServer.RemoteCall(1, "m", RpcTarget.Others, [999]));
        f.Step();
        Assert.Equal(999, (int)b.Last<ToClient.RemoteCallFrom>().Args[0]!);
    }

    [Fact]
    public void BytesOverThePerSecondBudget_AreDropped()
    {
        var f = new ServerFixture(new ServerOptions { MaxBytesPerSecond = 10_000 });
        var a = f.CreateRoom("a", "R");
        f.Step(1.0);
        for (int i = 0; i < 5; i++) a.Send(new ToServer.RemoteCall(1, "m", RpcTarget.Others, [new string('x', 3000)]));
        f.Step();
        // Each call is slightly over 3000 bytes: three fit in 10,000, a fourth would pass 12,000,
        // so two of the five are lost.
        Assert.Equal(2, f.Server.Dropped(DropReason.RateLimited));
    }

    /// <summary>
    /// A master streaming many props at a high send rate spends the default byte budget on state
    /// before the second is out; its spawns and calls of that second must still reach the room,
    /// since a lost instantiation is never repaired while a lost state update is by the next one.
    /// </summary>
    [Fact]
    public void StateOverItsBudget_DoesNotCrowdOutTheSendersReliableOperations()
    {
        var f = new ServerFixture();
        var master = f.CreateRoom("master", "R");
        var mate = f.Join("mate", "R");
        f.Step(1.0);
        // 50 sends a second of six full datagrams, about 285 KB of state a second; the spawn and
        // the call go out late in the same second.
        var state = new ToServer.State([.. Enumerable.Range(1, 30).Select(id => new StateEntry(id, [new byte[28]]))]);
        // The traffic figures rest on this size, so a change in encoding fails here first.
        Assert.InRange(state.ToBytes().Length, 950, 1000);
        for (int send = 0; send < 50; send++)
        {
            for (int i = 0; i < 6; i++) master.Send(state, reliable: false);
            // At 950 bytes or more each, at most 275 datagrams fit in 256 KiB, which is under 46
            // sends of six. By send 48 the byte budget would be spent if state and reliable
            // messages shared it.
            if (send == 48)
            {
                master.Send(new ToServer.Instantiate("Crate", [new ViewEntry(ViewIds.FirstOf(master.Actor) + 1, OwnershipOption.Takeover)],
                    Vector3.Zero, Quaternion.Identity, 0, true, []));
                master.Send(new ToServer.RemoteCall(1, "KillMessage", RpcTarget.Others, ["a", "b"]));
            }
            f.Step(0.02);
        }
        Assert.True(f.Server.Dropped(DropReason.RateLimited) > 0, "the state traffic stayed within its budget; the case shows nothing");
        f.Step(0.05);
        Assert.True(mate.Got<ToClient.Instantiated>(m => m.Template == "Crate"));
        Assert.True(mate.Got<ToClient.RemoteCallFrom>(m => m.Method == "KillMessage"));
    }

    /// <summary>The default budgets (500 packets, 256 KiB a second) hold per connection: a flooder's excess is dropped, its room mate's traffic is not.</summary>
    [Theory]
    [InlineData(600, 8, 500)]
    [InlineData(100, 4000, 65)]
    public void DefaultBudgets_DropOnlyTheFloodersExcess(int packets, int argumentLength, int expectedThrough)
    {
        // In the first row the packet count decides: 500 of 600 pass. In the second it is bytes:
        // 66 arguments of 4000 bytes already make 264,000, more than the 262,144 allowed, so 65
        // pass.
        var f = new ServerFixture();
        var flooder = f.CreateRoom("flooder", "R");
        var mate = f.Join("mate", "R");
        var watcher = f.Join("watcher", "R");
        f.Step(1.0);
        var flood = new ToServer.RemoteCall(1, "m", RpcTarget.Others, [new string('x', argumentLength)]).ToBytes();
        for (int i = 0; i < packets; i++) flooder.SendRaw(flood);
        for (int i = 0; i < 20; i++) mate.Send(new ToServer.RemoteCall(1, "ok", RpcTarget.Others, [i]));
        f.Step(0.05);

        var calls = watcher.All<ToClient.RemoteCallFrom>().ToList();
        Assert.Equal(expectedThrough, calls.Count(c => c.Method == "m"));
        Assert.Equal(20, calls.Count(c => c.Method == "ok"));
        // The drops equal the flooder's excess exactly, which leaves none for the room mate.
        Assert.Equal(packets - expectedThrough, f.Server.Dropped(DropReason.RateLimited));
    }

    [Fact]
    public void OperationsInTheWrongPlace_AreDropped()
    {
        var f = new ServerFixture();
        var lobby = f.Connect("l");
        lobby.Send(new ToServer.RemoteCall(1, "m", RpcTarget.All, []));
        lobby.Send(new ToServer.State([new StateEntry(1, [1])]), reliable: false);
        lobby.Send(new ToServer.SetPlayerProperties(new PropertyTable { ["a"] = 1 }));
        lobby.Send(new ToServer.LeaveRoom());
        lobby.Send(new ToServer.Hello("1.0", "again"));
        f.Step();
        // The four operations that need a room count as WrongPlace, the repeated Hello as
        // NotWelcomed.
        Assert.Equal(4, f.Server.Dropped(DropReason.WrongPlace));
        Assert.Equal(1, f.Server.Dropped(DropReason.NotWelcomed));
    }

    [Fact]
    public void ConnectionThatNeverSaysHello_IsClosed()
    {
        var f = new ServerFixture(new ServerOptions { HelloTimeoutSeconds = 2 });
        // Built by hand and only connected, so no Hello goes out. It must be in f.Clients to be
        // polled during Step, or Disconnected would never be set.
        var silent = new FakeClient(f.Network.CreateClient());
        f.Clients.Add(silent);
        silent.Transport.Connect();
        f.Step(1.5);
        Assert.False(silent.Disconnected);
        f.Step(2);
        Assert.True(silent.Disconnected);
        // The refusal has to arrive before the connection closes, as Last throws when nothing of
        // that type was recorded.
        Assert.Equal(RefuseReason.BadHello, silent.Last<ToClient.Refused>().Reason);
        Assert.Equal(0, f.Server.ConnectionCount);
    }

    [Fact]
    public void InstantiationsBeyondTheRoomsCacheBytes_AreRefused()
    {
        var f = new ServerFixture(new ServerOptions { MaxCachedBytesPerRoom = 20_000 });
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        for (int i = 1; i <= 5; i++)
            a.Send(new ToServer.Instantiate("Big", [new ViewEntry(ViewIds.FirstOf(1) + i, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false,
                [new string('x', 4000), new string('y', 2000)]));
        f.Step();
        // Each instantiation carries about 6000 bytes: three stay under 20,000, a fourth would
        // reach 24,000.
        Assert.Equal(3, b.All<ToClient.Instantiated>().Count());
        // The sender gets a Destroyed for each of the two refused objects.
        Assert.Equal(2, a.All<ToClient.Destroyed>().Count());
        Assert.Equal(2, f.Server.Dropped(DropReason.LimitReached));
    }

    [Fact]
    public void ScenePlacedViewsAreTrackedOnlyUpToTheirBound()
    {
        var f = new ServerFixture(new ServerOptions { MaxScenePlacedViewsPerRoom = 10 });
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        a.Send(new ToServer.State([.. Enumerable.Range(1, 50).Select(i => new StateEntry(i, [i]))]), reliable: false);
        f.Step(0.1);
        Assert.Equal(10, b.All<ToClient.StateFrom>().Sum(s => s.Entries.Length));
        // Drops count per entry here: one message with 50 entries gives 10 forwarded and 40
        // dropped.
        Assert.Equal(40, f.Server.Dropped(DropReason.LimitReached));
    }

    [Fact]
    public void NamesWithLineBreaks_CannotForgeLogLines()
    {
        var f = new ServerFixture();
        var a = f.Connect("evil\nrefused connection 7: fake");
        a.Send(new ToServer.CreateRoom("R\nroom \"x\" closed", 10, true, true, [], [], null));
        f.Step();
        a.InMemory.Cut();
        f.Step(6);
        // Without this, an empty log would let the next check pass while showing nothing.
        Assert.NotEmpty(f.Log);
        Assert.DoesNotContain(f.Log, line => line.Contains('\n'));
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var bytes = new byte[n];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] source)
    {
        // The source arrays are reused in later rounds, so the changes go to a copy.
        var bytes = (byte[])source.Clone();
        // Index 0, the message type, is left alone so that the damage falls on the body. The
        // source needs at least two bytes. Positions can repeat and a new value can equal the old,
        // so the result may still be valid.
        for (int k = 0; k < 3; k++) bytes[random.Next(1, bytes.Length)] = (byte)random.Next(256);
        return bytes;
    }
}
