/*
 * Ties an actor number to one connection for its lifetime, with properties starting empty.
 */
namespace Sandlot.Net.Server;

internal sealed class ServerPlayer(int actorNumber, ServerConnection connection)
{
    public int ActorNumber { get; } = actorNumber;
    public ServerConnection Connection { get; } = connection;
    public PropertyTable Properties { get; } = [];
}
