using System.Net;
using LiteNetLib;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Transport;

/// <summary>
/// The server end over LiteNetLib UDP: reliable-ordered channel for everything but state,
/// sequenced channel for state. Connection requests carry the protocol and application version
/// (<see cref="LiteNetSettings.ConnectPayload"/>) and are refused with a Refused message when they
/// do not fit. Events are only raised inside <see cref="Poll"/>.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, IDisposable
{
    private readonly NetManager manager;
    private readonly EventBasedNetListener listener = new();
    private readonly Dictionary<int, NetPeer> peers = [];

    /// <summary>Connections closed by the server report their Disconnected at the next poll, as in memory.</summary>
    private readonly List<int> closedByServer = [];
    private readonly string? requiredAppVersion;
    private readonly Action<string> log;
    private List<ServerTransportEvent>? sink;
    private int nextConnection = 1;
    private long transportDropped;
    private readonly long warningsAtStart;

    private LiteNetServerTransport(string? requiredAppVersion, Action<string>? log)
    {
        this.requiredAppVersion = requiredAppVersion;
        this.log = log ?? (_ => { });
        manager = new NetManager(listener);
        LiteNetSettings.Configure(manager, Limits.MaxMessageBytes);
        warningsAtStart = LiteNetDiagnostics.Warnings;
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkErrorEvent += (endPoint, error) =>
        {
            transportDropped++;
            this.log($"network error from {endPoint}: {error}");
        };
    }

    /// <summary>
    /// Listens on the address and port (0 picks a free port), or returns null when the port is
    /// taken. <paramref name="requiredAppVersion"/>: refuse clients of other versions; null serves all.
    /// </summary>
    public static LiteNetServerTransport? TryStart(IPAddress address, int port, string? requiredAppVersion = null, Action<string>? log = null)
    {
        var transport = new LiteNetServerTransport(requiredAppVersion, log);
        var ipv6 = address.Equals(IPAddress.Any) ? IPAddress.IPv6Any : address.Equals(IPAddress.Loopback) ? IPAddress.IPv6Loopback : IPAddress.IPv6None;
        if (!transport.manager.Start(address, ipv6, port))
        {
            transport.Dispose();
            return null;
        }
        return transport;
    }

    public int LocalPort => manager.LocalPort;

    /// <summary>
    /// Refused connection requests and receive errors of this transport, plus the datagrams
    /// LiteNetLib itself refused in this process (garbage, oversized fragment sets), which it
    /// reports only process-wide.
    /// </summary>
    public long TransportDropped => Interlocked.Read(ref transportDropped) + LiteNetDiagnostics.Warnings - warningsAtStart;

    public int ConnectionCount => peers.Count;

    public void Poll(List<ServerTransportEvent> into)
    {
        foreach (int id in closedByServer)
            into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, id, Cause: DisconnectCause.Kicked));
        closedByServer.Clear();
        sink = into;
        manager.PollEvents();
        sink = null;
    }

    public void Send(int connection, ReadOnlySpan<byte> message, bool reliable)
    {
        if (!peers.TryGetValue(connection, out var peer)) return;
        if (!reliable && message.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
        {
            // Sequenced packets are not fragmented; the server keeps state batches below the MTU.
            transportDropped++;
            return;
        }
        peer.Send(message, LiteNetSettings.Channel(reliable), LiteNetSettings.Method(reliable));
    }

    public void Flush() => manager.TriggerUpdate();

    public void Disconnect(int connection, ReadOnlySpan<byte> lastMessage)
    {
        if (!peers.Remove(connection, out var peer)) return;
        manager.DisconnectPeer(peer, lastMessage);
        closedByServer.Add(connection);
    }

    public void Dispose()
    {
        manager.Stop(sendDisconnectMessages: true);
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        if (!LiteNetSettings.TryReadConnectPayload(data, out ushort protocol, out string appVersion))
        {
            transportDropped++;
            request.Reject();
            return;
        }
        if (protocol != ToServer.ProtocolVersion)
        {
            Reject(request, RefuseReason.ProtocolMismatch, $"protocol mismatch: server speaks {ToServer.ProtocolVersion}, client {protocol}");
            return;
        }
        if (requiredAppVersion != null && appVersion != requiredAppVersion)
        {
            Reject(request, RefuseReason.VersionMismatch, $"version mismatch: server serves {requiredAppVersion}, client has {appVersion}");
            return;
        }
        request.Accept();
    }

    private void Reject(ConnectionRequest request, RefuseReason reason, string text)
    {
        log($"refused connection from {request.RemoteEndPoint}: {text}");
        request.Reject(new ToClient.Refused(reason, text).ToBytes());
    }

    private void OnPeerConnected(NetPeer peer)
    {
        int id = nextConnection++;
        peer.Tag = id;
        peers[id] = peer;
        sink?.Add(new ServerTransportEvent(ServerTransportEventKind.Connected, id));
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int id || !peers.Remove(id)) return;
        var cause = info.Reason switch
        {
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ClientRequest,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.Kicked,
            _ => DisconnectCause.ServerUnreachable,
        };
        sink?.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, id, Cause: cause));
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not int id || !peers.ContainsKey(id))
        {
            transportDropped++;
            return;
        }
        sink?.Add(new ServerTransportEvent(ServerTransportEventKind.Message, id, reader.GetRemainingBytes()));
    }
}
