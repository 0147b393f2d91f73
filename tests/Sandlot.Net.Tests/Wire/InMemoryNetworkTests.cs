/*
 * Tests the in-memory transport in simulated time, which moves only when Advance is called, so
 * seconds of delay or timeout cost no real waiting. Ends holds a network with one client, already
 * connected, and its Pump advances the time and polls both ends into lists that keep growing. A
 * test sends or disconnects, pumps for a chosen time, and then checks the collected events. The
 * last test builds its network by hand, because there the connection must fail.
 */
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

public class InMemoryNetworkTests
{
    private sealed class Ends
    {
        public Ends(LinkConditions conditions, int seed = 3)
        {
            Net = new InMemoryNetwork(seed, conditions);
            Client = Net.CreateClient();
            Client.Connect();
            // A simulated second gives the handshake time to get through delay and loss, so a test
            // starts with the Connected events already in both lists.
            Pump(1);
        }

        public InMemoryNetwork Net { get; }
        public InMemoryClientTransport Client { get; }
        public List<ServerTransportEvent> ServerEvents { get; } = [];
        public List<TransportEvent> ClientEvents { get; } = [];
        /// <summary>
        /// Looks up the first Connected event on each read, so it goes on naming the old connection
        /// after a reconnect. It throws if there was none.
        /// </summary>
        public int Connection => ServerEvents.First(e => e.Kind == ServerTransportEventKind.Connected).Connection;

        public void Pump(double seconds)
        {
            // Steps of 5 ms, with both ends polled after each, let an answer sent in one step
            // travel in the next.
            for (double t = 0; t < seconds; t += 0.005)
            {
                Net.Advance(0.005);
                Net.Server.Poll(ServerEvents);
                Client.Poll(ClientEvents);
            }
        }

        /// <summary>
        /// Reads only the first byte of each message, so a test can number its messages from 0 to
        /// 255; the loops below stop at 199.
        /// </summary>
        public List<int> ServerReceived() =>
            [.. ServerEvents.Where(e => e.Kind == ServerTransportEventKind.Message).Select(e => (int)e.Data![0])];
    }

    [Fact]
    public void ReliableMessages_ArriveOnceAndInOrder_ThroughLossAndJitter()
    {
        // Messages leave 5 ms apart while jitter is 30 ms, so later ones can overtake earlier ones
        // and the order has to be restored at the receiver.
        var ends = new Ends(new LinkConditions { Delay = 0.05, Jitter = 0.03, Loss = 0.3 });
        for (int i = 0; i < 200; i++)
        {
            ends.Client.Send([(byte)i], reliable: true);
            ends.Pump(0.005);
        }
        // Time for the last lost messages to be sent again; the comparison allows no gap.
        ends.Pump(2);
        Assert.Equal(Enumerable.Range(0, 200), ends.ServerReceived());
    }

    [Fact]
    public void SequencedMessages_MayBeLost_ButNeverArriveOutOfOrder()
    {
        var ends = new Ends(new LinkConditions { Delay = 0.05, Jitter = 0.04, Loss = 0.1 });
        for (int i = 0; i < 200; i++)
        {
            ends.Client.Send([(byte)i], reliable: false);
            ends.Pump(0.005);
        }
        ends.Pump(1);
        var got = ends.ServerReceived();
        // At 10% loss about 180 of 200 would survive before stale ones go. The upper limit shows
        // that something was dropped, the lower one that the channel still carries traffic.
        Assert.InRange(got.Count, 50, 190); // losses plus the stale ones that reordering drops
        Assert.Equal(got.OrderBy(x => x), got);
    }

    [Fact]
    public void Delay_HoldsMessagesUntilTheirTime()
    {
        var ends = new Ends(new LinkConditions { Delay = 0.1 });
        ends.Client.Send([1], reliable: true);
        // The two checks bracket the 100 ms delay: nothing after 90 ms, the message there after
        // 110 ms.
        ends.Pump(0.09);
        Assert.Empty(ends.ServerReceived());
        ends.Pump(0.02);
        Assert.Equal([1], ends.ServerReceived());
    }

