/*
 * Keeps this client's picture of the lobby and the room: connection state, players, master client
 * and custom properties. Handle and HandleRoomMessage pass server messages to the handlers here,
 * and each handler first checks that the message still fits the current state. Handlers update the
 * shared fields before calling Deliver, so receivers see the new situation. HandleJoinedRoom
 * builds a room from the server's snapshot, and ClearRoom takes it down on leaving, on
 * disconnecting and before another join.
 */
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    private readonly Dictionary<int, Player> players = [];
    /// <summary>
    /// The same players as in the dictionary, kept in ascending actor number by AddPlayer;
    /// additions and removals must touch both collections.
    /// </summary>
    private readonly List<Player> playerList = [];
    private List<RoomInfo> roomList = [];

    private void HandleConnected()
    {
        if (State != ClientState.Connecting) return;
        State = ClientState.Connected;
        Trace("connected");
        Deliver(static c => c.OnConnected());
        // Asked for only after the connected moment; the answer moves the state on to InLobby
        // through HandleJoinedLobby.
        link.JoinLobby();
    }

    private void HandleJoinedLobby()
    {
        if (State is not (ClientState.Connected or ClientState.InLobby)) return;
        State = ClientState.InLobby;
        Trace("joined lobby");
        Deliver(static c => c.OnJoinedLobby());
    }

    private void HandleRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        // Replaced by a new list rather than edited, so a list that a receiver kept from an
        // earlier update does not change under it.
        roomList = [.. rooms];
        Trace($"room list: {roomList.Count} rooms");
        var snapshot = roomList;
        Deliver(c => c.OnRoomListUpdate(snapshot));
    }

    private void HandleEnterFailed(RoomFailure failure, bool created)
    {
        // Nothing is being entered: the late answer to a request given up, whose failure was reported then.
        if (State != ClientState.JoiningRoom) return;
        // Set before the moment, so receivers find the client back in the lobby, and a second
        // failure for the same request stops at the check above.
        State = ClientState.InLobby;
        Trace($"{(created ? "create" : "join")} failed: {failure.Error} {failure.Message}");
        if (created) Deliver(c => c.OnCreateRoomFailed(failure));
        else Deliver(c => c.OnJoinRoomFailed(failure));
    }

    private void HandleJoinedRoom(ToClient.Joined snapshot)
    {
        if (State != ClientState.JoiningRoom || snapshot.RoomName != requestedRoom)
        {
            // An answer that came after we gave up (perhaps while asking for another room): the
            // server has us in that room, so leave it.
            if (State is ClientState.InLobby or ClientState.JoiningRoom) link.LeaveRoom();
            return;
        }
        // Empties the player collections and drops old networked objects before the snapshot fills
        // them, so nothing from an earlier room mixes with this one.
        ClearRoom();
        var room = new Room(this, snapshot.RoomName)
        {
            MaxPlayers = snapshot.MaxPlayers,
            IsOpen = snapshot.IsOpen,
            IsVisible = snapshot.IsVisible,
            Password = requestedPassword,
        };
        foreach (var (k, v) in snapshot.RoomProperties) room.CustomProperties[k] = v;
        foreach (var p in snapshot.Players) AddPlayer(p, p.ActorNumber == snapshot.LocalActor);
        // If the snapshot's player list lacks this client, it is added with its current nickname
        // and no properties, so LocalPlayer is set whenever the state is InRoom.
        LocalPlayer = GetPlayer(snapshot.LocalActor) ?? AddPlayer(new PlayerEntry(snapshot.LocalActor, nickName, []), true);
        MasterClient = GetPlayer(snapshot.MasterActor);
        CurrentRoom = room;
        // From here on Handle lets room traffic through; players, master and room must be in place
        // by now, because those handlers rely on them.
        State = ClientState.InRoom;
        // Ids restart with the room: actor 3 gets 3 × 100000 + 1 = 300001 for its first view.
        nextViewNumber = 1;
        Trace($"joined room \"{room.Name}\" as #{LocalPlayer.ActorNumber}");
        AdoptSceneViews();
        PlacedViewsChanged();
        Deliver(static c => c.OnJoinedRoom());
    }

    private void HandleLeftRoom()
    {
        // InRoom is accepted too, so a departure this client did not ask for is also cleaned up.
        if (State is not (ClientState.LeavingRoom or ClientState.InRoom)) return;
        ClearRoom();
        State = ClientState.Connected;
        Trace("left room");
        Deliver(static c => c.OnLeftRoom());
        link.JoinLobby();
    }

    private void HandleDisconnected(DisconnectCause cause)
    {
        // Makes repeated reports of one loss harmless: the room is cleared and the moment
        // delivered once.
        if (State == ClientState.Disconnected) return;
        ClearRoom();
        roomList = [];
        // Messages still queued belong to the lost connection. Emptying the queue also ends a
        // ProcessInbox loop that is running, and lifting the hold below lets a later connection's
        // messages be handled.
        inbox.Clear();
        IsMessageQueueHeld = false;
        State = ClientState.Disconnected;
        World.Log.Write($"disconnected: {cause}");
        LeaveOfflineMode();
        Deliver(c => c.OnDisconnected(cause));
    }

    private void HandlePlayerJoined(PlayerEntry snapshot)
    {
        if (players.ContainsKey(snapshot.ActorNumber)) return;
        var player = AddPlayer(snapshot, isLocal: false);
        Trace($"player joined: {player}");
        Deliver(c => c.OnPlayerEnteredRoom(player));
    }

    private void HandlePlayerLeft(int actorNumber)
    {
        if (!players.Remove(actorNumber, out var player) || player.IsLocal) return;
        playerList.Remove(player);
        Trace($"player left: {player}");
        // The server hands the role to the earliest remaining player and says so in a later
        // message, which may come a poll later: until then nobody would run the room's objects,
        // and the player-left moment would still see the departed player as master.
        Player? successor = null;
        // With players 2, 5 and 7 and master 2 leaving, 5 takes over at once. The server's later
        // message naming 5 then finds it already master in HandleMasterChanged, so the switch is
        // not announced twice.
        if (player == MasterClient && players.Count > 0)
        {
            successor = players.Values.MinBy(p => p.ActorNumber)!;
            MasterClient = successor;
            PlacedViewsChanged();
        }
        // Runs after the successor is set and before the moment, so receivers find the departed
        // player's objects already released.
        ReleaseObjectsOf(actorNumber);
        Deliver(c => c.OnPlayerLeftRoom(player));
        if (successor != null)
        {
            Trace($"master client is now {successor}");
            Deliver(c => c.OnMasterClientSwitched(successor));
        }
    }

    private void HandleMasterChanged(int actorNumber)
    {
        var player = GetPlayer(actorNumber);
        // An unknown actor leaves the present master in place.
        if (player == null || player == MasterClient) return;
        MasterClient = player;
        PlacedViewsChanged();
        Trace($"master client is now {player}");
        Deliver(c => c.OnMasterClientSwitched(player));
    }

    /// <summary>Our own name comes back too, as the room took it (perhaps numbered).</summary>
    private void HandleNickName(int actorNumber, string name)
    {
        if (GetPlayer(actorNumber) is { } player) player.NickName = name;
    }

    private void HandlePlayerProperties(int actorNumber, PropertyTable changes)
    {
        var player = GetPlayer(actorNumber);
        if (player == null || player.IsLocal) return; // our own changes were merged when we made them
        Merge(player.CustomProperties, changes);
        Deliver(c => c.OnPlayerPropertiesUpdate(player, changes));
    }

    private void HandleRoomProperties(PropertyTable changes)
    {
        if (CurrentRoom == null) return;
        Merge(CurrentRoom.CustomProperties, changes);
        Deliver(c => c.OnRoomPropertiesUpdate(changes));
    }

    /// <summary>
    /// Applies the change here immediately, without waiting for the server; HandlePlayerProperties
    /// therefore skips the local player. Returns false, with nothing changed or sent, when a check
    /// fails.
    /// </summary>
    internal bool SetPlayerProperties(Player player, PropertyTable changes)
    {
        if (!InRoom)
        {
            World.Log.Write("SetCustomProperties refused: not in a room");
            return false;
        }
        if (player != LocalPlayer)
        {
            World.Log.Write($"SetCustomProperties refused: a client sets only its own player's properties ({player})");
            return false;
        }
        if (!AllSupported(changes, "SetCustomProperties")) return false;
        // One copy is merged, sent and delivered, so the caller may reuse its table afterwards.
        var copy = new PropertyTable(changes);
        Merge(player.CustomProperties, copy);
        link.SetPlayerProperties(copy);
        Deliver(c => c.OnPlayerPropertiesUpdate(player, copy));
        return true;
    }

    /// <summary>
    /// True means only that the request was handed to the link. CurrentRoom keeps its old values
    /// until the server's message reaches HandleRoomProperties, so code that reads a property
    /// straight after setting it sees the previous one.
    /// </summary>
    internal bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom || CurrentRoom == null)
        {
            World.Log.Write("SetCustomProperties refused: not in a room");
            return false;
        }
        if (!IsMasterClient)
        {
            World.Log.Write("SetCustomProperties refused: only the master client sets the room's properties");
            return false;
        }
        if (!AllSupported(changes, "SetCustomProperties")) return false;
        // Every copy, the setter's too, applies them in the server's order, as one hand-over may pass the role mid-flight.
        link.SetRoomProperties(new PropertyTable(changes));
        return true;
    }

    private bool AllSupported(PropertyTable changes, string operation)
    {
        if (WireCheck.Properties(changes) is not { } why) return true;
        World.Log.Write($"{operation} refused: {why}");
        return false;
    }

    /// <summary>A null value removes the key.</summary>
    private static void Merge(PropertyTable into, PropertyTable changes)
    {
        // Merging {a: null, c: 3} into {a: 1, b: 2} leaves {b: 2, c: 3}; keys not named in the
        // changes stay as they are.
        foreach (var (key, value) in changes)
        {
            if (value is null) into.Remove(key);
            else into[key] = value;
        }
    }

    private Player AddPlayer(PlayerEntry snapshot, bool isLocal)
    {
        var player = new Player(this, snapshot.ActorNumber, snapshot.NickName, isLocal);
        foreach (var (k, v) in snapshot.Properties) player.CustomProperties[k] = v;
        players[player.ActorNumber] = player;
        // Finds the first higher number and inserts before it: 3 goes between 1 and 4, while 6
        // finds none (-1) and goes to the end.
        int at = playerList.FindIndex(p => p.ActorNumber > player.ActorNumber);
        playerList.Insert(at < 0 ? playerList.Count : at, player);
        return player;
    }

    /// <summary>Forgets the room: its players, and every networked object it created here.</summary>
    private void ClearRoom()
    {
        // Clears the record of declared views, so that as master of the next room this client
        // declares the placed views again.
        ForgetDeclaredPlacedViews();
        // Views placed in the map survive this; they only go back to owner 0.
        DestroyAllNetworked();
        players.Clear();
        playerList.Clear();
        LocalPlayer = null;
        MasterClient = null;
        CurrentRoom = null;
    }
}
