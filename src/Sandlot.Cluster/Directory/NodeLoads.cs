/*
 * Holds the latest load per node: a new report replaces the old one, and Forget drops an entry
 * before it goes stale.
 */
using System.Collections.Immutable;

namespace Sandlot.Cluster.Directory;

public sealed class NodeLoads(TimeProvider clock) : Grain, INodeLoads
{
    public const string Key = "nodes";

    /// <summary>
    /// Loads expire on the same limit as room listings.
    /// </summary>
    private readonly SoftTable<NodeLoad> nodes = new(clock, RoomDirectory.StaleAfter);

    public Task Report(NodeLoad load)
    {
        nodes.Set(load.Node, load);
        return Task.CompletedTask;
    }

    public Task<ImmutableArray<NodeLoad>> List() => Task.FromResult(nodes.Live().ToImmutableArray());

    public Task Forget(string node)
    {
        nodes.Remove(node);
        return Task.CompletedTask;
    }
}
