using System.Collections.Immutable;

namespace Sandlot.Cluster.Directory;

/// <summary>
/// The rooms of every node for one game version (the grain key). Soft state: each node reports its
/// whole list every second and a list not refreshed within <see cref="RoomDirectory.StaleAfter"/>
/// is dropped, so an activation restarted on another silo rebuilds itself within a refresh.
/// </summary>
[Alias("Sandlot.IRoomDirectory")]
public interface IRoomDirectory : IGrainWithStringKey
{
    [Alias("Report")]
    Task Report(NodeRooms rooms);

    [Alias("List")]
    Task<ImmutableArray<NodeRooms>> List();

    /// <summary>A node leaving in order takes its rooms (and its claims) along at once.</summary>
    [Alias("Forget")]
    Task Forget(string node);

    /// <summary>
    /// Holds a room name for a node about to make that room: null when it is this node's now, else
    /// the node that lists or claimed it. Of two nodes claiming one name at once, one wins.
    /// </summary>
    [Alias("Claim")]
    Task<string?> Claim(string room, string node);
}

/// <summary>The load of every node (one grain, key <see cref="NodeLoads.Key"/>), soft state like the directory.</summary>
[Alias("Sandlot.INodeLoads")]
public interface INodeLoads : IGrainWithStringKey
{
    [Alias("Report")]
    Task Report(NodeLoad load);

    [Alias("List")]
    Task<ImmutableArray<NodeLoad>> List();

    [Alias("Forget")]
    Task Forget(string node);
}