    [Fact]
    public void ServerDisconnect_DeliversItsLastMessageBeforeTheClose()
    {
        var ends = new Ends(LinkConditions.Perfect);
        ends.Net.Server.Disconnect(ends.Connection, [42]);
        ends.Pump(0.02);
        // The Connected event comes from the setup in Ends; the other two show that the farewell
        // message is not cut off by the close.
        Assert.Equal(
            [TransportEventKind.Connected, TransportEventKind.Message, TransportEventKind.Disconnected],
            ends.ClientEvents.Select(e => e.Kind));
        Assert.Equal(42, ends.ClientEvents[1].Data![0]);
    }

    /// <summary>
    /// Disconnect then Connect at once, with the server's messages to the old connection still on
    /// their way: the server closes the old connection, and the new one hears none of the old one's traffic.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    public void ReconnectAtOnce_KeepsTheOldConnectionsTrafficApart(double delay)
    {
        var ends = new Ends(new LinkConditions { Delay = delay });
        int old = ends.Connection;
        ends.Net.Server.Send(old, [7], reliable: true);
        // No Pump runs between these calls, so the server still holds the old connection open when
        // it sends 8 and closes it with 9.
        ends.Client.Disconnect();
        ends.Client.Connect();
        ends.Net.Server.Send(old, [8], reliable: true);
        ends.Net.Server.Disconnect(old, [9]);
        // Drops the Connected event of the setup. The client's own Disconnected event is not lost,
        // since it reaches the list only at the next Poll.
        ends.ClientEvents.Clear();
        ends.Pump(1);

        Assert.Contains(ends.ServerEvents, e => e.Kind == ServerTransportEventKind.Disconnected && e.Connection == old);
        var fresh = ends.ServerEvents.Last(e => e.Kind == ServerTransportEventKind.Connected).Connection;
        Assert.NotEqual(old, fresh);
        Assert.Equal(1, ends.Net.Server.ConnectionCount);
        // No Message event may appear: 7, 8 and 9 all belonged to the old connection.
        Assert.Equal([TransportEventKind.Disconnected, TransportEventKind.Connected], ends.ClientEvents.Select(e => e.Kind));
        Assert.Equal(DisconnectCause.ClientRequest, ends.ClientEvents[0].Cause);
        Assert.True(ends.Client.IsConnected);
    }

    [Fact]
    public void ReconnectAtOnce_TheServerClosesTheOldConnection()
    {
        var ends = new Ends(new LinkConditions { Delay = 0.05 });
        int old = ends.Connection;
        ends.Client.Send([1], reliable: true);
        ends.Client.Disconnect();
        ends.Client.Connect();
        ends.Pump(1);

        // The message sent just before Disconnect still arrives, so leaving does not discard what
        // was already sent.
        Assert.Equal([1], ends.ServerReceived());
        Assert.Contains(ends.ServerEvents, e => e is { Kind: ServerTransportEventKind.Disconnected, Cause: DisconnectCause.ClientRequest } && e.Connection == old);
        Assert.Equal(1, ends.Net.Server.ConnectionCount);
    }

    [Fact]
    public void CutLink_TimesOutAtBothEnds()
    {
        var ends = new Ends(LinkConditions.Perfect);
        ends.Client.Cut();
        // No end may give up by 4.9 s, and both must have done so by 5.1 s, which places the
        // timeout at about 5 s.
        ends.Pump(4.9);
        Assert.DoesNotContain(ends.ServerEvents, e => e.Kind == ServerTransportEventKind.Disconnected);
        ends.Pump(0.2);
        Assert.Contains(ends.ServerEvents, e => e is { Kind: ServerTransportEventKind.Disconnected, Cause: DisconnectCause.Timeout });
        Assert.Contains(ends.ClientEvents, e => e is { Kind: TransportEventKind.Disconnected, Cause: DisconnectCause.Timeout });
    }

    [Fact]
    public void ConnectingToANetworkWhoseServerDoesNotListen_FailsAsUnreachable()
    {
        var net = new InMemoryNetwork();
        net.Server.IsListening = false;
        var client = net.CreateClient();
        client.Connect();
        var events = new List<TransportEvent>();
        var serverEvents = new List<ServerTransportEvent>();
        // 600 steps of 10 ms give the attempt 6 simulated seconds to fail. Assert.Single also
        // rules out a Connected event before the failure.
        for (int i = 0; i < 600; i++)
        {
            net.Advance(0.01);
            net.Server.Poll(serverEvents);
            client.Poll(events);
        }
        Assert.Equal(DisconnectCause.ServerUnreachable, Assert.Single(events).Cause);
    }
}
