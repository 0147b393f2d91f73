namespace Sandlot.Net;

/// <summary>The transport of a client made for offline play: a connection attempt finds no server.</summary>
internal sealed class UnconnectedTransport : IClientTransport
{
    private bool attempted;

    public void Connect() => attempted = true;

    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
    }

    public void Poll(List<TransportEvent> into)
    {
        if (!attempted) return;
        attempted = false;
        into.Add(new TransportEvent(TransportEventKind.Disconnected, Cause: DisconnectCause.ServerUnreachable));
    }

    public void Disconnect() => attempted = false;
}
