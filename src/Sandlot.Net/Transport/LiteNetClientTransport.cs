using LiteNetLib;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Transport;

/// <summary>
/// The client end over LiteNetLib UDP. The application version travels in the connection request;
/// a refusal's Refused message is delivered as a message just before the Disconnected event.
/// State messages leave on a timer of their own, in slots that reach the server just before its
/// state ticks (<see cref="StateSlots"/>), so the server relays them at once and in one datagram.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport, IDisposable
{
    private readonly StateSlots slots = new();
    private readonly object held = new();
    private readonly List<byte[]> heldState = [];
    private Thread? sender;
    private volatile bool stopping;

    private readonly string host;
    private readonly int port;
    private readonly byte[] payload;
    private readonly string appVersion;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private List<TransportEvent>? sink;
    private NetPeer? peer;

    public LiteNetClientTransport(string host, int port, string appVersion)
    {
        this.host = host;
        this.port = port;
        this.appVersion = appVersion;
        payload = LiteNetSettings.ConnectPayload(appVersion);
        manager = new NetManager(listener);
        LiteNetSettings.Configure(manager, Limits.MaxServerMessageBytes);
        listener.PeerConnectedEvent += p =>
        {
            peer = p;
            sink?.Add(new TransportEvent(TransportEventKind.Connected));
        };
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
            sink?.Add(new TransportEvent(TransportEventKind.Message, reader.GetRemainingBytes()));
    }

    public bool IsConnected => peer != null;

    /// <summary>A transport to another server of the same version, as a redirect names it (HOST:PORT).</summary>
    public IClientTransport? Toward(string address) =>
        ServerAddress.TryParse(address, out var to) ? new LiteNetClientTransport(to.Host, to.Port, appVersion) : null;

    public void Connect()
    {
        if (!manager.IsRunning && !manager.Start())
        {
            sinkLater.Add(new TransportEvent(TransportEventKind.Disconnected, Cause: DisconnectCause.ServerUnreachable));
            return;
        }
        if (peer != null) return;
        // Another connection, maybe to a server started since: its ticks are learnt afresh.
        slots.Reset();
        manager.Connect(host, port, LiteNetHelpers.Writer(payload));
    }

    // Failures found outside a poll are reported by the next one.
    private readonly List<TransportEvent> sinkLater = [];

    /// <summary>Messages not sent because they exceed <see cref="Limits.MaxMessageBytes"/>.</summary>
    public long OversizedDropped { get; private set; }

    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        if (peer == null) return;
        if (message.Length > Limits.MaxMessageBytes)
        {
            // The server refuses to reassemble it, and a reliable message it never acknowledges
            // would hold up everything sent after it on the channel for good.
            OversizedDropped++;
            return;
        }
        if (!reliable && message.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)) reliable = true;
        peer.Send(message, LiteNetSettings.Channel(reliable), LiteNetSettings.Method(reliable));
        manager.TriggerUpdate();
    }

    public void SendState(ReadOnlySpan<byte> message)
    {
        if (peer == null || !slots.Known)
        {
            Send(message, reliable: false);
            return;
        }
        lock (held) heldState.Add(message.ToArray());
        if (sender == null)
        {
            sender = new Thread(SendSlots) { IsBackground = true, Name = "Sandlot state slots" };
            sender.Start();
        }
    }

    public void NoteServerTime(uint serverTimeMs) => slots.Note(serverTimeMs);

    public bool TryGetStateSlot(out long slot, out double secondsUntil) => slots.TryGetNext(out slot, out secondsUntil);

    /// <summary>Sends what is held at each slot; sleeps to within a millisecond of it, then spins.</summary>
    private void SendSlots()
    {
        while (!stopping)
        {
            if (!slots.TryGetNext(out long slot, out double until))
            {
                Thread.Sleep(5);
                continue;
            }
            if (until > 0.0015)
            {
                Thread.Sleep(TimeSpan.FromSeconds(until - 0.001));
                continue;
            }
            while (!stopping && slots.SecondsUntil(slot) > 0) Thread.SpinWait(20);
            byte[][] due;
            lock (held)
            {
                due = [.. heldState];
                heldState.Clear();
            }
            if (due.Length > 0 && peer is { } p)
            {
                foreach (var bytes in due) SendNow(p, bytes);
                manager.TriggerUpdate();
            }
            slots.Passed(slot);
        }
    }

    private static void SendNow(NetPeer p, byte[] bytes)
    {
        bool reliable = bytes.Length > p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
        p.Send(bytes, LiteNetSettings.Channel(reliable), LiteNetSettings.Method(reliable));
    }

    public void Poll(List<TransportEvent> into)
    {
        into.AddRange(sinkLater);
        sinkLater.Clear();
        sink = into;
        manager.PollEvents();
        sink = null;
    }

    public void Disconnect()
    {
        if (peer == null && !manager.IsRunning) return;
        peer = null;
        manager.DisconnectAll();
        manager.Stop(sendDisconnectMessages: true);
        sinkLater.Add(new TransportEvent(TransportEventKind.Disconnected, Cause: DisconnectCause.ClientRequest));
    }

    public void Dispose()
    {
        stopping = true;
        sender?.Join();
        manager.Stop(sendDisconnectMessages: true);
    }

    private void OnDisconnected(NetPeer p, DisconnectInfo info)
    {
        peer = null;
        byte[]? last = info.AdditionalData is { AvailableBytes: > 0 } data ? data.GetRemainingBytes() : null;
        if (last != null) sink?.Add(new TransportEvent(TransportEventKind.Message, last));
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected when last != null && IsVersionRefusal(last) => DisconnectCause.VersionMismatch,
            DisconnectReason.ConnectionRejected => DisconnectCause.Kicked,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.RemoteConnectionClose => last != null ? DisconnectCause.Kicked : DisconnectCause.ServerShutdown,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
            _ => DisconnectCause.ServerUnreachable,
        };
        sink?.Add(new TransportEvent(TransportEventKind.Disconnected, Cause: cause));
    }

    private static bool IsVersionRefusal(byte[] message) =>
        ToClient.Decode(message, out var m) == DecodeError.None &&
        m is ToClient.Refused { Reason: RefuseReason.ProtocolMismatch or RefuseReason.VersionMismatch };
}
