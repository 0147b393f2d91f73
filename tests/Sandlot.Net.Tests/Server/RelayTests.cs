/*
 * Tests what the server passes between players in a room: remote calls, view state and pings.
 * Calls are forwarded as they arrive, while state is accepted only from a view's owner, gathered,
 * and sent in batches on a 50 ms tick. Room() gives most tests a master client a and two others,
 * and the tests then send, step the clock and read what each client received. The timing tests
 * depend on exactly when the server is stepped, so their small Step values matter.
 */
using System.Numerics;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class RelayTests
{
    private const int GameManagerView = 1;

    private static (ServerFixture F, FakeClient A, FakeClient B, FakeClient C) Room()
    {
        var f = new ServerFixture();
        // Tuple elements are evaluated left to right, so a creates the room before the others
        // join, and the actors are numbered 1, 2 and 3. Tests below use 2 and 3 directly as the
        // numbers of b and c.
        return (f, f.CreateRoom("a", "R"), f.Join("b", "R"), f.Join("c", "R"));
    }

    /// <summary>
    /// A call to All is not echoed to its sender, so from b it reaches a and c, just as Others
    /// does. MasterClient differs: when the master itself sends such a call, it gets the call back.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, "b", "a,c")]
    [InlineData(RpcTarget.Others, "b", "a,c")]
    [InlineData(RpcTarget.MasterClient, "b", "a")]
    [InlineData(RpcTarget.MasterClient, "a", "a")]
    public void RemoteCalls_ReachTheirTarget_WithTheServerStampedSender(RpcTarget target, string sender, string receivers)
    {
        var (f, a, b, c) = Room();
        var clients = new Dictionary<string, FakeClient> { ["a"] = a, ["b"] = b, ["c"] = c };
        foreach (var x in clients.Values) x.Clear();
        clients[sender].Send(new ToServer.RemoteCall(GameManagerView, "SpawnObjectMaster", target, ["Crate", new Vector3(1, 2, 3)]));
        f.Step();
        foreach (var (name, client) in clients)
        {
            var calls = client.All<ToClient.RemoteCallFrom>().ToList();
            if (!receivers.Split(',').Contains(name))
            {
                Assert.Empty(calls);
                continue;
            }
            var call = Assert.Single(calls);
            Assert.Equal((clients[sender].Actor, GameManagerView, "SpawnObjectMaster", target), (call.Sender, call.ViewId, call.Method, call.Target));
            Assert.Equal(new object?[] { "Crate", new Vector3(1, 2, 3) }, call.Args);
        }
    }

    [Fact]
    public void RemoteCallsOnADestroyedObject_AreDropped()
    {
        var (f, a, b, _) = Room();
        int view = ViewIds.FirstOf(2) + 1;
        // All four messages go out before one Step and are handled in order. The call with 10
        // therefore precedes the Destroy and is relayed, while the one with 20 follows it and is
        // dropped as an unknown view.
        b.Send(new ToServer.Instantiate("MyPlayer", [new ViewEntry(view, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []));
        b.Send(new ToServer.RemoteCall(view, "TakeDamage", RpcTarget.All, [10, "b"]));
        b.Send(new ToServer.Destroy(view));
        b.Send(new ToServer.RemoteCall(view, "TakeDamage", RpcTarget.All, [20, "b"]));
        f.Step();
        Assert.Equal(10, (int)Assert.Single(a.All<ToClient.RemoteCallFrom>()).Args[0]!);
        Assert.Equal(1, f.Server.Dropped(DropReason.UnknownView));
    }

    [Fact]
    public void State_IsForwardedOnlyFromTheCurrentOwner()
    {
        var (f, a, b, c) = Room();
        int car = 12; // placed in the map, takeover
        a.Send(new ToServer.PlacedViews([new ViewEntry(car, OwnershipOption.Takeover)]));
        b.Send(new ToServer.TransferOwnership(car, 2, OwnershipOption.Takeover));
        f.Step();
        // Being master client does not help a here: it gave up nothing itself, but b has taken the
        // view, so this update is the one refusal counted below.
        a.Send(new ToServer.State([new StateEntry(car, [1])]), reliable: false);
        b.Send(new ToServer.State([new StateEntry(car, [2])]), reliable: false);
        f.Step();
        Assert.Equal([2], c.All<ToClient.StateFrom>().SelectMany(s => s.Entries).Select(e => (int)e.Values[0]!));
        Assert.False(b.Got<ToClient.StateFrom>(), "the owner does not get its own state back");
        Assert.Equal(1, f.Server.Dropped(DropReason.NotAllowed));

        c.Send(new ToServer.TransferOwnership(car, 3, OwnershipOption.Takeover));
        f.Step();
        c.Clear();
        b.Send(new ToServer.State([new StateEntry(car, [3])]), reliable: false);
        c.Send(new ToServer.State([new StateEntry(car, [4])]), reliable: false);
        f.Step();
        // a was not cleared and still holds the earlier value 2 from b, so only the newest value
        // is compared. The 3 that b sent after losing the view is the second refusal.
        Assert.Equal([4], a.All<ToClient.StateFrom>().SelectMany(s => s.Entries).Select(e => (int)e.Values[0]!).TakeLast(1));
        Assert.Equal(2, f.Server.Dropped(DropReason.NotAllowed));
    }

    [Fact]
    public void RoomOwnedViews_AreStreamedByTheMasterClient_AndByNobodyElse()
    {
        var (f, a, b, c) = Room();
        // View 3 was not declared or instantiated by anyone, so it counts as the room's own, and
        // only the master client's value may get through.
        b.Send(new ToServer.State([new StateEntry(3, [1])]), reliable: false);
        a.Send(new ToServer.State([new StateEntry(3, [2])]), reliable: false);
        f.Step();
        Assert.Equal([2], c.All<ToClient.StateFrom>().SelectMany(s => s.Entries).Select(e => (int)e.Values[0]!));
    }

    [Fact]
    public void StateFromManyViews_IsBatched_AndEveryBatchFitsOneDatagram()
    {
        var (f, a, b, _) = Room();
        // X carries the index from 1 to 300, so the final assertion can tell that the last entry
        // to arrive is the last one sent.
        var views = Enumerable.Range(1, 300).Select(i => new StateEntry(ViewIds.FirstOf(1) + i, [new Vector3(i, 0, 0), Quaternion.Identity, 1.5f])).ToArray();
        foreach (var e in views)
            a.Send(new ToServer.Instantiate("P", [new ViewEntry(e.ViewId, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []));
        f.Step();
        // Removes the 300 Instantiated messages from both records, so that only state frames are
        // counted and measured.
        b.RawReceived.Clear();
        b.Clear();
        a.Send(new ToServer.State(views[..150]), reliable: false);
        a.Send(new ToServer.State(views[150..]), reliable: false);
        f.Step();
        var batches = b.All<ToClient.StateFrom>().ToList();
        Assert.Equal(300, batches.Sum(s => s.Entries.Length));
        // More than one batch is needed to stay within a datagram, and at most 10 means at least
        // 30 entries per batch on average.
        Assert.InRange(batches.Count, 2, 10);
        Assert.All(b.RawReceived, bytes => Assert.True(bytes.Length <= Limits.StateBatchBytes + 16, $"{bytes.Length} bytes"));
        var last = batches.SelectMany(s => s.Entries).Last();
        // Positions in state can travel quantised, so the value is compared with a tolerance.
        Assert.Equal(300f, ((Vector3)last.Values[0]!).X, 0.01f);
    }

    [Fact]
    public void StateFromSeveralOwners_IsHeldForTheStateInterval_AndSentAsOneBatch_WhileCallsAreNot()
    {
        var (f, a, b, c) = Room();
        a.Send(new ToServer.PlacedViews([new ViewEntry(20, OwnershipOption.Takeover)]));
        b.Send(new ToServer.TransferOwnership(20, 2, OwnershipOption.Takeover));
        // Find the moment of a batch: the server has just sent one.
        a.Send(new ToServer.State([new StateEntry(10, [0])]), reliable: false);
        // Steps 10 ms at a time for at most 100 ms, two intervals, and stops as soon as a batch
        // arrives. This aligns the rest of the test to a tick.
        for (int i = 0; i < 10 && !c.Got<ToClient.StateFrom>(); i++) f.Step(0.01);
        Assert.True(c.Got<ToClient.StateFrom>());
        c.Clear();
        a.Send(new ToServer.State([new StateEntry(10, [1])]), reliable: false);
        f.Step(0.01);
        b.Send(new ToServer.State([new StateEntry(20, [2])]), reliable: false);
        b.Send(new ToServer.RemoteCall(1, "m", RpcTarget.Others, []));
        f.Step(0.01);
        Assert.True(c.Got<ToClient.RemoteCallFrom>());
        Assert.False(c.Got<ToClient.StateFrom>(), "state goes out with the next batch, not at once");
        // By now 60 ms have passed since the batch found above, which is past the next 50 ms tick.
        // The updates from a and b must have left together.
        f.Step(0.04);
        var batch = Assert.Single(c.All<ToClient.StateFrom>());
        Assert.Equal([10, 20], batch.Entries.Select(e => e.ViewId));
    }

    [Fact]
    public void StateGoesOutOnTheServersTicks_AtOnceJustAfterOne_StampedAsItLeaves()
    {
        var (f, a, _, c) = Room();
        // Jumps straight to a given time and steps the server once, where the fixture's Step would
        // run it every 10 ms and blur the moments this test tells apart.
        void At(double t)
        {
            f.Network.AdvanceTo(t);
            f.Server.Step(f.Network.Now);
            foreach (var x in f.Clients) x.Poll();
        }
        // Takes the first multiple of 50 ms not before now and adds one interval, so the tick lies
        // ahead. From 0.32 s that gives 0.35 + 0.05 = 0.40 s.
        double tick = Math.Ceiling(f.Network.Now / 0.05) * 0.05 + 0.05;
        At(tick + 0.001);
        c.Clear();

        // Just after a tick: late for it, so relayed at once rather than a whole interval later.
        a.Send(new ToServer.State([new StateEntry(10, [1])]), reliable: false);
        At(tick + 0.004);
        Assert.True(c.Got<ToClient.StateFrom>(), "an update just after a tick goes on at once");
        c.Clear();

        // Before the next tick: held for it, then sent with the time it left.
        At(tick + 0.02);
        a.Send(new ToServer.State([new StateEntry(10, [2])]), reliable: false);
        At(tick + 0.03);
        At(tick + 0.049);
        Assert.False(c.Got<ToClient.StateFrom>(), "an update before a tick waits for it");
        At(tick + 0.0505);
        var batch = Assert.Single(c.All<ToClient.StateFrom>());
        Assert.Equal(2, batch.Entries.Single().Values[0]);
        // The stamp must be the sending time, not the arrival time: with a tick at 0.40 s that is
        // about 450 ms, not 420. The 1 ms tolerance absorbs rounding.
        Assert.Equal((uint)Math.Round((tick + 0.0505) * 1000), batch.ServerTime, 1u);
    }

    [Fact]
    public void Ping_IsAnsweredWithTheClientTimeAndServerTime()
    {
        var f = new ServerFixture();
        var a = f.Connect("a");
        a.Send(new ToServer.Ping(77));
        f.Step();
        var pong = a.Last<ToClient.Pong>();
        Assert.Equal(77u, pong.ClientTime);
        // The server's time is in milliseconds of the virtual clock; 1 is added to the upper limit
        // because the cast cuts off the fraction.
        Assert.InRange(pong.ServerTime, 1u, (uint)(f.Network.Now * 1000) + 1);
    }
}
