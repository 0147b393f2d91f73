using Sandlot.Engine;
using Sandlot.Net.Protocol;
using static Sandlot.Net.Protocol.ToClient;
using static Sandlot.Net.Protocol.ToServer;

namespace Sandlot.Net;

/// <summary>
/// The room link over a transport: encodes the client's operations as protocol messages, holds
/// them until the next flush, and decodes what the server sends. A malformed message is logged,
/// counted and dropped.
/// </summary>
internal sealed partial class ServerLink(IClientTransport homeTransport, EngineLog log) : IRoomLink
{
    // The transport the client was made with belongs to its maker: never disposed here.
    private readonly IClientTransport original = homeTransport;

    // The node whose lobby the client sits in, and the connection in use: the same, or a node of a
    // cluster the client was sent to for a room.
    private IClientTransport home = homeTransport;
    private IClientTransport transport = homeTransport;
    private readonly List<(byte[] Bytes, bool Reliable)> outgoing = [];
    private readonly Dictionary<int, (object?[] Values, double At, ulong Once)> pendingState = [];
    private readonly StateDeltas deltas = new();
    private readonly List<TransportEvent> events = [];
    private readonly RoomListView roomList = new();
    private readonly WireWriter writer = new(1024);
    private readonly ChunkAssembler chunks = new();
    private string appVersion = "";
    private string nickName = "";
    private DisconnectCause refusal;
    private bool open;
    private bool helloSent;

    // The server answers creates and joins in order, but its failure answer names no room. A
    // request made while an earlier one is unanswered (given up on) goes behind a marked ping:
    // what comes before its pong answers the earlier requests.
    private const uint RequestMark = 0x8000_0000;
    private int unansweredRequests;
    private uint marksSent;
    private uint awaitedMark;

    /// <summary>Server messages that failed to decode.</summary>
    public int Dropped { get; private set; }

    public void Open(string version, string nick)
    {
        appVersion = version;
        nickName = nick;
        refusal = DisconnectCause.None;
        helloSent = false;
        chunks.Reset();
        roomList.Clear();
        unansweredRequests = 0;
        awaitedMark = 0;
        outgoing.Clear();
        pendingState.Clear();
        deltas.Clear();
        ForgetRedirect();
        ForgetFailOver();
        open = true;
        transport.Connect();
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        Flush();
        transport.Disconnect();
        outgoing.Clear();
        pendingState.Clear();
        ForgetRedirect();
        ForgetFailOver();
    }

    public DisconnectCause Poll(List<Message> into)
    {
        events.Clear();
        var polled = transport;
        transport.Poll(events);
        foreach (var e in events)
        {
            // What the connection left for a redirect still had in flight is of no use.
            if (polled != transport) break;
            switch (e.Kind)
            {
                case TransportEventKind.Connected:
                    // The hello goes out at once, ahead of anything queued: the server takes nothing before it.
                    transport.Send(new Hello(appVersion, nickName).ToBytes(), reliable: true);
                    helloSent = true;
                    PresentSeat();
                    break;
                case TransportEventKind.Message:
                    Decode(e.Data ?? [], into);
                    break;
                case TransportEventKind.Disconnected:
                    // A disconnect this link asked for belongs to the connection before the open one:
                    // reported by the transport's next poll, which may come after a new Open.
                    if (!open || e.Cause == DisconnectCause.ClientRequest) break;
                    if (ReturnHome(into) || FailOver(into)) break;
                    open = false;
                    return refusal != DisconnectCause.None ? refusal : e.Cause;
            }
        }
        return DisconnectCause.None;
    }

    public void Flush()
    {
        // Nothing goes ahead of the hello: a request made while the link moves to another server waits for it.
        if (!helloSent) return;
        if (pendingState.Count > 0) QueueState();
        foreach (var (bytes, reliable) in outgoing)
        {
            if (reliable) transport.Send(bytes, reliable: true);
            else transport.SendState(bytes);
        }
        outgoing.Clear();
    }

    public bool TryGetStateSlot(out long slot, out double secondsUntil) => transport.TryGetStateSlot(out slot, out secondsUntil);

    public void JoinLobby()
    {
        // The server puts every client into the default lobby after the welcome and after leaving a room.
    }

    public void CreateRoom(string name, RoomOptions options)
    {
        BeforeRequest();
        Queue(lastRequest = ToServer.CreateRoom.From(name, options));
    }

