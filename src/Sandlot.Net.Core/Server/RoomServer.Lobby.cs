using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

public sealed partial class RoomServer
{
    private void OnHello(ServerConnection c, ToServer.Hello m)
    {
        if (c.Welcomed)
        {
            Drop(c, DropReason.NotWelcomed, "second hello");
            return;
        }
        if (m.Protocol != ToServer.ProtocolVersion)
        {
            Refuse(c, RefuseReason.ProtocolMismatch, $"protocol mismatch: server speaks {ToServer.ProtocolVersion}, client {m.Protocol}");
            return;
        }
        if (Options.AppVersion != null && m.AppVersion != Options.AppVersion)
        {
            Refuse(c, RefuseReason.VersionMismatch, $"version mismatch: server serves {Options.AppVersion}, client has {m.AppVersion}");
            return;
        }
        if (connections.Count > Options.MaxConnections)
        {
            Refuse(c, RefuseReason.ServerFull, "the server is full");
            return;
        }
        c.Welcomed = true;
        c.AppVersion = m.AppVersion;
        c.NickName = m.NickName;
        Send(c, new ToClient.Welcome(c.Id, ServerTime));
        SendNodes(c);
        EnterLobby(c);
    }

    private void Refuse(ServerConnection c, RefuseReason reason, string text, bool logIt = true)
    {
        if (logIt) log($"refused connection {c.Id}: {Printable(text)}");
        writer.Clear();
        new ToClient.Refused(reason, text).Write(writer);
        MessagesOut++;
        BytesOut += writer.Length;
        transport.Disconnect(c.Id, writer.WrittenSpan);
        ForgetConnection(c.Id, out _);
    }

    private void EnterLobby(ServerConnection c)
    {
        if (!lobbies.TryGetValue(c.AppVersion, out var lobby))
            lobbies[c.AppVersion] = lobby = new Lobby(c.AppVersion);
        c.Lobby = lobby;
        lobby.Members.Add(c);
        Send(c, new ToClient.JoinedLobby());
        c.PendingRooms.Clear();
        c.LobbySince = Now;
        SendRoomList(lobby, c);
    }

    private void LeaveLobby(ServerConnection c)
    {
        if (c.Lobby == null) return;
        c.Lobby.Members.Remove(c);
        ForgetIfEmpty(c.Lobby);
    }

    /// <summary>
    /// Versions come from the wire: a lobby nobody browses and no room uses is dropped, so clients
    /// reconnecting with ever new versions cannot grow the server. A connection keeps its reference
    /// only while it is a member or in one of the lobby's rooms; a later entry finds or makes it anew.
    /// </summary>
    private void ForgetIfEmpty(Lobby lobby)
    {
        if (lobby.Members.Count == 0 && lobby.Rooms.Count == 0) lobbies.Remove(lobby.AppVersion);
    }

    private void OnSetNickName(ServerConnection c, ToServer.SetNickName m)
    {
        c.NickName = m.NickName;
        if (c.Room == null || c.Player == null) return;
        var room = c.Room;
        c.Player.NickName = UniqueNickName.For(m.NickName, NamesInRoom(room, except: c.Player));
        // The setter hears it too: its name may have come back numbered.
        Broadcast(room, new ToClient.PlayerNickName(c.Player.ActorNumber, c.Player.NickName));
    }

    private static HashSet<string> NamesInRoom(ServerRoom room, ServerPlayer? except = null) =>
        room.Players.Values.Where(p => p != except).Select(p => p.NickName).ToHashSet(StringComparer.Ordinal);

    private void OnCreateRoom(ServerConnection c, ToServer.CreateRoom m)
    {
        if (RedirectOrRefuse(c, RoomOperation.Create, m.Name)) return;
        CreateHere(c, m);
    }

    private void CreateHere(ServerConnection c, ToServer.CreateRoom m)
    {
        var lobby = c.Lobby!;
        RoomError error = RoomError.None;
        string text = "";
        if (c.Room != null) (error, text) = (RoomError.NotInLobby, "already in a room");
        else if (string.IsNullOrWhiteSpace(m.Name)) (error, text) = (RoomError.InvalidRequest, "a room needs a name");
        else if (lobby.Rooms.ContainsKey(m.Name) || lobby.Remote.ContainsKey(m.Name)) (error, text) = (RoomError.NameTaken, $"a room named \"{m.Name}\" exists");
        else if (roomCount >= Options.MaxRooms) (error, text) = (RoomError.TooManyRooms, "the server holds its maximum of rooms");
        else if (m.Properties.Count > Options.MaxPropertiesPerTable) (error, text) = (RoomError.ServerLimit, "too many room properties");
        if (error == RoomError.None && !ClaimedHere(c, m)) return;
        if (error != RoomError.None)
        {
            Send(c, new ToClient.OperationFailed(RoomOperation.Create, error, text));
            return;
        }
        int max = m.MaxPlayers == 0 ? Options.MaxPlayersPerRoom : Math.Min(m.MaxPlayers, Options.MaxPlayersPerRoom);
        var room = new ServerRoom(lobby, m.Name, max, PasswordCheck.From(m.Password))
        {
            IsOpen = m.IsOpen, IsVisible = m.IsVisible, LobbyKeys = [.. m.LobbyKeys.Distinct(StringComparer.Ordinal)],
        };
        if (MergeRoomProperties(c, room, m.Properties) == null)
        {
            Send(c, new ToClient.OperationFailed(RoomOperation.Create, RoomError.ServerLimit, "the room properties are too large"));
            return;
        }
        lobby.Rooms[room.Name] = room;
        roomCount++;
        log($"room \"{Printable(room.Name)}\" created by connection {c.Id} (limit {max}{(room.Password != null ? ", password" : "")})");
        EnterRoom(c, room);
    }

