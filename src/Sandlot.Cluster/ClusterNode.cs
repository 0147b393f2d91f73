using System.Collections.Concurrent;
using System.Collections.Immutable;
using Sandlot.Cluster.Directory;
using Sandlot.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Cluster;

/// <summary>
/// One node's part in the cluster's lobby: reports its rooms and load to the directory every
/// <see cref="RefreshInterval"/> and keeps what the directory lists of the other nodes, so the room
/// server's thread answers placement questions from memory and never waits on a grain call.
/// </summary>
public sealed class ClusterNode(IGrainFactory grains, string node, string address, SeatTokens seats, Action<string> log) : IRoomPlacement
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private static readonly IReadOnlyDictionary<string, RoomInfo> noRooms = new Dictionary<string, RoomInfo>();

    private volatile Published published = new([], 0);
    private volatile IReadOnlyList<NodeLoad> loads = [];
    private readonly ConcurrentDictionary<string, Listing> listings = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> placedSinceRefresh = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedVersions = new(StringComparer.Ordinal);

    // Rooms this node just sent a create for, until the directory lists them: a second create or
    // a join of the same name made meanwhile goes to the same node rather than making a twin.
    private readonly ConcurrentDictionary<(string Version, string Room), (string Address, long Until)> placedRooms = new();

    // Names this node asked the directory to hold, until the server takes the answer.
    private readonly ConcurrentDictionary<(string Version, string Room), Task<string?>> claims = new();

    /// <summary>A claim that takes longer than this is given up on and the room made without it.</summary>
    public static readonly TimeSpan ClaimTimeout = TimeSpan.FromSeconds(2);

    private volatile IReadOnlyList<string> nodeAddresses = [];

    private sealed record Published(IReadOnlyList<HostedRoom> Rooms, int Players);

    /// <summary>The other nodes' rooms of one version, by name, and the node address of each.</summary>
    private sealed record Listing(IReadOnlyDictionary<string, RoomInfo> Rooms, IReadOnlyDictionary<string, string> Hosts);

    public string Node { get; } = node;
    public string Address { get; } = address;

    /// <summary>Rooms and players across the cluster as of the latest refresh (this node's own counted as it stands).</summary>
    public (int Nodes, int Rooms, int Players) Totals
    {
        get
        {
            var others = loads.Where(l => l.Node != Node).ToList();
            var own = published;
            return (others.Count + 1, others.Sum(l => l.Rooms) + own.Rooms.Count, others.Sum(l => l.Players) + own.Players);
        }
    }

    public void Publish(IReadOnlyList<HostedRoom> rooms, int players) => published = new Published(rooms, players);

    public IReadOnlyDictionary<string, RoomInfo> RemoteRooms(string appVersion) =>
        listings.GetOrAdd(appVersion, _ => new Listing(noRooms, new Dictionary<string, string>())).Rooms;

    public string? FindHost(string appVersion, string room) =>
        (listings.TryGetValue(appVersion, out var l) ? l.Hosts.GetValueOrDefault(room) : null) ?? JustPlaced(appVersion, room);

    private string? JustPlaced(string appVersion, string room) =>
        placedRooms.TryGetValue((appVersion, room), out var p) && Environment.TickCount64 < p.Until ? p.Address : null;

    public string? PlaceCreate(string appVersion, string room)
    {
        if (JustPlaced(appVersion, room) is { } placed) return placed;
        var own = published;
        var candidates = loads.Where(l => l.Node != Node).Append(new NodeLoad(Node, Address, own.Rooms.Count, own.Players, []));
        var best = candidates
            .OrderBy(l => l.Players)
            .ThenBy(l => l.Rooms + placedSinceRefresh.GetValueOrDefault(l.Node))
            .ThenBy(l => l.Node, StringComparer.Ordinal)
            .First();
        if (best.Node == Node) return null;
        placedSinceRefresh.AddOrUpdate(best.Node, 1, (_, n) => n + 1);
        placedRooms[(appVersion, room)] = (best.Address, Environment.TickCount64 + (long)SeatTokens.Lifetime.TotalMilliseconds);
        return best.Address;
    }

    public string IssueSeat(string nickName, string appVersion, string room, RoomOperation operation, string address) =>
        seats.Issue(nickName, appVersion, room, operation, address);

    public NameClaim ClaimName(string appVersion, string room)
    {
        var key = (appVersion, room);
        var claim = claims.GetOrAdd(key, k => ClaimAsync(k.Version, k.Room));
        if (!claim.IsCompleted) return NameClaim.Pending;
        claims.TryRemove(key, out _);
        if (claim.Result is not { } holder) return NameClaim.Granted;
        log($"cluster: the name \"{LogText.Printable(room)}\" is held by {LogText.Printable(holder)}");
        return NameClaim.Taken;
    }

    /// <summary>Claims being asked for now.</summary>
    public int ClaimsInFlight => claims.Values.Count(c => !c.IsCompleted);

    private async Task<string?> ClaimAsync(string appVersion, string room)
    {
        try
        {
            return await grains.GetGrain<IRoomDirectory>(appVersion).Claim(room, Node).WaitAsync(ClaimTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or SiloUnavailableException)
        {
            // A directory out of reach must not stop this node from making rooms; a twin is the lesser harm.
            log($"cluster: could not claim the name \"{LogText.Printable(room)}\" ({e.GetType().Name}); the room is made unclaimed");
            return null;
        }
    }

    public IReadOnlyList<string> NodeAddresses => nodeAddresses;

    public string? CheckSeat(string token, string nickName, string appVersion, string room, RoomOperation operation) =>
        seats.Check(token, nickName, appVersion, room, operation, Address);

    /// <summary>Reports this node's rooms and load, then reads the other nodes' (one round; the loop calls it every second).</summary>
    public async Task RefreshAsync()
    {
        var own = published;
        var byVersion = own.Rooms.GroupBy(r => r.AppVersion, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(r => ToDirectory(r.Room)).ToImmutableArray(), StringComparer.Ordinal);
        // A version whose last room closed reports an empty list once more, so its entry goes at once.
        foreach (var version in reportedVersions.Where(v => !byVersion.ContainsKey(v)).ToList())
        {
            byVersion[version] = [];
            reportedVersions.Remove(version);
        }
        foreach (var (version, rooms) in byVersion)
        {
            await grains.GetGrain<IRoomDirectory>(version).Report(new NodeRooms(Node, Address, rooms)).ConfigureAwait(false);
            if (rooms.Length > 0) reportedVersions.Add(version);
        }
        var load = new NodeLoad(Node, Address, own.Rooms.Count, own.Players, [.. reportedVersions]);
        await grains.GetGrain<INodeLoads>(NodeLoads.Key).Report(load).ConfigureAwait(false);

        var all = await grains.GetGrain<INodeLoads>(NodeLoads.Key).List().ConfigureAwait(false);
        loads = all;
        // This node's own address first: a client learns from it where it is.
        var addresses = all.Select(l => l.Address).Where(a => a != Address).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).Prepend(Address).ToList();
        if (!addresses.SequenceEqual(nodeAddresses, StringComparer.Ordinal)) nodeAddresses = addresses;
        placedSinceRefresh.Clear();
        // Every version some node hosts, so a lobby that opens here lists them from its first step.
        var versions = listings.Keys.Concat(all.SelectMany(l => l.Versions)).Distinct(StringComparer.Ordinal).ToList();
        foreach (var version in versions)
        {
            var nodes = await grains.GetGrain<IRoomDirectory>(version).List().ConfigureAwait(false);
            var rooms = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
            var hosts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in nodes.Where(n => n.Node != Node).OrderBy(n => n.Node, StringComparer.Ordinal))
                foreach (var room in entry.Rooms)
                    if (hosts.TryAdd(room.Name, entry.Address)) rooms[room.Name] = ToInfo(room);
            listings[version] = new Listing(rooms, hosts);
        }
        // An answer no create came back for (its player left meanwhile) is not kept for a later one.
        foreach (var (key, claim) in claims)
            if (claim.IsCompleted) claims.TryRemove(key, out _);
        long now = Environment.TickCount64;
        foreach (var (key, placed) in placedRooms)
            if (placed.Until <= now || (listings.TryGetValue(key.Version, out var l) && l.Hosts.ContainsKey(key.Room))) placedRooms.TryRemove(key, out _);
    }

    /// <summary>Refreshes every second until stopped; a failed round is logged and the next one tries again.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(RefreshInterval);
        try
        {
            do
            {
                try
                {
                    await RefreshAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is OrleansException or TimeoutException or SiloUnavailableException)
                {
                    // The first line says enough (an unreachable silo, a timeout); the rest is a stack.
                    string why = e.Message.Split(["\n", " ---> "], 2, StringSplitOptions.None)[0];
                    log($"cluster: directory refresh failed ({e.GetType().Name}: {why}); retrying");
                }
            }
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopping: the caller takes this node out of the directory.
        }
    }

    /// <summary>Takes this node's rooms and load out of the directory at once (an orderly stop).</summary>
    public async Task LeaveAsync()
    {
        foreach (var version in reportedVersions) await grains.GetGrain<IRoomDirectory>(version).Forget(Node).ConfigureAwait(false);
        await grains.GetGrain<INodeLoads>(NodeLoads.Key).Forget(Node).ConfigureAwait(false);
    }

    private static DirectoryRoom ToDirectory(RoomInfo r)
    {
        var w = new WireWriter(64);
        ValueCodec.WriteProperties(w, r.CustomProperties);
        return new DirectoryRoom(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.HasPassword, [.. w.WrittenSpan]);
    }

    private RoomInfo ToInfo(DirectoryRoom r)
    {
        var reader = new WireReader(r.Properties.AsSpan());
        var props = ValueCodec.ReadProperties(ref reader);
        if (!reader.Ok)
        {
            log($"cluster: the listed properties of \"{LogText.Printable(r.Name)}\" do not decode; listed without them");
            props = [];
        }
        return new RoomInfo { Name = r.Name, PlayerCount = r.PlayerCount, MaxPlayers = r.MaxPlayers, IsOpen = r.IsOpen, HasPassword = r.HasPassword, CustomProperties = props };
    }
}
