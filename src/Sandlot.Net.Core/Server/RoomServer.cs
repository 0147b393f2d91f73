using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Sandlot.Net.Protocol;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Server;

/// <summary>
/// The room service's relay. Single-threaded: everything happens inside <see cref="Step"/> (or
/// <see cref="Poll"/>, which steps on the wall clock), so tests drive it on a virtual clock.
/// Inbound messages that are malformed, oversized, over a rate or not allowed are dropped and
/// counted per <see cref="DropReason"/>; none of them is fatal or affects other connections.
/// </summary>
public sealed partial class RoomServer
{
    private readonly IServerTransport transport;
    private readonly Action<string> log;
    private readonly Dictionary<int, ServerConnection> connections = [];
    private readonly Dictionary<string, int> connectionsPerAddress = new(StringComparer.Ordinal);
    private readonly HashSet<string> addressesAtCap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);
    private readonly List<ServerTransportEvent> events = [];
    private readonly List<ServerConnection> pendingState = [];
    private readonly WireWriter writer = new(1024);
    private readonly long[] dropped = new long[Enum.GetValues<DropReason>().Length];
    private readonly Stopwatch wallClock = Stopwatch.StartNew();
    private int roomCount;
    private double lastSilentCheck;

    /// <summary>Size of the message being handled, for the bounds that count bytes.</summary>
    private int currentMessageSize;
    private double nextStateTick = double.NegativeInfinity, lastStateTick = double.NegativeInfinity;
    private readonly RelayTiming timing = new();

    /// <summary>Socket arrival of the message being handled, for <see cref="RelayTiming"/>.</summary>
    private long currentReceivedAt;

    public RoomServer(IServerTransport transport, ServerOptions? options = null, Action<string>? log = null)
    {
        this.transport = transport;
        Options = options ?? new ServerOptions();
        this.log = log ?? (_ => { });
    }

    public ServerOptions Options { get; }

    /// <summary>Seconds, as given to the latest <see cref="Step"/>.</summary>
    public double Now { get; private set; }

    public int RoomCount => roomCount;
    public int ConnectionCount => connections.Count;
    internal IEnumerable<int> ConnectionIds() => connections.Keys;
    internal int LobbyCount => lobbies.Count;
    public int PlayerCount { get; private set; }

    public long MessagesIn { get; private set; }
    public long MessagesOut { get; private set; }
    public long BytesIn { get; private set; }
    public long BytesOut { get; private set; }

    public long Dropped(DropReason reason) =>
        reason == DropReason.Transport ? transport.TransportDropped : dropped[(int)reason];

    public long TotalDropped => dropped.Sum() + transport.TransportDropped;

    /// <summary>Read on the server's thread; the snapshot may then be handed to any thread.</summary>
    public ServerStatus Status => new(RoomCount, PlayerCount, ConnectionCount, MessagesIn, MessagesOut, BytesIn, BytesOut, TotalDropped)
    {
        StateHoldMs = timing.StateHold,
        CallHoldMs = timing.CallHold,
    };

    /// <summary>Steps on the wall clock (seconds since the server was made).</summary>
    public void Poll() => Step(WallClock);

    /// <summary>The wall clock <see cref="Poll"/> steps on, as it is now.</summary>
    internal double WallClock => wallClock.Elapsed.TotalSeconds;

    /// <summary>Handles everything the transport received, then sends the batched state updates and room lists.</summary>
    public void Step(double now)
    {
        Now = Math.Max(Now, now);
        events.Clear();
        transport.Poll(events);
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case ServerTransportEventKind.Connected:
                    OnConnected(new ServerConnection(e.Connection) { ConnectedAt = Now, Address = e.Address ?? "" });
                    break;
                case ServerTransportEventKind.Disconnected:
                    if (ForgetConnection(e.Connection, out var gone)) OnDisconnected(gone, e.Cause);
                    break;
                case ServerTransportEventKind.Message:
                    currentReceivedAt = e.ReceivedAt;
                    if (connections.TryGetValue(e.Connection, out var from) && e.Data != null) OnMessage(from, e.Data);
                    break;
            }
        }
        FlushStateOnTick();
        PushRoomLists();
        CloseSilentConnections();
        transport.Flush();
        timing.Sent();
    }

    /// <summary>When the next state tick is due, in <see cref="Now"/>'s seconds (for a loop that sleeps between steps).</summary>
    public double NextStateTick => Options.StateSendInterval <= 0 ? Now : nextStateTick;

    /// <summary>
    /// State goes out on the ticks of the server's clock, every <see cref="ServerOptions.StateSendInterval"/>:
    /// clients send just before a tick, so one datagram per client carries a tick's updates. What
    /// comes within <see cref="ServerOptions.StateLateWindow"/> after a tick is late for it and goes
    /// out at once rather than a whole interval later.
    /// </summary>
    private void FlushStateOnTick()
    {
        double interval = Options.StateSendInterval;
        if (interval <= 0 || Now >= nextStateTick || Now < lastStateTick)
        {
            if (interval > 0)
            {
                lastStateTick = Math.Floor(Now / interval + 1e-9) * interval;
                nextStateTick = lastStateTick + interval;
            }
            FlushState();
        }
        else if (pendingState.Count > 0 && Now - lastStateTick <= Options.StateLateWindow)
        {
            FlushState();
        }
    }

    private void OnConnected(ServerConnection c)
    {
        connections[c.Id] = c;
        if (c.Address.Length == 0) return;
        connectionsPerAddress[c.Address] = connectionsPerAddress.GetValueOrDefault(c.Address) + 1;
        if (connectionsPerAddress[c.Address] <= Options.MaxConnectionsPerAddress) return;
        // One line while an address stays at its cap, so a connect flood cannot flood the log.
        bool first = addressesAtCap.Add(c.Address);
        Refuse(c, RefuseReason.TooManyFromAddress, $"more than {Options.MaxConnectionsPerAddress} connections from one address", logIt: first);
    }

    /// <summary>Every way a connection ends passes here, so the per-address count stays exact.</summary>
    private bool ForgetConnection(int id, [NotNullWhen(true)] out ServerConnection? c)
    {
        if (!connections.Remove(id, out c)) return false;
        if (c.Address.Length > 0 && connectionsPerAddress.TryGetValue(c.Address, out int n))
        {
            if (n <= 1) connectionsPerAddress.Remove(c.Address);
            else connectionsPerAddress[c.Address] = n - 1;
            if (n - 1 < Options.MaxConnectionsPerAddress) addressesAtCap.Remove(c.Address);
        }
        return true;
    }

    /// <summary>Milliseconds of server time as sent in messages.</summary>
    private uint ServerTime => (uint)(long)(Now * 1000);

    /// <summary>Closes connections that never said hello, once a second.</summary>
    private void CloseSilentConnections()
    {
        if (Now - lastSilentCheck < 1) return;
        lastSilentCheck = Now;
        foreach (var c in connections.Values.Where(c => !c.Welcomed && Now - c.ConnectedAt > Options.HelloTimeoutSeconds).ToList())
            Refuse(c, RefuseReason.BadHello, "no hello within the time allowed");
    }

    private void OnMessage(ServerConnection c, byte[] data)
    {
        MessagesIn++;
        BytesIn += data.Length;
        ref var rate = ref data.Length > 0 && data[0] == (byte)MessageType.State ? ref c.StateRate : ref c.Rate;
        if (!rate.Allow(Now, data.Length, Options.MaxPacketsPerSecond, Options.MaxBytesPerSecond))
        {
            Drop(c, DropReason.RateLimited, "over the per-second packet or byte budget");
            return;
        }
        if (data.Length > Limits.MaxMessageBytes)
        {
            Drop(c, DropReason.Oversized, $"message of {data.Length} bytes");
            return;
        }
        if (data.Length == 0)
        {
            Drop(c, DropReason.Malformed, "empty message");
            return;
        }
        var type = (MessageType)data[0];
        if (!c.Welcomed && type != MessageType.Hello)
        {
            Drop(c, DropReason.NotWelcomed, $"{type} before hello");
            return;
        }
        // The two hot paths validate and relay without decoding into objects.
        if (type == MessageType.State)
        {
            RelayState(c, data);
            return;
        }
        if (type == MessageType.RemoteCall)
        {
            RelayCall(c, data);
            return;
        }
        var error = ToServer.Decode(data, out var message);
        if (error != DecodeError.None || message == null)
        {
            Drop(c, error == DecodeError.TooLong || error == DecodeError.TooMany ? DropReason.Oversized : DropReason.Malformed,
                $"{type}: {error}");
            return;
        }
        currentMessageSize = data.Length;
        Handle(c, message);
    }

    private void Handle(ServerConnection c, Message message)
    {
        switch (message)
        {
            case ToServer.Hello m: OnHello(c, m); break;
            case ToServer.SetNickName m: OnSetNickName(c, m); break;
            case ToServer.CreateRoom m: OnCreateRoom(c, m); break;
            case ToServer.JoinRoom m: OnJoinRoom(c, m); break;
            case ToServer.LeaveRoom: OnLeaveRoom(c); break;
            case ToServer.SetPlayerProperties m: OnSetPlayerProperties(c, m); break;
            case ToServer.SetRoomProperties m: OnSetRoomProperties(c, m); break;
            case ToServer.Instantiate m: OnInstantiate(c, m); break;
            case ToServer.Destroy m: OnDestroy(c, m); break;
            case ToServer.TransferOwnership m: OnTransfer(c, m); break;
            case ToServer.RequestOwnership m: OnRequest(c, m); break;
            case ToServer.PlacedViews m: OnPlacedViews(c, m); break;
            case ToServer.SeatToken m: OnSeatToken(c, m); break;
            case ToServer.Ping m: Send(c, new ToClient.Pong(m.ClientTime, ServerTime)); break;
            default: Drop(c, DropReason.Malformed, $"unexpected {message.Type}"); break;
        }
    }

    private void OnDisconnected(ServerConnection c, DisconnectCause cause)
    {
        if (c.Room != null) RemoveFromRoom(c, voluntary: false);
        if (c.Lobby != null) LeaveLobby(c);
        if (c.Welcomed && cause is not (DisconnectCause.ClientRequest or DisconnectCause.Kicked))
            log($"connection {c.Id} ({Printable(c.NickName)}) lost: {cause}");
    }

    /// <summary>Names from clients go into log lines without their control characters, so one cannot forge lines.</summary>
    internal static string Printable(string text) => LogText.Printable(text);

    /// <summary>The sender's room and actor number; false, with the message dropped, when it is in no room.</summary>
    private bool InRoom(ServerConnection c, string what, [NotNullWhen(true)] out ServerRoom? room, out int actor)
    {
        room = c.Room;
        actor = c.Player?.ActorNumber ?? 0;
        if (room != null && c.Player != null) return true;
        room = null;
        Drop(c, DropReason.WrongPlace, $"{what} outside a room");
        return false;
    }

    private void Drop(ServerConnection c, DropReason reason, string detail)
    {
        dropped[(int)reason]++;
        int bit = 1 << (int)reason;
        if ((c.LoggedDrops & bit) != 0) return;
        c.LoggedDrops |= bit;
        log($"dropped from connection {c.Id}: {reason}, {Printable(detail)} (further drops of this kind from it are only counted)");
    }

    private void Send(ServerConnection c, Message message, bool reliable = true)
    {
        writer.Clear();
        message.Write(writer);
        SendRaw(c, writer.WrittenSpan, reliable);
    }

    private void SendRaw(ServerConnection c, ReadOnlySpan<byte> bytes, bool reliable)
    {
        // A pong says nothing of the room: it need not wait for calls, nor make them leave early.
        if (reliable && c.Room is { HeldCalls.Count: > 0 } room && bytes[0] != (byte)MessageType.Pong) ReleaseHeldCalls(room);
        if (bytes.Length > Limits.MaxMessageBytes)
        {
            SendLong(c, bytes, reliable);
            return;
        }
        MessagesOut++;
        BytesOut += bytes.Length;
        transport.Send(c.Id, bytes, reliable);
    }

    /// <summary>
    /// The transport carries at most <see cref="Limits.MaxMessageBytes"/> in one message: a longer
    /// reliable one goes in chunks. The bounds on rooms and players keep every answer within what
    /// clients reassemble; one that is not (a server set beyond them) costs that client its
    /// connection, never the server.
    /// </summary>
    private void SendLong(ServerConnection c, ReadOnlySpan<byte> bytes, bool reliable)
    {
        var type = (MessageType)bytes[0];
        if (!reliable)
        {
            // A state batch grown past one message by a huge entry: lost like any unreliable message.
            Drop(c, DropReason.Oversized, $"an unreliable {type} of {bytes.Length} bytes to it was not sent");
            return;
        }
        if (bytes.Length > Limits.MaxServerMessageBytes)
        {
            log($"connection {c.Id}: a {type} message of {bytes.Length} bytes cannot be sent (clients take {Limits.MaxServerMessageBytes}); connection closed");
            transport.Disconnect(c.Id, []);
            return;
        }
        foreach (var piece in ChunkAssembler.Split(bytes.ToArray()))
        {
            MessagesOut++;
            BytesOut += piece.Length;
            transport.Send(c.Id, piece, reliable: true);
        }
    }

    /// <summary>Encodes once and sends to every player of the room except <paramref name="except"/>.</summary>
    private void Broadcast(ServerRoom room, Message message, ServerConnection? except = null)
    {
        writer.Clear();
        message.Write(writer);
        foreach (var p in room.Players.Values)
            if (p.Connection != except) SendRaw(p.Connection, writer.WrittenSpan, reliable: true);
    }
}
