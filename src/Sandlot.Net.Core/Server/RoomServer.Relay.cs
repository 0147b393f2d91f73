using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

public sealed partial class RoomServer
{
    private readonly List<(int ViewId, int Start, int Length, bool Delta)> scanned = [];
    private readonly WireWriter merged = new(256);
    private readonly List<ServerRoom> roomsHoldingCalls = [];
    private HeldCalls spareHeldCalls = new();

    // A relayed call is the client's bytes after the type byte, behind a new header:
    // [81] sender:varint serverTime:u32 | viewId method target args (unchanged).
    private void RelayCall(ServerConnection c, byte[] data)
    {
        var r = new WireReader(data);
        r.ReadByte();
        int viewId = (int)r.ReadVarUInt();
        r.SkipString(Limits.MaxNameBytes);
        byte target = r.ReadByte();
        ValueCodec.SkipList(ref r, Limits.MaxArgs);
        if (!r.End() || viewId <= 0 || target > (byte)RpcTarget.MasterClient)
        {
            var error = r.Error == DecodeError.None ? DecodeError.BadValue : r.Error;
            Drop(c, error is DecodeError.TooLong or DecodeError.TooMany ? DropReason.Oversized : DropReason.Malformed, $"remote call: {error}");
            return;
        }
        if (!InRoom(c, "remote call", out var room, out int actor)) return;
        if (!room.Views.ContainsKey(viewId) && (!ViewIds.IsScenePlaced(viewId) || room.DestroyedSceneViews.Contains(viewId)))
        {
            Drop(c, DropReason.UnknownView, $"remote call on unknown view {viewId}");
            return;
        }

        writer.Clear();
        writer.WriteByte((byte)MessageType.RemoteCallFrom);
        writer.WriteVarInt(actor);
        writer.WriteUInt32(ServerTime);
        writer.WriteBytes(data.AsSpan(1));
        bool toMaster = (RpcTarget)target == RpcTarget.MasterClient;
        if (HoldsCalls(room))
        {
            if (room.HeldCalls.Count == 0) roomsHoldingCalls.Add(room);
            room.HeldCalls.Add(c, writer.WrittenSpan, toMaster, currentReceivedAt);
            return;
        }
        SendCall(room, c, writer.WrittenSpan, toMaster);
        timing.Call(currentReceivedAt);
    }

    private bool HoldsCalls(ServerRoom room) => Options.StateSendInterval > 0 && room.Players.Count > Options.HoldCallsAbovePlayers;

    private void SendCall(ServerRoom room, ServerConnection from, ReadOnlySpan<byte> call, bool toMaster)
    {
        if (toMaster)
        {
            if (room.Master is { } master) SendRaw(master.Connection, call, reliable: true);
            return;
        }
        foreach (var p in room.Players.Values)
            if (p.Connection != from) SendRaw(p.Connection, call, reliable: true);
    }

    /// <summary>
    /// Sends the room's held calls to the players in it now. Runs on the tick, and before any
    /// other reliable message to one of its players or a change of who is in it, which may
    /// depend on a call having come first (a call on a view, then its Destroy).
    /// </summary>
    private void ReleaseHeldCalls(ServerRoom room)
    {
        if (room.HeldCalls.Count == 0) return;
        // Swapped out first: the sends below pass the same check and must find nothing held.
        var held = room.HeldCalls;
        room.HeldCalls = spareHeldCalls;
        spareHeldCalls = held;
        foreach (var call in held.Calls)
        {
            SendCall(room, call.From, held.Bytes(call), call.ToMaster);
            timing.Call(call.ReceivedAt);
        }
        held.Clear();
    }

