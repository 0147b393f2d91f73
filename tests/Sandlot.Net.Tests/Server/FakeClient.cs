using Sandlot.Net.Protocol;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Server;

/// <summary>A client that speaks the raw protocol and records every byte the server sent it.</summary>
public sealed class FakeClient(IClientTransport transport)
{
    private readonly List<TransportEvent> events = [];
    private readonly ChunkAssembler chunks = new();

    public IClientTransport Transport { get; } = transport;
    public InMemoryClientTransport InMemory => (InMemoryClientTransport)Transport;
    public List<Message> Received { get; } = [];
    public List<byte[]> RawReceived { get; } = [];
    public bool Disconnected { get; private set; }
    public DisconnectCause? DisconnectCause { get; private set; }
    public int Actor { get; set; }

    public void Send(Message message, bool reliable = true) => Transport.Send(message.ToBytes(), reliable);

    public void SendRaw(byte[] bytes, bool reliable = true) => Transport.Send(bytes, reliable);

    public void Poll()
    {
        events.Clear();
        Transport.Poll(events);
        foreach (var e in events)
        {
            if (e.Kind == TransportEventKind.Disconnected)
            {
                Disconnected = true;
                DisconnectCause = e.Cause;
            }
            if (e.Kind != TransportEventKind.Message) continue;
            Receive(e.Data!);
        }
    }

    /// <summary>Pieces of a chunked message are kept raw; the message they make is decoded once whole.</summary>
    private void Receive(byte[] data)
    {
        RawReceived.Add(data);
        Assert.Equal(DecodeError.None, ToClient.Decode(data, out var message));
        if (message is ToClient.Chunk chunk)
        {
            ChunksReceived++;
            var whole = chunks.Add(chunk, out string? error);
            Assert.Null(error);
            if (whole != null) Receive(whole);
            return;
        }
        Received.Add(message!);
        if (message is ToClient.Joined joined) Actor = joined.LocalActor;
        Lobby.Apply(message!);
    }

    /// <summary>The lobby's room list as this client knows it from the full lists and deltas so far.</summary>
    public RoomListView Lobby { get; } = new();

    public IReadOnlyList<RoomInfo> Rooms => Lobby.Rooms;

    /// <summary>Full room lists (complete) and deltas received.</summary>
    public int RoomListUpdates => Received.Count(m => m is ToClient.RoomList { Last: true } or ToClient.RoomListDelta);

    public int ChunksReceived { get; private set; }

    public IEnumerable<T> All<T>() where T : Message => Received.OfType<T>();

    public T Last<T>() where T : Message => Received.OfType<T>().Last();

    public bool Got<T>(Func<T, bool>? match = null) where T : Message => Received.OfType<T>().Any(m => match == null || match(m));

    public void Clear() => Received.Clear();
}
