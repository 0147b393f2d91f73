namespace Sandlot.Net.Testing;

/// <summary>Passes everything through to another client transport and keeps a copy of every message, both ways.</summary>
public sealed class RecordingTransport(IClientTransport inner) : IClientTransport
{
    private readonly List<TransportEvent> polled = [];

    public IClientTransport Inner { get; } = inner;

    /// <summary>Every message the client received, as the transport delivered it.</summary>
    public List<byte[]> Received { get; } = [];

    /// <summary>Every message the client sent.</summary>
    public List<byte[]> Sent { get; } = [];

    public void Connect() => Inner.Connect();

    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        Sent.Add(message.ToArray());
        Inner.Send(message, reliable);
    }

    public void Poll(List<TransportEvent> into)
    {
        polled.Clear();
        Inner.Poll(polled);
        foreach (var e in polled)
        {
            if (e.Kind == TransportEventKind.Message && e.Data != null) Received.Add([.. e.Data]);
            into.Add(e);
        }
    }

    public void SendState(ReadOnlySpan<byte> message)
    {
        Sent.Add(message.ToArray());
        Inner.SendState(message);
    }

    public void NoteServerTime(uint serverTimeMs) => Inner.NoteServerTime(serverTimeMs);

    public bool TryGetStateSlot(out long slot, out double secondsUntil) => Inner.TryGetStateSlot(out slot, out secondsUntil);

    public void Disconnect() => Inner.Disconnect();
}
