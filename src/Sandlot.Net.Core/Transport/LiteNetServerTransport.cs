using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Transport;

/// <summary>
/// The server end over LiteNetLib UDP: reliable-ordered channel for everything but state,
/// sequenced channel for state. Connection requests carry the protocol and application version
/// (<see cref="LiteNetSettings.ConnectPayload"/>) and are refused with a Refused message when they
/// do not fit.
/// LiteNetLib raises its events on its own threads; they are queued and handed over in
/// <see cref="Poll"/> on the server's thread, and <see cref="WaitForTraffic"/> lets that thread
/// sleep until something arrives instead of polling on a timer (a timer costs a relayed message
/// up to a tick of latency).
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, IDisposable
{
    private readonly NetManager manager;
    private readonly EventBasedNetListener listener = new();
    private readonly ConcurrentQueue<Raw> inbox = new();
    private readonly AutoResetEvent arrived = new(false);
    private readonly string? requiredAppVersion;
    private readonly Action<string> log;
    private readonly long warningsAtStart;

    /// <summary>Milliseconds between the logic thread's own rounds (acknowledgements, resends, pings).</summary>
    private const int ServerUpdateMs = 10;

    // Server thread only.
    private readonly Dictionary<int, NetPeer> peers = [];
    private readonly Dictionary<NetPeer, int> ids = [];
    private readonly List<int> closedByServer = [];
    private int nextConnection = 1;
    private long transportDropped;

    private enum RawKind { Connected, Message, Disconnected, Log }

    private readonly record struct Raw(RawKind Kind, NetPeer? Peer, byte[]? Data = null, DisconnectReason Reason = default, string? Line = null, long At = 0);

    /// <summary>Something was sent since the last flush.</summary>
    private bool unflushed;

    private LiteNetServerTransport(string? requiredAppVersion, Action<string>? log)
    {
        this.requiredAppVersion = requiredAppVersion;
        this.log = log ?? (_ => { });
        manager = new NetManager(listener) { UnsyncedEvents = true };
        LiteNetSettings.Configure(manager, Limits.MaxMessageBytes);
        // The server wakes the logic thread itself whenever it sent something (Flush); left to its
        // timer, it only acknowledges and resends, and walking every peer each millisecond would
        // cost more than all the relaying.
        manager.UpdateTime = ServerUpdateMs;
        warningsAtStart = LiteNetDiagnostics.Warnings;
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += peer => Enqueue(new Raw(RawKind.Connected, peer));
        listener.PeerDisconnectedEvent += (peer, info) => Enqueue(new Raw(RawKind.Disconnected, peer, Reason: info.Reason));
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            Enqueue(new Raw(RawKind.Message, peer, reader.GetRemainingBytes(), At: System.Diagnostics.Stopwatch.GetTimestamp()));
        listener.NetworkErrorEvent += (endPoint, error) =>
        {
            Interlocked.Increment(ref transportDropped);
            Enqueue(new Raw(RawKind.Log, null, Line: $"network error from {endPoint}: {error}"));
        };
    }

    /// <summary>
    /// Listens on the address and port (0 picks a free port), or returns null when the port is
    /// taken. <paramref name="requiredAppVersion"/>: refuse clients of other versions; null serves all.
    /// <paramref name="log"/> is called on the thread that polls.
    /// </summary>
    public static LiteNetServerTransport? TryStart(IPAddress address, int port, string? requiredAppVersion = null, Action<string>? log = null)
    {
        var transport = new LiteNetServerTransport(requiredAppVersion, log);
        IPAddress ipv4, ipv6;
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            // LiteNetLib takes the two families apart and fails on an IPv6 address in the IPv4 place.
            ipv4 = address.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.None;
            ipv6 = address;
        }
        else
        {
            ipv4 = address;
            ipv6 = address.Equals(IPAddress.Any) ? IPAddress.IPv6Any : address.Equals(IPAddress.Loopback) ? IPAddress.IPv6Loopback : IPAddress.IPv6None;
        }
        if (!transport.manager.Start(ipv4, ipv6, port))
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

    /// <summary>Blocks until something arrived or the time is up; true when something arrived.</summary>
    public bool WaitForTraffic(int milliseconds) => !inbox.IsEmpty || arrived.WaitOne(milliseconds);

    private void Enqueue(Raw raw)
    {
        inbox.Enqueue(raw);
        arrived.Set();
    }

    public void Poll(List<ServerTransportEvent> into)
    {
        foreach (int id in closedByServer)
            into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, id, Cause: DisconnectCause.Kicked));
        closedByServer.Clear();
        while (inbox.TryDequeue(out var raw))
        {
            switch (raw.Kind)
            {
                case RawKind.Log:
                    log(raw.Line!);
                    break;
                case RawKind.Connected:
                    int id = nextConnection++;
                    peers[id] = raw.Peer!;
                    ids[raw.Peer!] = id;
                    into.Add(new ServerTransportEvent(ServerTransportEventKind.Connected, id, Address: raw.Peer!.Address.ToString()));
                    break;
                case RawKind.Message:
                    if (ids.TryGetValue(raw.Peer!, out int from))
                        into.Add(new ServerTransportEvent(ServerTransportEventKind.Message, from, raw.Data, ReceivedAt: raw.At));
                    else
                        transportDropped++;
                    break;
                case RawKind.Disconnected:
                    if (!ids.Remove(raw.Peer!, out int gone)) break; // closed by the server, already reported
                    peers.Remove(gone);
                    into.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, gone, Cause: raw.Reason switch
                    {
                        DisconnectReason.RemoteConnectionClose => DisconnectCause.ClientRequest,
                        DisconnectReason.Timeout => DisconnectCause.Timeout,
                        DisconnectReason.DisconnectPeerCalled => DisconnectCause.Kicked,
                        _ => DisconnectCause.ServerUnreachable,
                    }));
                    break;
            }
        }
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
        try
        {
            peer.Send(message, LiteNetSettings.Channel(reliable), LiteNetSettings.Method(reliable));
            unflushed = true;
        }
        catch (TooBigPacketException e)
        {
            // The server keeps its messages within the fragment cap; should one slip through, it
            // costs that client its connection, not the server thread.
            log($"connection {connection}: a message of {message.Length} bytes is more than the transport sends ({e.Message}); connection closed");
            transportDropped++;
            Disconnect(connection, []);
        }
    }

    /// <summary>
    /// Wakes LiteNetLib's logic thread to send at once, only when something was sent: each wake
    /// walks every peer, and the server steps on every arriving datagram.
    /// </summary>
    public void Flush()
    {
        if (!unflushed) return;
        unflushed = false;
        manager.TriggerUpdate();
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> lastMessage)
    {
        if (!peers.Remove(connection, out var peer)) return;
        ids.Remove(peer);
        manager.DisconnectPeer(peer, lastMessage);
        closedByServer.Add(connection);
    }

    public void Dispose()
    {
        manager.Stop(sendDisconnectMessages: true);
        arrived.Dispose();
    }

    // Runs on LiteNetLib's thread: reads only immutable settings.
    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        if (!LiteNetSettings.TryReadConnectPayload(data, out ushort protocol, out string appVersion))
        {
            Interlocked.Increment(ref transportDropped);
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
        Enqueue(new Raw(RawKind.Log, null, Line: $"refused connection from {request.RemoteEndPoint}: {text}"));
        request.Reject(new ToClient.Refused(reason, text).ToBytes());
    }
}
