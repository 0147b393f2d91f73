/*
 * Plays the server's side of the virtual network in one process, with no thread of its own:
 * packets wait in each client's Up link until Poll moves those that are due into events. A due
 * Open packet gives its client's attempt a connection id, recorded both ways in open and accepted,
 * and later Data and Close packets find that id through their attempt number. Send and Disconnect
 * look the id up in open and put packets on the client's Down link. Disconnected events come only
 * out of Poll, so a caller must keep polling to learn of its own disconnects.
 */
namespace Sandlot.Net.Transport;

/// <summary>The server end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork network;
    private readonly Dictionary<int, (InMemoryClientTransport Client, int Attempt)> open = [];

    /// <summary>Connection id of each client's connection attempt that the server accepted.</summary>
    private readonly Dictionary<(InMemoryClientTransport Client, int Attempt), int> accepted = [];
    private readonly Dictionary<int, double> timeouts = [];
    private readonly List<(int Connection, DisconnectCause Cause)> closed = [];
    private readonly List<LinkPacket> arrived = [];
    private readonly List<(LinkPacket Packet, InMemoryClientTransport Client)> merged = [];

    internal InMemoryServerTransport(InMemoryNetwork network) => this.network = network;

    /// <summary>While false, connection attempts go unanswered (clients see the server unreachable).</summary>
    public bool IsListening { get; set; } = true;

    public long TransportDropped => 0;

    public int ConnectionCount => open.Count;

    /// <summary>
    /// The time is absolute on the network's virtual clock, and a second call for the same
    /// connection replaces the first.
    /// </summary>
    internal void ScheduleTimeout(int connection, double at) => timeouts[connection] = at;

    public void Poll(List<ServerTransportEvent> into)
    {
        foreach (var (connection, cause) in closed)
            into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, connection, Cause: cause));
        closed.Clear();

        foreach (var (connection, at) in timeouts)
        {
            if (network.Now < at) continue;
            // Dictionary.Remove leaves the running enumeration valid, so entries can go during the
            // loop. If the connection closed earlier, Close returns false and no second
            // Disconnected is raised.
            timeouts.Remove(connection);
            if (Close(connection))
                into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, connection, Cause: DisconnectCause.Timeout));
        }

        merged.Clear();
        foreach (var client in network.Clients)
        {
            if (client.IsCut) continue;
            arrived.Clear();
            client.Up.Deliver(network.Now, arrived);
            foreach (var p in arrived) merged.Add((p, client));
        }
        // Each link delivers in its own order only, so packets are sorted across clients: one due
        // at 1.5 from the second client precedes one due at 2.0 from the first. Equal arrivals
        // fall back to the network-wide send order.
        merged.Sort(static (a, b) => a.Packet.Arrival != b.Packet.Arrival
            ? a.Packet.Arrival.CompareTo(b.Packet.Arrival) : a.Packet.Order.CompareTo(b.Packet.Order));
        foreach (var (p, client) in merged)
        {
            switch (p.Kind)
            {
                case LinkPacketKind.Open:
                    if (!IsListening) break;
                    int id = network.AllocateConnection();
                    open[id] = (client, p.Attempt);
                    accepted[(client, p.Attempt)] = id;
                    // An Open from an attempt the client has since abandoned still gets an id, but
                    // must not overwrite the id of the newer attempt.
                    if (p.Attempt == client.Attempt) client.ConnectionId = id;
                    client.Down.Send(network, client.Conditions, LinkPacketKind.Open, [], reliable: true, p.Attempt);
                    into.Add(new ServerTransportEvent(ServerTransportEventKind.Connected, id, Address: client.Address));
                    break;
                case LinkPacketKind.Data:
                    if (accepted.TryGetValue((client, p.Attempt), out int from) && open.ContainsKey(from))
                        into.Add(new ServerTransportEvent(ServerTransportEventKind.Message, from, p.Data));
                    break;
                case LinkPacketKind.Close:
                    if (accepted.TryGetValue((client, p.Attempt), out int closing) && Close(closing))
                        into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, closing, Cause: DisconnectCause.ClientRequest));
                    break;
            }
        }
    }

    /// <summary>
    /// Removes the connection from both maps together; true only for the first close, which is what
    /// keeps Disconnected from being raised twice.
    /// </summary>
    private bool Close(int connection)
    {
        if (!open.Remove(connection, out var end)) return false;
        accepted.Remove(end);
        return true;
    }

    public void Send(int connection, ReadOnlySpan<byte> message, bool reliable)
    {
        if (open.TryGetValue(connection, out var end) && !end.Client.IsCut)
            end.Client.Down.Send(network, end.Client.Conditions, LinkPacketKind.Data, message, reliable, end.Attempt);
    }

    public void Flush() { }

    public void Disconnect(int connection, ReadOnlySpan<byte> lastMessage)
    {
        if (!open.TryGetValue(connection, out var end)) return;
        Close(connection);
        var client = end.Client;
        if (!client.IsCut)
        {
            // Both packets go reliably, so the last message cannot be overtaken by the Close sent
            // after it.
            if (!lastMessage.IsEmpty) client.Down.Send(network, client.Conditions, LinkPacketKind.Data, lastMessage, reliable: true, end.Attempt);
            client.Down.Send(network, client.Conditions, LinkPacketKind.Close, [], reliable: true, end.Attempt);
        }
        closed.Add((connection, DisconnectCause.Kicked));
    }
}
