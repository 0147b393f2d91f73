/*
 * Answers the client's requests locally by queuing the kinds of message a server would send.
 * Requests that have an answer add to one pending list, and the next Poll hands that list over in
 * order and empties it, so a result shows up only after polling, not inside the call. The nickname
 * from Open or SetNickName is stored without a message and goes into the player entry when a room
 * is made.
 */
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// Stands in for the server in offline mode: one local room whose only player, number 1, is the
/// master client. Operations that would reach other clients reach nobody.
/// </summary>
internal sealed class OfflineLink : IRoomLink
{
    private const int LocalActor = 1;
    private readonly List<Message> pending = [];
    private string nickName = "";

    public void Open(string appVersion, string nick) => nickName = nick;

    /// <summary>
    /// Answers not yet polled are dropped here, so a later Poll can't deliver them.
    /// </summary>
    public void Close() => pending.Clear();

    public DisconnectCause Poll(List<Message> into)
    {
        into.AddRange(pending);
        pending.Clear();
        return DisconnectCause.None;
    }

    public void Flush()
    {
    }

    public void JoinLobby()
    {
        pending.Add(new ToClient.JoinedLobby());
        pending.Add(new ToClient.RoomList(true, true, []));
    }

    public void CreateRoom(string name, RoomOptions options) =>
        pending.Add(new ToClient.Joined(name, options.MaxPlayers, options.IsOpen, options.IsVisible,
            new PropertyTable(options.CustomRoomProperties), LocalActor, LocalActor, [new PlayerEntry(LocalActor, nickName, [])]));

    /// <summary>
    /// Joining looks up no existing room: any name gives a new room for one player, and the
    /// password is ignored.
    /// </summary>
    public void JoinRoom(string name, string? password) => CreateRoom(name, new RoomOptions { MaxPlayers = 1 });

    public void LeaveRoom() => pending.Add(new ToClient.LeftRoom());

    public void SetNickName(string nick) => nickName = nick;

    public void SetPlayerProperties(PropertyTable changes)
    {
    }

    /// <summary>
    /// Unlike player property changes, these come back as a message on the next Poll.
    /// </summary>
    public void SetRoomProperties(PropertyTable changes) => pending.Add(new ToClient.RoomProperties(changes));

    public void Instantiate(InstantiationRecord record)
    {
    }

    public void Destroy(int viewId)
    {
    }

    public void TransferOwnership(int viewId, int actorNumber, OwnershipOption option)
    {
    }

    public void RequestOwnership(int viewId, OwnershipOption option)
    {
    }

    public void DeclarePlacedViews(IReadOnlyList<ViewEntry> views)
    {
    }

    public void RemoteCall(int viewId, string method, RpcTarget target, object?[] args)
    {
    }

    // No server: the round trip stays zero.
    public void Ping(uint clientTimeMs) { }

    public void State(int viewId, IReadOnlyList<object?> values, double sentTime, ulong once = 0)
    {
    }
}
