namespace Sandlot.Net.Transport;

/// <summary>The server end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork network;
    private readonly Dictionary<int, InMemoryClientTransport> open = [];
    private readonly Dictionary<int, double> timeouts = [];
    private readonly List<(int Connection, DisconnectCause Cause)> closed = [];
    private readonly List<LinkPacket> arrived = [];
    private readonly List<(LinkPacket Packet, InMemoryClientTransport Client)> merged = [];

    internal InMemoryServerTransport(InMemoryNetwork network) => this.network = network;

    /// <summary>While false, connection attempts go unanswered (clients see the server unreachable).</summary>
    public bool IsListening { get; set; } = true;

    public long TransportDropped => 0;

    public int ConnectionCount => open.Count;

    internal void ScheduleTimeout(int connection, double at) => timeouts[connection] = at;

    public void Poll(List<ServerTransportEvent> into)
    {
        foreach (var (connection, cause) in closed)
            into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, connection, Cause: cause));
        closed.Clear();

        foreach (var (connection, at) in timeouts)
        {
            if (network.Now < at) continue;
            timeouts.Remove(connection);
            if (open.Remove(connection))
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
        merged.Sort(static (a, b) => a.Packet.Arrival != b.Packet.Arrival
            ? a.Packet.Arrival.CompareTo(b.Packet.Arrival) : a.Packet.Order.CompareTo(b.Packet.Order));
        foreach (var (p, client) in merged)
        {
            switch (p.Kind)
            {
                case LinkPacketKind.Open:
                    if (!IsListening) break;
                    client.ConnectionId = network.AllocateConnection();
                    open[client.ConnectionId] = client;
                    client.Down.Send(network, client.Conditions, LinkPacketKind.Open, [], reliable: true);
                    into.Add(new ServerTransportEvent(ServerTransportEventKind.Connected, client.ConnectionId));
                    break;
                case LinkPacketKind.Data:
                    if (open.ContainsKey(client.ConnectionId))
                        into.Add(new ServerTransportEvent(ServerTransportEventKind.Message, client.ConnectionId, p.Data));
                    break;
                case LinkPacketKind.Close:
                    if (open.Remove(client.ConnectionId))
                        into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, client.ConnectionId, Cause: DisconnectCause.ClientRequest));
                    break;
            }
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> message, bool reliable)
    {
        if (open.TryGetValue(connection, out var client) && !client.IsCut)
            client.Down.Send(network, client.Conditions, LinkPacketKind.Data, message, reliable);
    }

    public void Flush() { }

    public void Disconnect(int connection, ReadOnlySpan<byte> lastMessage)
    {
        if (!open.Remove(connection, out var client)) return;
        if (!client.IsCut)
        {
            if (!lastMessage.IsEmpty) client.Down.Send(network, client.Conditions, LinkPacketKind.Data, lastMessage, reliable: true);
            client.Down.Send(network, client.Conditions, LinkPacketKind.Close, [], reliable: true);
        }
        closed.Add((connection, DisconnectCause.Kicked));
    }
}
