using System.Collections.Immutable;

namespace Sandlot.Cluster.Directory;

public sealed class RoomDirectory(TimeProvider clock) : Grain, IRoomDirectory
{
    /// <summary>Three missed refreshes: a dead node's rooms leave the listing well within five seconds.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(3);

    private readonly SoftTable<NodeRooms> nodes = new(clock, StaleAfter);

    public Task Report(NodeRooms rooms)
    {
        nodes.Set(rooms.Node, rooms);
        return Task.CompletedTask;
    }

    public Task<ImmutableArray<NodeRooms>> List() => Task.FromResult(nodes.Live().ToImmutableArray());

    public Task Forget(string node)
    {
        nodes.Remove(node);
        return Task.CompletedTask;
    }
}