    public void JoinRoom(string name, string? password)
    {
        BeforeRequest();
        Queue(lastRequest = new ToServer.JoinRoom(name, string.IsNullOrEmpty(password) ? null : password));
    }

    private void BeforeRequest()
    {
        if (!open) return;
        if (unansweredRequests > 0)
        {
            marksSent = (marksSent + 1) & ~RequestMark;
            if (marksSent == 0) marksSent = 1;
            awaitedMark = marksSent;
            Queue(new Ping(RequestMark | awaitedMark));
        }
        unansweredRequests++;
    }

    /// <summary>False for the answer to a create or join that the client gave up on before making another.</summary>
    private bool AnswersNewestRequest()
    {
        unansweredRequests = Math.Max(0, unansweredRequests - 1);
        return awaitedMark == 0;
    }

    public void Ping(uint clientTimeMs)
    {
        // Request marks own the top bit; a round-trip ping never carries it.
        if (helloSent) Queue(new Ping(clientTimeMs & ~RequestMark));
    }

    public void LeaveRoom()
    {
        pendingState.Clear();
        Queue(new ToServer.LeaveRoom());
    }

    public void SetNickName(string nick)
    {
        nickName = nick;
        if (helloSent) Queue(new ToServer.SetNickName(nick));
    }

    public void SetPlayerProperties(PropertyTable changes) => Queue(new ToServer.SetPlayerProperties(changes));

    public void SetRoomProperties(PropertyTable changes) => Queue(new ToServer.SetRoomProperties(changes));

    public void Instantiate(InstantiationRecord r)
    {
        var entries = new ViewEntry[r.ViewIds.Length];
        for (int i = 0; i < entries.Length; i++) entries[i] = new ViewEntry(r.ViewIds[i], r.Options?[i] ?? OwnershipOption.Fixed);
        Queue(new ToServer.Instantiate(r.Template, entries, r.Position, r.Rotation, r.Group, r.IsSceneObject, r.Data ?? []));
    }

    public void Destroy(int viewId)
    {
        pendingState.Remove(viewId);
        Queue(new ToServer.Destroy(viewId));
    }

    public void TransferOwnership(int viewId, int actorNumber, OwnershipOption option) =>
        Queue(new ToServer.TransferOwnership(viewId, actorNumber, option));

    public void RequestOwnership(int viewId, OwnershipOption option) => Queue(new ToServer.RequestOwnership(viewId, option));

    public void DeclarePlacedViews(IReadOnlyList<ViewEntry> views)
    {
        for (int i = 0; i < views.Count; i += Limits.MaxPlacedViewsPerMessage)
            Queue(new ToServer.PlacedViews([.. views.Skip(i).Take(Limits.MaxPlacedViewsPerMessage)]));
    }

    public void RemoteCall(int viewId, string method, RpcTarget target, object?[] args) =>
        Queue(new ToServer.RemoteCall(viewId, method, target, args));

    /// <summary>The newest values per view wait for the flush; older unsent ones are superseded.</summary>
    public void State(int viewId, IReadOnlyList<object?> values, double sentTime, ulong once = 0) => pendingState[viewId] = ([.. values], sentTime, once);

    /// <summary>State deltas that came before any keyframe of their view, dropped.</summary>
    public int DeltasWithoutBaseline => deltas.DeltasWithoutBaseline;

    private void Queue(Message message)
    {
        if (!open) return;
        var bytes = message.ToBytes();
        if (bytes.Length > Limits.MaxMessageBytes)
        {
            log.Write($"{message.Type} not sent: {bytes.Length} bytes, more than the server takes ({Limits.MaxMessageBytes})");
            return;
        }
        outgoing.Add((bytes, true));
    }

    /// <summary>Packs the waiting state entries into unreliable messages that each fit one datagram.</summary>
    private void QueueState()
    {
        var batch = new List<StateEntry>();
        int size = 3;
        foreach (var (viewId, (values, at, once)) in pendingState)
        {
            var entry = deltas.Encode(viewId, values, at, once);
            writer.Clear();
            StateCodec.WriteEntry(writer, entry);
            int entrySize = writer.Length;
            if (batch.Count > 0 && (size + entrySize > Limits.StateBatchBytes || batch.Count >= Limits.MaxStateEntries))
            {
                outgoing.Add((new ToServer.State([.. batch]).ToBytes(), false));
                batch.Clear();
                size = 3;
            }
            batch.Add(entry);
            size += entrySize;
        }
        if (batch.Count > 0 && open) outgoing.Add((new ToServer.State([.. batch]).ToBytes(), false));
        pendingState.Clear();
    }