    private void OnJoinRoom(ServerConnection c, ToServer.JoinRoom m)
    {
        if (RedirectOrRefuse(c, RoomOperation.Join, m.Name)) return;
        RoomError error = RoomError.None;
        string text = "";
        int retryAfter = 0;
        var room = c.Lobby!.Rooms.GetValueOrDefault(m.Name);
        if (c.Room != null) (error, text) = (RoomError.NotInLobby, "already in a room");
        else if (room == null) (error, text) = (RoomError.NotFound, InAnotherVersion(c, m.Name)
            ? $"the room \"{m.Name}\" runs another version of the game"
            : $"no room named \"{m.Name}\"");
        else if (!room.IsOpen) (error, text) = (RoomError.Closed, "the room is closed");
        else if (room.IsFull) (error, text) = (RoomError.Full, "the room is full");
        else if (room.NextActor > ViewIds.MaxActorWithRange) (error, text) = (RoomError.Closed, "the room has used up its actor numbers");
        else if (room.Password != null && (retryAfter = room.Guesses.LockedFor(c.Address, Now, Options)) > 0)
            (error, text) = (RoomError.TooManyAttempts, $"too many attempts, wait {retryAfter} s");
        else if (room.Password != null && !room.Password.Matches(m.Password))
        {
            if (room.Guesses.RecordWrong(c.Address, Now, Options))
                log($"room \"{Printable(room.Name)}\": wrong passwords from {c.Address} spent a budget; joins wait up to {Options.PasswordWindowSeconds:0} s");
            (error, text) = (RoomError.WrongPassword, "wrong password");
        }
        if (error != RoomError.None)
        {
            Send(c, new ToClient.OperationFailed(RoomOperation.Join, error, text, retryAfter));
            return;
        }
        EnterRoom(c, room!);
    }

    /// <summary>True when a room of that name exists for another application version (the lobbies are apart, but a typed name deserves a clear answer).</summary>
    private bool InAnotherVersion(ServerConnection c, string name) =>
        lobbies.Values.Any(l => l != c.Lobby && l.Rooms.ContainsKey(name));

    private void EnterRoom(ServerConnection c, ServerRoom room)
    {
        LeaveLobby(c);
        // Calls made before the join go to those who were there.
        ReleaseHeldCalls(room);
        int actor = room.NextActor++;
        var player = new ServerPlayer(actor, c, UniqueNickName.For(c.NickName, NamesInRoom(room)));
        room.Players.Add(actor, player);
        PlayerCount++;
        if (room.Players.Count == 1) room.MasterActor = actor;
        c.Room = room;
        c.Player = player;
        ListChanged(room);

        Send(c, new ToClient.Joined(room.Name, (byte)Math.Min(room.MaxPlayers, 255), room.IsOpen, room.IsVisible, room.Properties,
            actor, room.MasterActor, [.. room.Players.Values.Select(ToEntry)]));
        SendCache(c, room);
        Broadcast(room, new ToClient.PlayerJoined(ToEntry(player)), except: c);
    }

    private static PlayerEntry ToEntry(ServerPlayer p) => new(p.ActorNumber, p.NickName, p.Properties);

    private void OnLeaveRoom(ServerConnection c)
    {
        if (c.Room == null)
        {
            Drop(c, DropReason.WrongPlace, "leave outside a room");
            return;
        }
        RemoveFromRoom(c, voluntary: true);
        Send(c, new ToClient.LeftRoom());
        EnterLobby(c);
    }

