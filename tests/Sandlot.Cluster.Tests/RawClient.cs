/*
 * Sends any Message over an in-memory transport and gathers the decoded answers in Received, which
 * fills only when the test calls Poll.
 */
using Sandlot.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Transport;

namespace Sandlot.Cluster.Tests;

/// <summary>A client that speaks the protocol by hand, for what a well-behaved client never sends.</summary>
internal sealed class RawClient(InMemoryClientTransport transport)
{
    private readonly List<TransportEvent> events = [];

    public List<Message> Received { get; } = [];

    public bool Connected => transport.IsConnected;

    public void Connect() => transport.Connect();

    public void Send(Message message) => transport.Send(message.ToBytes(), reliable: true);

    public void Poll()
    {
        events.Clear();
        transport.Poll(events);
        // Other event kinds and data that fails to decode are skipped silently, so a missing entry
        // can also mean an undecodable message.
        foreach (var e in events)
            if (e.Kind == TransportEventKind.Message && ToClient.Decode(e.Data, out var m) == DecodeError.None && m != null) Received.Add(m);
    }
}