    /// <summary>The full server time last heard of: state batches carry only its low bits.</summary>
    private uint serverTime;

    private void NoteServerTime(Message message)
    {
        switch (message)
        {
            case Welcome m: serverTime = m.ServerTime; break;
            case Pong m: serverTime = m.ServerTime; break;
            case RemoteCallFrom m: serverTime = m.ServerTime; break;
            case StateFrom m: serverTime = ServerTimeStamp.Extend(serverTime, ServerTimeStamp.Low(m.ServerTime)); break;
        }
    }

    /// <summary>
    /// Decodes a server message and passes it on; what only this link needs (chunks, refusals,
    /// request marks, list parts and deltas) it keeps, handing on the complete list instead.
    /// </summary>
    private void Decode(byte[] data, List<Message> into)
    {
        var error = ToClient.Decode(data, out var message);
        if (error != DecodeError.None || message == null)
        {
            Dropped++;
            string type = data.Length > 0 ? ((MessageType)data[0]).ToString() : "empty";
            log.Write($"dropped a malformed message from the server ({type}, {data.Length} bytes): {error}");
            return;
        }
        NoteServerTime(message);
        switch (message)
        {
            case Chunk m:
                if (chunks.Add(m, out string? chunkError) is { } whole) Decode(whole, into);
                if (chunkError != null)
                {
                    Dropped++;
                    log.Write($"dropped a chunked message from the server: {chunkError}");
                }
                break;
            case Refused m:
                refusal = m.Reason switch
                {
                    RefuseReason.VersionMismatch or RefuseReason.ProtocolMismatch => DisconnectCause.VersionMismatch,
                    RefuseReason.ServerFull or RefuseReason.TooManyFromAddress => DisconnectCause.Kicked,
                    _ => DisconnectCause.ProtocolError,
                };
                log.Write($"the server refused the connection: {m.Reason} {m.Text}");
                break;
            case RoomList or RoomListDelta:
                if (roomList.Apply(message)) into.Add(new RoomList(true, true, [.. roomList.Rooms]));
                break;
            case Redirect m:
                Follow(m, into);
                break;
            case ClusterNodes m:
                LearnServers(m.Addresses);
                break;
            case Welcome when Arrived(into):
                break;
            case Welcome or JoinedLobby when quietLobby:
                // A node reached by a redirect greets like any other; the client never left the lobby.
                if (message is JoinedLobby) quietLobby = false;
                break;
            case Joined:
                // A late one is still passed on: the client then leaves a room it no longer wants.
                redirect = null;
                inRoom = true;
                AnswersNewestRequest();
                deltas.Clear();
                into.Add(message);
                break;
            case OperationFailed m:
                redirect = null;
                if (!AnswersNewestRequest())
                {
                    log.Write($"ignored the late answer to a room request given up on: {m.Error} {m.Text}");
                    break;
                }
                into.Add(message);
                break;
            case ToClient.LeftRoom:
                inRoom = false;
                deltas.Clear();
                into.Add(message);
                break;
            case Destroyed m:
                deltas.Forget(m.ViewId);
                into.Add(message);
                break;
            case OwnerChanged m:
                deltas.Forget(m.ViewId);
                into.Add(message);
                break;
            case StateFrom m:
                m = m with { ServerTime = serverTime };
                transport.NoteServerTime(m.ServerTime);
                // Deltas are filled in from the last values of their view; one with nothing to fill from is dropped.
                var merged = new List<StateEntry>(m.Entries.Length);
                foreach (var e in m.Entries)
                    if (deltas.TryMerge(e, out var values)) merged.Add(new StateEntry(e.ViewId, values));
                if (merged.Count > 0) into.Add(new StateFrom(m.ServerTime, [.. merged]));
                break;
            case Pong m:
                // A plain ping's echo goes to the client, which times the round trip.
                if ((m.ClientTime & RequestMark) == 0) into.Add(m);
                else if (awaitedMark != 0 && m.ClientTime == (RequestMark | awaitedMark))
                {
                    awaitedMark = 0;
                    unansweredRequests = 1;
                }
                break;
            default:
                into.Add(message);
                break;
        }
    }
}
