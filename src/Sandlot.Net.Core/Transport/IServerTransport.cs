namespace Sandlot.Net.Transport;

/// <summary>
/// The server end of the room service's connections. Polled by the server's single thread; no
/// event is raised outside <see cref="Poll"/>. Connection ids are never reused by one transport.
/// </summary>
public interface IServerTransport
{
    /// <summary>Collects connections, messages and disconnections since the last poll, in arrival order.</summary>
    void Poll(List<ServerTransportEvent> into);

    /// <summary>Reliable: ordered and never lost (calls, properties, objects). Otherwise sequenced: newest wins, may be lost (state).</summary>
    void Send(int connection, ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Hands what was sent during this step to the wire now (the server calls it at the end of each step).</summary>
    void Flush();

    /// <summary>Closes a connection; <paramref name="lastMessage"/> (may be empty) reaches the client before the close.</summary>
    void Disconnect(int connection, ReadOnlySpan<byte> lastMessage);

    /// <summary>Datagrams the transport itself threw away (unknown senders, oversized, garbage), for the dropped counter.</summary>
    long TransportDropped { get; }
}

public enum ServerTransportEventKind { Connected, Message, Disconnected }

/// <param name="Address">On Connected: the peer's source address (no port), for the per-address budgets.</param>
/// <param name="ReceivedAt">On Message: <see cref="System.Diagnostics.Stopwatch"/> timestamp of its arrival at the socket, 0 when unknown.</param>
public readonly record struct ServerTransportEvent(
    ServerTransportEventKind Kind, int Connection, byte[]? Data = null, DisconnectCause Cause = DisconnectCause.None, string? Address = null,
    long ReceivedAt = 0);
