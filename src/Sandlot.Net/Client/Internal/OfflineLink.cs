namespace Sandlot.Net;

/// <summary>
/// Stands in for the server in offline mode: one local room whose only player, number 1, is the
/// master client. Operations that would reach other clients reach nobody.
/// </summary>
internal sealed class OfflineLink : IRoomLink
{
    private const int LocalActor = 1;
    private readonly List<Inbound> pending = [];
    private string nickName = "";

    public void Open(string appVersion, string nick) => nickName = nick;

    public void Close() => pending.Clear();

    public void Poll(List<Inbound> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    public void Flush()
    {
    }

    public void JoinLobby()
    {
        pending.Add(new InJoinedLobby());
        pending.Add(new InRoomList([]));
    }

    public void CreateRoom(string name, RoomOptions options) =>
        pending.Add(new InJoinedRoom(new RoomSnapshot(name, options.MaxPlayers, options.IsOpen, options.IsVisible,
            new PropertyTable(options.CustomRoomProperties), LocalActor, LocalActor,
            [new PlayerSnapshot(LocalActor, nickName, [])])));

    public void JoinRoom(string name, string? password) => CreateRoom(name, new RoomOptions { MaxPlayers = 1 });

    public void LeaveRoom() => pending.Add(new InLeftRoom());

    public void SetNickName(string nick) => nickName = nick;

    public void SetPlayerProperties(PropertyTable changes)
    {
    }

    public void SetRoomProperties(PropertyTable changes) => pending.Add(new InRoomProperties(changes));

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

    public void DeclarePlacedViews(IReadOnlyList<Protocol.ViewEntry> views)
    {
    }

    public void RemoteCall(int viewId, string method, RpcTarget target, object?[] args)
    {
    }

    // No server: the round trip stays zero.
    public void Ping(uint clientTimeMs) { }

    public void State(int viewId, IReadOnlyList<object?> values, double sentTime)
    {
    }
}
