namespace Sandlot.Net;

/// <summary>
/// Network moments. Every enabled component of the client's world that implements this receives
/// them, on the main thread, during the world's network-receive phase.
/// </summary>
public interface INetworkCallbacks
{
    void OnConnected() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnCreateRoomFailed(RoomError error, string message) { }
    void OnJoinRoomFailed(RoomError error, string message) { }

    /// <summary>The full answer to a refused create (with the retry time); by default it calls the two-argument form.</summary>
    void OnCreateRoomFailed(RoomFailure failure) => OnCreateRoomFailed(failure.Error, failure.Message);

    /// <summary>The full answer to a refused join (with the retry time of a lockout); by default it calls the two-argument form.</summary>
    void OnJoinRoomFailed(RoomFailure failure) => OnJoinRoomFailed(failure.Error, failure.Message);
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnPlayerPropertiesUpdate(Player player, PropertyTable changed) { }
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    void OnDisconnected(DisconnectCause cause) { }

    /// <summary>
    /// The server the client was on went away and the client moved to the lobby of another server of
    /// the cluster, at <paramref name="address"/>; a room it was in was left first (OnLeftRoom).
    /// </summary>
    void OnMovedToServer(string address) { }
}
