/*
 * Checks the server's running totals and the log line made from them. The first test compares two
 * snapshots taken around known traffic, so setup messages cancel out; the second formats hand-made
 * snapshots without a server.
 */
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class StatusTests
{
    [Fact]
    public void Status_CountsRoomsPlayersMessagesBytesAndDrops_AsTheyHappen()
    {
        var f = new ServerFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        f.Connect("browser");
        var before = f.Server.Status;
        // The browser is connected but in no room, so it counts as a connection and not as a
        // player.
        Assert.Equal((1, 2, 3), (before.Rooms, before.Players, before.Connections));

        var call = new ToServer.RemoteCall(1, "m", RpcTarget.Others, [1]).ToBytes();
        for (int i = 0; i < 3; i++) a.SendRaw(call);
        // An undecodable frame still counts as received, giving 4 messages and 3 extra bytes in,
        // and it is the one drop.
        a.SendRaw([0xEE, 1, 2]);
        b.Clear();
        f.Step();
        var after = f.Server.Status;

        Assert.Equal(4, after.MessagesIn - before.MessagesIn);
        Assert.Equal(3 * call.Length + 3, after.BytesIn - before.BytesIn);
        Assert.Equal(3, b.All<ToClient.RemoteCallFrom>().Count());
        // Only b receives the calls, so its last three frames account for all bytes sent.
        Assert.Equal(b.RawReceived.TakeLast(3).Sum(m => m.Length), after.BytesOut - before.BytesOut);
        Assert.Equal(3, after.MessagesOut - before.MessagesOut);
        Assert.Equal(1, after.Dropped - before.Dropped);

        b.Send(new ToServer.LeaveRoom());
        a.Send(new ToServer.LeaveRoom());
        f.Step();
        Assert.Equal((0, 0, 3), (f.Server.Status.Rooms, f.Server.Status.Players, f.Server.Status.Connections));
    }

    [Fact]
    public void StatusLine_ShowsCountsRatesPerSecondAndNewDrops()
    {
        var earlier = new ServerStatus(1, 4, 5, MessagesIn: 1000, MessagesOut: 2000, BytesIn: 10_000, BytesOut: 50_000, Dropped: 7);
        var now = new ServerStatus(2, 6, 7, MessagesIn: 3000, MessagesOut: 8000, BytesIn: 30_000, BytesOut: 150_000, Dropped: 12)
        {
            StateHoldMs = (0.4, 1.2),
            CallHoldMs = (0.1, 0.3),
        };

        // Rates are differences divided by the 10 seconds given: (3000 - 1000) / 10 = 200 messages
        // in per second. Drops show the total and the increase, 12 - 7 = 5.
        Assert.Equal(
            "rooms 2, players 6, connections 7, messages in 200/s out 600/s, bytes in 2000/s out 10000/s, dropped 12 (+5), " +
            "held state p50 0.4 p95 1.2 ms, calls p50 0.1 p95 0.3 ms",
            now.Line(earlier, 10));
    }
}
