using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Transport;

/// <summary>How the server's LiteNetLib manager runs.</summary>
public enum LiteNetServerMode
{
    /// <summary>
    /// No threads of LiteNetLib's own: the server's thread reads the sockets, steps and hands what
    /// it sent to the wire in one pass. Nothing wakes another thread per datagram, and the peers
    /// are walked only when something was sent, a reliable message wants its acknowledgement, or
    /// the housekeeping interval is up.
    /// </summary>
    Manual,

    /// <summary>
    /// LiteNetLib's receive and logic threads, with events queued for the server's thread (how the
    /// server ran before; kept for comparison, and as the fallback where the sockets cannot be waited on).
    /// </summary>
    Threaded,
}

/// <summary>
/// The server end over LiteNetLib UDP: reliable-ordered channel for everything but state,
/// sequenced channel for state. Connection requests carry the protocol and application version
/// (<see cref="LiteNetSettings.ConnectPayload"/>) and are refused with a Refused message when they
/// do not fit. <see cref="WaitForTraffic"/> lets the server's thread sleep until something arrives
/// instead of polling on a timer (a timer costs a relayed message up to a tick of latency).
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, IDisposable
{
    private readonly NetManager manager;
    private readonly EventBasedNetListener listener = new();
    private readonly string? requiredAppVersion;
    private readonly Action<string> log;
    private readonly long warningsAtStart;

    /// <summary>Manual mode: milliseconds between rounds over every peer when nothing else asks for one (resends, pings, timeouts).</summary>
    private const int HousekeepingMs = 25;

    /// <summary>Manual mode: datagrams one <see cref="Poll"/> reads at most (a few milliseconds' work).</summary>
    private const int MaxDatagramsPerRead = 1024;

    /// <summary>Threaded mode: milliseconds between the logic thread's own rounds.</summary>
    private const int ThreadedUpdateMs = 10;

    /// <summary>
    /// Milliseconds between the server's own pings of a peer. Clients ping every second and are
    /// answered at once, which keeps both ends' timeouts fed; the server's pings only keep its
    /// estimate of the round trip, which times its resends, fresh: every few seconds serves.
    /// </summary>
    private const int ServerPingMs = LiteNetSettings.DisconnectTimeoutMs - 1000;

    // Threaded mode: LiteNetLib's threads queue here for the server's thread.
    private readonly ConcurrentQueue<Raw> inbox = new();
    private readonly AutoResetEvent arrived = new(false);

    // Manual mode: the sockets to wait on, and when the peers were last walked.
    private SocketWait? sockets;
    private long lastUpdate = Stopwatch.GetTimestamp();
    private long lastWake, lastRead;

    /// <summary>The last wait found datagrams already waiting, or there was no wait since the last read.</summary>
    private bool waitingSinceRead = true;

    /// <summary>A reliable message came in since the last round: its acknowledgement should leave now, before the sender resends.</summary>
    private bool ackDue;

    // Server thread only.
    private readonly Dictionary<int, NetPeer> peers = [];
    private readonly Dictionary<NetPeer, int> ids = [];
    private readonly List<ServerTransportEvent> ready = [];
    private int nextConnection = 1;
    private long transportDropped;

    /// <summary>Socket arrival given to the messages of the current manual read (no later than this).</summary>
    private long readStamp;

    private enum RawKind { Connected, Message, Disconnected, Log }

    private readonly record struct Raw(RawKind Kind, NetPeer? Peer, byte[]? Data = null, DisconnectReason Reason = default, string? Line = null, long At = 0);

    /// <summary>Something was sent since the last flush.</summary>
    private bool unflushed;

    private LiteNetServerTransport(string? requiredAppVersion, Action<string>? log, LiteNetServerMode mode)
    {
        this.requiredAppVersion = requiredAppVersion;
        this.log = log ?? (_ => { });
        Mode = mode;
        manager = new NetManager(listener) { UnsyncedEvents = mode == LiteNetServerMode.Threaded };
        LiteNetSettings.Configure(manager, Limits.MaxMessageBytes);
        // Threaded: the server wakes the logic thread itself whenever it sent something (Flush);
        // left to its timer, it only acknowledges and resends, and walking every peer each
        // millisecond would cost more than all the relaying.
        manager.UpdateTime = ThreadedUpdateMs;
        if (mode == LiteNetServerMode.Manual)
        {
            manager.PingInterval = ServerPingMs;
            // One read takes a bounded share: under a flood the server still steps (ticks, relays) between reads.
            manager.MaxPacketPerManualReceive = MaxDatagramsPerRead;
        }
        warningsAtStart = LiteNetDiagnostics.Warnings;
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += peer => Arrive(new Raw(RawKind.Connected, peer));
        listener.PeerDisconnectedEvent += (peer, info) => Arrive(new Raw(RawKind.Disconnected, peer, Reason: info.Reason));
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (method is not (DeliveryMethod.Sequenced or DeliveryMethod.Unreliable)) ackDue = true;
            long at = Mode == LiteNetServerMode.Manual ? readStamp : Stopwatch.GetTimestamp();
            Arrive(new Raw(RawKind.Message, peer, reader.GetRemainingBytes(), At: at));
        };
        listener.NetworkErrorEvent += (endPoint, error) =>
        {
            Interlocked.Increment(ref transportDropped);
            Arrive(new Raw(RawKind.Log, null, Line: $"network error from {endPoint}: {error}"));
        };
    }

    public LiteNetServerMode Mode { get; private set; }

    /// <summary>
    /// Listens on the address and port (0 picks a free port), or returns null when the port is
    /// taken. <paramref name="requiredAppVersion"/>: refuse clients of other versions; null serves all.
    /// <paramref name="log"/> is called on the thread that polls.
    /// </summary>
    public static LiteNetServerTransport? TryStart(IPAddress address, int port, string? requiredAppVersion = null, Action<string>? log = null,
        LiteNetServerMode mode = LiteNetServerMode.Manual)
    {
        var transport = new LiteNetServerTransport(requiredAppVersion, log, mode);
        IPAddress ipv4, ipv6;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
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
        if (!transport.Start(ipv4, ipv6, port))
        {
            transport.Dispose();
            return null;
        }
        return transport;
    }

    private bool Start(IPAddress ipv4, IPAddress ipv6, int port)
    {
        if (Mode == LiteNetServerMode.Threaded) return manager.Start(ipv4, ipv6, port);
        if (!manager.StartInManualMode(ipv4, ipv6, port)) return false;
        var found = LiteNetSockets.Of(manager);
        if (found.Length > 0)
        {
            sockets = new SocketWait(found);
            return true;
        }
        // Nothing to wait on: the server would have to poll on a timer. LiteNetLib's own threads serve instead.
        log("the transport's sockets cannot be waited on in this LiteNetLib build; running on its own threads");
        int bound = manager.LocalPort;
        manager.Stop(sendDisconnectMessages: false);
        Mode = LiteNetServerMode.Threaded;
        manager.UnsyncedEvents = true;
        return manager.Start(ipv4, ipv6, bound);
    }

    public int LocalPort => manager.LocalPort;

    /// <summary>
    /// Refused connection requests and receive errors of this transport, plus the datagrams
    /// LiteNetLib itself refused in this process (garbage, oversized fragment sets), which it
    /// reports only process-wide.
    /// </summary>
    public long TransportDropped => Interlocked.Read(ref transportDropped) + LiteNetDiagnostics.Warnings - warningsAtStart;

    public int ConnectionCount => peers.Count;

    /// <summary>
    /// Blocks until something arrived or the time is up; true when something arrived. In manual
    /// mode the wait also ends when the peers are due for housekeeping.
    /// </summary>
    public bool WaitForTraffic(TimeSpan timeout)
    {
        if (sockets == null) return !inbox.IsEmpty || arrived.WaitOne(timeout);
        var housekeeping = TimeSpan.FromMilliseconds(HousekeepingMs) - Stopwatch.GetElapsedTime(lastUpdate);
        long start = Stopwatch.GetTimestamp();
        bool any = sockets.Wait(timeout < housekeeping ? timeout : housekeeping);
        lastWake = Stopwatch.GetTimestamp();
        waitingSinceRead = any && lastWake - start < Stopwatch.Frequency / 20_000;
        return any;
    }

    /// <summary>
    /// Handles one of LiteNetLib's events: on its threads (threaded mode) it is queued for
    /// <see cref="Poll"/>; on the server's thread (manual mode) it is taken in at once, whether it
    /// comes from a read or from a round over the peers (a timeout).
    /// </summary>
    private void Arrive(Raw raw)
    {
        if (Mode == LiteNetServerMode.Manual)
        {
            TakeIn(raw);
            return;
        }
        inbox.Enqueue(raw);
        arrived.Set();
    }

    public void Poll(List<ServerTransportEvent> into)
    {
        if (Mode == LiteNetServerMode.Manual)
        {
            // A datagram the wait woke for (or that came after a wait timed out) came at the wake;
            // one that was waiting already came while the thread was busy, no earlier than the
            // previous read: it counts from there, so a busy step shows in the hold times.
            readStamp = waitingSinceRead && lastRead != 0 ? lastRead : lastWake;
            manager.PollEvents();
            lastRead = Stopwatch.GetTimestamp();
            waitingSinceRead = true;
        }
        else
        {
            while (inbox.TryDequeue(out var raw)) TakeIn(raw);
        }
        into.AddRange(ready);
        ready.Clear();
    }

    private void TakeIn(Raw raw)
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
                ready.Add(new ServerTransportEvent(ServerTransportEventKind.Connected, id, Address: raw.Peer!.Address.ToString()));
                break;
            case RawKind.Message:
                if (ids.TryGetValue(raw.Peer!, out int from))
                    ready.Add(new ServerTransportEvent(ServerTransportEventKind.Message, from, raw.Data, ReceivedAt: raw.At));
                else
                    transportDropped++;
                break;
            case RawKind.Disconnected:
                if (!ids.Remove(raw.Peer!, out int gone)) break; // closed by the server, already reported
                peers.Remove(gone);
                ready.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, gone, Cause: raw.Reason switch
                {
                    DisconnectReason.RemoteConnectionClose => DisconnectCause.ClientRequest,
                    DisconnectReason.Timeout => DisconnectCause.Timeout,
                    DisconnectReason.DisconnectPeerCalled => DisconnectCause.Kicked,
                    _ => DisconnectCause.ServerUnreachable,
                }));
                break;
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
    /// Hands what was sent to the wire now. Each round walks every peer, so it runs only when
    /// something was sent or acknowledged, or (manual mode) when housekeeping is due: the server
    /// steps on every arriving datagram.
    /// </summary>
    public void Flush()
    {
        if (Mode == LiteNetServerMode.Threaded)
        {
            if (!unflushed) return;
            unflushed = false;
            manager.TriggerUpdate();
            return;
        }
        double since = Stopwatch.GetElapsedTime(lastUpdate).TotalMilliseconds;
        if (!unflushed && !ackDue && since < HousekeepingMs) return;
        unflushed = false;
        ackDue = false;
        lastUpdate = Stopwatch.GetTimestamp();
        manager.ManualUpdate((float)since);
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> lastMessage)
    {
        if (!peers.Remove(connection, out var peer)) return;
        ids.Remove(peer);
        manager.DisconnectPeer(peer, lastMessage);
        ready.Add(new ServerTransportEvent(ServerTransportEventKind.Disconnected, connection, Cause: DisconnectCause.Kicked));
    }

    public void Dispose()
    {
        manager.Stop(sendDisconnectMessages: true);
        arrived.Dispose();
    }

    // Threaded mode: runs on LiteNetLib's thread, and reads only immutable settings.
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
        Arrive(new Raw(RawKind.Log, null, Line: $"refused connection from {request.RemoteEndPoint}: {text}"));
        request.Reject(new ToClient.Refused(reason, text).ToBytes());
    }
}
