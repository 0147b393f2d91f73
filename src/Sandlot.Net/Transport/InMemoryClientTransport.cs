namespace Sandlot.Net.Transport;

/// <summary>A client end of an <see cref="InMemoryNetwork"/>; implements the client's transport.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork network;
    private readonly List<LinkPacket> arrived = [];
    private readonly List<TransportEvent> pending = [];
    private State state;
    private double deadline;

    private enum State { Idle, Connecting, Connected, Closed }

    private readonly StateSlots slots;

    internal InMemoryClientTransport(InMemoryNetwork network, LinkConditions conditions)
    {
        this.network = network;
        Conditions = conditions;
        slots = new StateSlots(clock: () => network.Now);
    }

    /// <summary>
    /// Times state messages to reach the server just before its ticks, as the UDP transport does
    /// (on the network's virtual clock); off by default, so tests see state leave when it is sent.
    /// </summary>
    public bool TimesState { get; set; }

    /// <summary>The source address the server sees: one of its own per client unless a test gives several the same.</summary>
    public string Address { get; set; } = "";

    /// <summary>Conditions of both directions of this client's link.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>The server's id for this connection once the server accepted it, else 0.</summary>
    public int ConnectionId { get; internal set; }

    public bool IsConnected => state == State.Connected;

    /// <summary>A client of the network <see cref="InMemoryNetwork.Neighbours"/> names, from the same source address.</summary>
    public IClientTransport? Toward(string address) =>
        network.Neighbours?.Invoke(address) is { } other ? RedirectedFrom(other.CreateClient(Conditions)) : null;

    private InMemoryClientTransport RedirectedFrom(InMemoryClientTransport next)
    {
        next.Address = Address;
        return next;
    }

    /// <summary>True after <see cref="Cut"/>: nothing passes, both ends time out.</summary>
    public bool IsCut { get; private set; }

    public long MessagesSent { get; private set; }
    public long BytesSent { get; private set; }
    public long MessagesReceived { get; private set; }
    public long BytesReceived { get; private set; }

    internal InMemoryLink Up { get; } = new();
    internal InMemoryLink Down { get; } = new();

    /// <summary>Counts the calls of <see cref="Connect"/>; every packet carries the one it belongs to.</summary>
    internal int Attempt { get; private set; }

    public void Connect()
    {
        if (state is State.Connecting or State.Connected) return;
        state = State.Connecting;
        IsCut = false;
        ConnectionId = 0;
        Attempt++;
        slots.Reset();
        deadline = network.Now + network.DisconnectTimeout;
        Up.Send(network, Conditions, LinkPacketKind.Open, [], reliable: true, Attempt);
    }

    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        if (state != State.Connected || IsCut) return;
        MessagesSent++;
        BytesSent += message.Length;
        Up.Send(network, Conditions, LinkPacketKind.Data, message, reliable, Attempt);
    }

    public void SendState(ReadOnlySpan<byte> message)
    {
        if (!TimesState || !slots.TryGetNext(out _, out double until))
        {
            Send(message, reliable: false);
            return;
        }
        if (state != State.Connected || IsCut) return;
        MessagesSent++;
        BytesSent += message.Length;
        Up.Send(network, Conditions, LinkPacketKind.Data, message, reliable: false, Attempt, leavesIn: Math.Max(0, until));
    }

    public void NoteServerTime(uint serverTimeMs)
    {
        if (TimesState) slots.Note(serverTimeMs);
    }

    public bool TryGetStateSlot(out long slot, out double secondsUntil)
    {
        slot = 0;
        secondsUntil = 0;
        return TimesState && slots.TryGetNext(out slot, out secondsUntil);
    }

    public void Disconnect()
    {
        if (state is State.Idle or State.Closed) return;
        if (!IsCut) Up.Send(network, Conditions, LinkPacketKind.Close, [], reliable: true, Attempt);
        Close(DisconnectCause.ClientRequest);
    }

    /// <summary>Silently breaks the link, as a pulled cable: both ends report a timeout after the network's disconnect timeout.</summary>
    public void Cut()
    {
        if (IsCut) return;
        IsCut = true;
        Up.Clear();
        Down.Clear();
        deadline = network.Now + network.DisconnectTimeout;
        if (ConnectionId != 0) network.Server.ScheduleTimeout(ConnectionId, deadline);
    }

    public void Poll(List<TransportEvent> into)
    {
        if (pending.Count > 0)
        {
            into.AddRange(pending);
            pending.Clear();
        }
        if (state is State.Idle or State.Closed) return;
        if (IsCut || state == State.Connecting)
        {
            if (network.Now >= deadline)
            {
                var cause = state == State.Connecting ? DisconnectCause.ServerUnreachable : DisconnectCause.Timeout;
                Close(cause);
                into.AddRange(pending);
                pending.Clear();
                return;
            }
            if (IsCut) return;
        }
        arrived.Clear();
        Down.Deliver(network.Now, arrived);
        foreach (var p in arrived)
        {
            // What the server sent to an earlier connection of this client is not this connection's.
            if (p.Attempt != Attempt) continue;
            switch (p.Kind)
            {
                case LinkPacketKind.Open:
                    state = State.Connected;
                    into.Add(new TransportEvent(TransportEventKind.Connected));
                    break;
                case LinkPacketKind.Data:
                    MessagesReceived++;
                    BytesReceived += p.Data.Length;
                    into.Add(new TransportEvent(TransportEventKind.Message, p.Data));
                    break;
                case LinkPacketKind.Close:
                    state = State.Closed;
                    into.Add(new TransportEvent(TransportEventKind.Disconnected, Cause: DisconnectCause.Kicked));
                    return;
            }
        }
    }

    private void Close(DisconnectCause cause)
    {
        state = State.Closed;
        pending.Add(new TransportEvent(TransportEventKind.Disconnected, Cause: cause));
    }
}
