using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// The client's way to the room service: the server over a transport, or the local stand-in of
/// offline mode. Calls never block; answers come back as the server's own messages
/// (<see cref="ToClient"/>), which the offline stand-in makes itself.
/// </summary>
internal interface IRoomLink
{
    void Open(string appVersion, string nickName);
    void Close();

    /// <summary>
    /// Collects what arrived since the last poll, in order. Returns why the link closed when it
    /// did during this poll (after the messages that came before it), else <see cref="DisconnectCause.None"/>.
    /// </summary>
    DisconnectCause Poll(List<Message> into);

    /// <summary>Hands everything queued since the last flush to the transport.</summary>
    void Flush();

    /// <summary>The transport's next state slot, when it times state to the server's ticks.</summary>
    bool TryGetStateSlot(out long slot, out double secondsUntil)
    {
        slot = 0;
        secondsUntil = 0;
        return false;
    }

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
    /// <summary>A view's values; a change of a value whose bit is set in <paramref name="once"/> is not repeated.</summary>
    void State(int viewId, IReadOnlyList<object?> values, double sentTime, ulong once = 0);

    /// <summary>Asks the server to echo <paramref name="clientTimeMs"/> (31 bits) at once, for the round-trip time.</summary>
    void Ping(uint clientTimeMs);
}