    /// <summary>
    /// Takes a player out of its room: its own objects are destroyed, the views it held of
    /// others' objects return to their creators or the room (views placed in the map keep its
    /// number), then the others hear PlayerLeft and, if needed, MasterChanged. An empty room is closed.
    /// </summary>
    private void RemoveFromRoom(ServerConnection c, bool voluntary)
    {
        var room = c.Room!;
        var player = c.Player!;
        ReleaseHeldCalls(room);
        c.Room = null;
        c.Player = null;
        c.StateBatch.Clear();
        c.StateBatchArrivals.Clear();
        c.StateBatchCount = 0;
        room.Players.Remove(player.ActorNumber);
        PlayerCount--;
        ListChanged(room);
        int actor = player.ActorNumber;

        if (room.Players.Count == 0)
        {
            room.Lobby.Rooms.Remove(room.Name);
            roomCount--;
            ForgetIfEmpty(room.Lobby);
            log($"room \"{Printable(room.Name)}\" closed: its last player left");
            return;
        }

        bool wasMaster = room.MasterActor == actor;
        if (wasMaster) room.MasterActor = room.Players.Keys[0];

        var own = room.Objects.Where(o => o.Creator == actor && !o.SceneObject).ToList();
        foreach (var obj in own)
        {
            RemoveObject(room, obj);
            Broadcast(room, new ToClient.Destroyed(obj.RootViewId));
        }
        foreach (var view in room.Views.Values)
        {
            if (view.Owner != actor) continue;
            var obj = view.Object;
            // A view placed in the map (a vehicle) keeps its departed holder's number until someone
            // takes it; a number with no player is controlled by the master client meanwhile.
            if (obj == null) continue;
            view.Owner = obj != null && !obj.SceneObject && room.HasPlayer(obj.Creator) ? obj.Creator : 0;
            Broadcast(room, new ToClient.OwnerChanged(view.ViewId, view.Owner));
        }
        Broadcast(room, new ToClient.PlayerLeft(actor));
        if (wasMaster)
        {
            log($"room \"{Printable(room.Name)}\": master client #{actor} left, #{room.MasterActor} is master now");
            Broadcast(room, new ToClient.MasterChanged(room.MasterActor));
        }
        if (!voluntary) log($"room \"{Printable(room.Name)}\": #{actor} dropped out");
    }

    private void OnSetPlayerProperties(ServerConnection c, ToServer.SetPlayerProperties m)
    {
        if (c.Room == null || c.Player == null)
        {
            Drop(c, DropReason.WrongPlace, "player properties outside a room");
            return;
        }
        if (!Merge(c.Player.Properties, m.Properties, Options.MaxPlayerPropertyBytes))
        {
            Drop(c, DropReason.LimitReached, "player property table full");
            return;
        }
        Broadcast(c.Room, new ToClient.PlayerProperties(c.Player.ActorNumber, m.Properties));
    }

    private void OnSetRoomProperties(ServerConnection c, ToServer.SetRoomProperties m)
    {
        var room = c.Room;
        if (room == null)
        {
            Drop(c, DropReason.WrongPlace, "room properties outside a room");
            return;
        }
        // The room's properties name its map and mode for every joiner: after creation only the master client changes them.
        if (c.Player?.ActorNumber != room.MasterActor)
        {
            Drop(c, DropReason.NotAllowed, $"room properties from #{c.Player?.ActorNumber}, who is not the master client");
            return;
        }
        var accepted = MergeRoomProperties(c, room, m.Properties);
        if (accepted == null) return;
        if (accepted.Keys.Any(k => Array.IndexOf(room.LobbyKeys, k) >= 0)) ListChanged(room);
        Broadcast(room, new ToClient.RoomProperties(accepted));
    }

    /// <summary>
    /// Merges room properties, leaving out any string equal to the room's password, so that a
    /// client that also put its password into the properties never has it sent to anyone.
    /// </summary>
    private PropertyTable? MergeRoomProperties(ServerConnection c, ServerRoom room, PropertyTable changes)
    {
        var accepted = new PropertyTable();
        foreach (var (key, value) in changes)
        {
            if (room.Password != null && value is string s && room.Password.Matches(s))
            {
                Drop(c, DropReason.NotAllowed, $"room property \"{key}\" holds the room password; left out");
                continue;
            }
            accepted[key] = value;
        }
        if (!Merge(room.Properties, accepted, Options.MaxRoomPropertyBytes))
        {
            Drop(c, DropReason.LimitReached, "room property table full");
            return null;
        }
        return accepted;
    }

    /// <summary>Applies a change set (null removes) unless the table would exceed its key or byte bound.</summary>
    private bool Merge(PropertyTable table, PropertyTable changes, int maxBytes)
    {
        var merged = new PropertyTable(table);
        foreach (var (key, value) in changes)
        {
            if (value == null) merged.Remove(key);
            else merged[key] = value;
        }
        if (merged.Count > Options.MaxPropertiesPerTable) return false;
        var w = new WireWriter(256);
        ValueCodec.WriteProperties(w, merged);
        if (w.Length > maxBytes) return false;
        table.Clear();
        foreach (var (key, value) in merged) table[key] = value;
        return true;
    }

