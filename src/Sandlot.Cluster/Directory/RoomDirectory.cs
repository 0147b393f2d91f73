using System.Collections.Immutable;

namespace Sandlot.Cluster.Directory;

public sealed class RoomDirectory(TimeProvider clock) : Grain, IRoomDirectory
{
    /// <summary>Three missed refreshes: a dead node's rooms leave the listing well within five seconds.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(3);

    /// <summary>
    /// How long a claimed name stays held for a room its node has not listed yet. Past it, the room's
    /// own listing holds the name; a room never made (or closed) lets it go.
    /// </summary>
    public static readonly TimeSpan ClaimFor = TimeSpan.FromSeconds(5);

    private readonly SoftTable<NodeRooms> nodes = new(clock, StaleAfter);
    private readonly Dictionary<string, (string Node, DateTimeOffset At)> claims = new(StringComparer.Ordinal);
    private DateTimeOffset nextSweep;

    public Task Report(NodeRooms rooms)
    {
        nodes.Set(rooms.Node, rooms);
        return Task.CompletedTask;
    }

    public Task<ImmutableArray<NodeRooms>> List() => Task.FromResult(nodes.Live().ToImmutableArray());

    public Task Forget(string node)
    {
        nodes.Remove(node);
        foreach (var room in claims.Where(c => c.Value.Node == node).Select(c => c.Key).ToList()) claims.Remove(room);
        return Task.CompletedTask;
    }

    public Task<string?> Claim(string room, string node)
    {
        var live = nodes.Live();
        var now = clock.GetUtcNow();
        if (claims.TryGetValue(room, out var mine) && mine.At < now - ClaimFor) claims.Remove(room);
        // The rest of the run-out claims go once a second, not on every call: a busy cluster holds thousands.
        if (now >= nextSweep)
        {
            foreach (var old in claims.Where(c => c.Value.At < now - ClaimFor).Select(c => c.Key).ToList()) claims.Remove(old);
            nextSweep = now + TimeSpan.FromSeconds(1);
        }
        // Calls to one activation run one at a time: the first claim of a name wins, the second sees it.
        if (claims.TryGetValue(room, out var held) && held.Node != node) return Task.FromResult<string?>(held.Node);
        if (live.FirstOrDefault(n => n.Node != node && n.Rooms.Any(r => r.Name == room)) is { } host) return Task.FromResult<string?>(host.Node);
        claims[room] = (node, now);
        return Task.FromResult<string?>(null);
    }
}
