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
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnPlayerPropertiesUpdate(Player player, PropertyTable changed) { }
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    void OnDisconnected(DisconnectCause cause) { }
}
