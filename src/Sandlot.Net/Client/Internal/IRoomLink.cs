using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// The client's way to the room service: the server over a transport, or the local stand-in of
/// offline mode. Calls never block; answers come back as <see cref="Inbound"/> records.
/// </summary>
internal interface IRoomLink
{
    void Open(string appVersion, string nickName);
    void Close();

    /// <summary>Collects what arrived since the last poll.</summary>
    void Poll(List<Inbound> into);

    /// <summary>Hands everything queued since the last flush to the transport.</summary>
    void Flush();

    void JoinLobby();
    void CreateRoom(string name, RoomOptions options);
    void JoinRoom(string name, string? password);
    void LeaveRoom();
    void SetNickName(string nickName);
    void SetPlayerProperties(PropertyTable changes);
    void SetRoomProperties(PropertyTable changes);
    void Instantiate(InstantiationRecord record);
    void Destroy(int viewId);
    void TransferOwnership(int viewId, int actorNumber, OwnershipOption option);
    void RequestOwnership(int viewId, OwnershipOption option);
    void DeclarePlacedViews(IReadOnlyList<ViewEntry> views);
    void RemoteCall(int viewId, string method, RpcTarget target, object?[] args);
    void State(int viewId, IReadOnlyList<object?> values, double sentTime);

    /// <summary>Asks the server to echo <paramref name="clientTimeMs"/> (31 bits) at once, for the round-trip time.</summary>
    void Ping(uint clientTimeMs);
}
