namespace Sandlot.Net.Server;

internal sealed class ServerPlayer(int actorNumber, ServerConnection connection, string nickName)
{
    public int ActorNumber { get; } = actorNumber;
    public ServerConnection Connection { get; } = connection;

    /// <summary>The name the room knows: the connection's own, or a numbered variant when another player had it.</summary>
    public string NickName { get; set; } = nickName;
    public PropertyTable Properties { get; } = [];
}
