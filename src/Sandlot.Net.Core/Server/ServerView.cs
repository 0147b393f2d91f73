namespace Sandlot.Net.Server;

/// <summary>
/// Ownership and latest state of one view. Instantiated views belong to a cached object;
/// views placed in the map are tracked once the master client declares them or an accepted
/// operation names them.
/// </summary>
internal sealed class ServerView(int viewId, OwnershipOption option, int owner, CachedObject? obj)
{
    public int ViewId { get; } = viewId;
    public OwnershipOption Option { get; set; } = option;

    /// <summary>False for a placed view the master client has not declared yet: it counts as fixed until then.</summary>
    public bool OptionKnown { get; set; } = obj != null;

    /// <summary>Actor number; 0 is the room (the master client controls it). May name nobody.</summary>
    public int Owner { get; set; } = owner;

    public CachedObject? Object { get; } = obj;

    /// <summary>The latest state entry relayed for this view (view id and values, as on the wire).</summary>
    public byte[]? LatestState { get; set; }
    public int LatestStateLength { get; set; }
}