    private void RelayState(ServerConnection c, byte[] data)
    {
        var r = new WireReader(data);
        r.ReadByte();
        int n = r.ReadCount(Limits.MaxStateEntries);
        scanned.Clear();
        for (int i = 0; i < n && r.Ok; i++)
        {
            int viewId = StateCodec.ScanEntry(ref r, out int start, out int length, out bool delta);
            scanned.Add((viewId, start, length, delta));
        }
        if (!r.End())
        {
            Drop(c, r.Error is DecodeError.TooLong or DecodeError.TooMany ? DropReason.Oversized : DropReason.Malformed, $"state: {r.Error}");
            return;
        }
        if (!InRoom(c, "state", out var room, out int actor)) return;
        foreach (var (viewId, start, length, delta) in scanned)
        {
            var view = FindView(room, viewId);
            if (view == null)
            {
                Drop(c, DropReason.UnknownView, $"state of unknown view {viewId}");
                continue;
            }
            if (room.ControllerOf(view) != actor)
            {
                Drop(c, DropReason.NotAllowed, $"state of view {viewId} from #{actor}, who does not own it");
                continue;
            }
            if (!Track(room, view))
            {
                Drop(c, DropReason.LimitReached, $"state of placed view {viewId}: the room tracks no more placed views");
                continue;
            }
            var entry = data.AsSpan(start, length);
            // A late joiner starts from the latest whole values: a delta is merged into them.
            if (!delta) KeepLatest(room, view, entry);
            else if (view.LatestState != null)
            {
                merged.Clear();
                if (StateCodec.Merge(view.LatestState.AsSpan(0, view.LatestStateLength), entry, merged)) KeepLatest(room, view, merged.WrittenSpan);
            }
            foreach (var p in room.Players.Values)
                if (p.Connection != c) QueueState(p.Connection, entry);
        }
    }

    /// <summary>Keeps the entry for late joiners, reusing the view's buffer, within the room's byte budget.</summary>
    private void KeepLatest(ServerRoom room, ServerView view, ReadOnlySpan<byte> entry)
    {
        if (view.LatestState == null || view.LatestState.Length < entry.Length)
        {
            int size = Math.Max(entry.Length, 16);
            long grown = room.LatestStateBytes - (view.LatestState?.Length ?? 0) + size;
            if (grown > Options.MaxLatestStateBytesPerRoom) return;
            room.LatestStateBytes = grown;
            view.LatestState = new byte[size];
        }
        entry.CopyTo(view.LatestState);
        view.LatestStateLength = entry.Length;
    }

    private void QueueState(ServerConnection to, ReadOnlySpan<byte> entry)
    {
        var batch = to.StateBatch;
        if (to.StateBatchCount > 0 && batch.Length + entry.Length > Limits.StateBatchBytes)
        {
            SendStateBatch(to, batch, to.StateBatchCount, reliable: false);
            to.StateBatchCount = 0;
        }
        if (to.StateBatchCount == 0)
        {
            BeginStateBatch(batch);
            pendingState.Add(to);
        }
        batch.WriteBytes(entry);
        to.StateBatchCount++;
        if (currentReceivedAt == 0) return;
        var arrivals = to.StateBatchArrivals;
        if (arrivals.Count > 0 && arrivals[^1].At == currentReceivedAt) arrivals[^1] = (currentReceivedAt, arrivals[^1].Entries + 1);
        else arrivals.Add((currentReceivedAt, 1));
    }

    // [82] serverTime:u16 count:varuint; the count is reserved as two LEB128 bytes and filled in
    // when the batch is sent (at most 16383 entries, far above what fits). A count below 128 takes
    // one byte: the header then moves a byte on and the batch is sent from its second byte.
    private void BeginStateBatch(WireWriter batch)
    {
        batch.Clear();
        batch.WriteByte((byte)MessageType.StateFrom);
        batch.WriteUInt16(ServerTimeStamp.Low(ServerTime));
        batch.WriteByte(0x80);
        batch.WriteByte(0);
    }

    private void SendStateBatch(ServerConnection to, WireWriter batch, int count, bool reliable)
    {
        // Stamped as it leaves: clients time their sends to these stamps.
        ushort time = ServerTimeStamp.Low(ServerTime);
        int start = count < 0x80 ? 1 : 0;
        batch.Patch(start, (byte)MessageType.StateFrom);
        batch.Patch(start + 1, (byte)time);
        batch.Patch(start + 2, (byte)(time >> 8));
        if (start == 1) batch.Patch(4, (byte)count);
        else
        {
            batch.Patch(3, (byte)(0x80 | (count & 0x7F)));
            batch.Patch(4, (byte)(count >> 7));
        }
        SendRaw(to, batch.WrittenSpan[start..], reliable);
        batch.Clear();
        foreach (var (at, entries) in to.StateBatchArrivals) timing.State(at, entries);
        to.StateBatchArrivals.Clear();
    }

    private void FlushState()
    {
        // First, so that a tick's calls and state leave in the same datagrams.
        foreach (var room in roomsHoldingCalls) ReleaseHeldCalls(room);
        roomsHoldingCalls.Clear();
        foreach (var c in pendingState)
        {
            if (c.StateBatchCount == 0 || c.Room == null) continue;
            SendStateBatch(c, c.StateBatch, c.StateBatchCount, reliable: false);
            c.StateBatchCount = 0;
        }
        pendingState.Clear();
    }
}