    private void ListChanged(ServerRoom room)
    {
        roomsChanged = true;
        if (room.IsVisible) room.Lobby.Changed[room.Name] = Now;
    }

    /// <summary>
    /// One round of deltas per lobby and interval: changed rooms whose entry is due join every
    /// member's pending set (a room changing faster is coalesced to one entry per room interval),
    /// then each member is sent what of its set fits its byte budget for this second.
    /// </summary>
    private void PushRoomLists()
    {
        StepPlacement();
        foreach (var lobby in lobbies.Values)
        {
            // A change after a quiet spell goes out at once; the interval counts from the last round that sent.
            if (Now - lobby.LastPush < Options.RoomListInterval - 1e-6 && Now >= lobby.LastPush) continue;
            if (lobby.Changed.Count == 0 && !lobby.HasPending) continue;
            lobby.LastPush = Now;
            if (lobby.Changed.Count > 0)
            {
                var due = new List<(string Name, double ChangedAt)>();
                foreach (var (name, changedAt) in lobby.Changed)
                {
                    var room = lobby.Rooms.GetValueOrDefault(name);
                    if (room != null && Now - room.ListedAt < Options.RoomListRoomInterval - 1e-6 && Now >= room.ListedAt) continue;
                    due.Add((name, changedAt));
                    if (room != null) room.ListedAt = Now;
                }
                foreach (var (name, _) in due) lobby.Changed.Remove(name);
                foreach (var member in lobby.Members)
                    foreach (var (name, changedAt) in due)
                        if (changedAt >= member.LobbySince) member.PendingRooms.Add(name);
            }
            bool pending = false;
            foreach (var member in lobby.Members)
            {
                if (member.PendingRooms.Count > 0) SendRoomListDelta(lobby, member);
                pending |= member.PendingRooms.Count > 0;
            }
            lobby.HasPending = pending;
        }
    }

    private void SendRoomListDelta(Lobby lobby, ServerConnection c)
    {
        // Room entries are at most a few KiB (the room property bound), so a delta stays one message.
        const int MessageBytes = Limits.MaxMessageBytes / 2;
        long left = c.LobbyPush.BytesLeft(Now, Options.MaxLobbyBytesPerSecond);
        bool freshSecond = left >= Options.MaxLobbyBytesPerSecond;
        long budget = Math.Min(left, MessageBytes);
        var updated = new List<RoomInfo>();
        var removed = new List<string>();
        var sent = new List<string>();
        var scratch = new WireWriter(256);
        long bytes = 8;
        foreach (var name in c.PendingRooms)
        {
            scratch.Clear();
            var room = lobby.Rooms.GetValueOrDefault(name);
            var info = Listed(lobby, name);
            if (info != null) ToClient.RoomList.WriteRoom(scratch, info);
            else scratch.WriteString(name);
            // The first entry of a fresh second always goes, so a large one cannot wait for ever.
            if (bytes + scratch.Length > budget && !(sent.Count == 0 && freshSecond)) break;
            bytes += scratch.Length;
            sent.Add(name);
            if (info != null) updated.Add(info);
            else removed.Add(name);
        }
        if (sent.Count == 0) return;
        foreach (var name in sent) c.PendingRooms.Remove(name);
        writer.Clear();
        new ToClient.RoomListDelta([.. updated], [.. removed]).Write(writer);
        c.LobbyPush.Allow(Now, writer.Length, int.MaxValue, long.MaxValue);
        SendRaw(c, writer.WrittenSpan, reliable: true);
    }

    /// <summary>The whole list of visible rooms, in parts that each fit one transport message.</summary>
    private void SendRoomList(Lobby lobby, ServerConnection to)
    {
        const int PartBytes = 12 * 1024;
        var parts = new List<byte[]>();
        var part = new List<RoomInfo>();
        var scratch = new WireWriter(256);
        int bytes = 0;
        var rooms = lobby.Rooms.Values.Where(r => r.IsVisible).Select(r => r.ToInfo())
            .Concat(lobby.Remote.Values.Where(r => !lobby.Rooms.ContainsKey(r.Name))).ToList();
        for (int i = 0; i < rooms.Count; i++)
        {
            scratch.Clear();
            ToClient.RoomList.WriteRoom(scratch, rooms[i]);
            if (part.Count > 0 && (bytes + scratch.Length > PartBytes || part.Count >= Limits.MaxRoomsPerList))
            {
                parts.Add(new ToClient.RoomList(parts.Count == 0, false, [.. part]).ToBytes());
                part.Clear();
                bytes = 0;
            }
            part.Add(rooms[i]);
            bytes += scratch.Length;
        }
        parts.Add(new ToClient.RoomList(parts.Count == 0, true, [.. part]).ToBytes());
        foreach (var bytesOfPart in parts) SendRaw(to, bytesOfPart, reliable: true);
    }
}
