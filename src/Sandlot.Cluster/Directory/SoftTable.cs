/*
 * Keeps one timestamped value per node; Set restamps it, and no timer expires anything: Live drops
 * the stale entries before returning the rest.
 */
namespace Sandlot.Cluster.Directory;

/// <summary>Entries by node that lapse when their node stops refreshing them.</summary>
internal sealed class SoftTable<T>(TimeProvider clock, TimeSpan staleAfter)
{
    private readonly Dictionary<string, (T Value, DateTimeOffset At)> entries = new(StringComparer.Ordinal);

    public void Set(string node, T value) => entries[node] = (value, clock.GetUtcNow());

    public void Remove(string node) => entries.Remove(node);

    public List<T> Live()
    {
        var cutoff = clock.GetUtcNow() - staleAfter;
        // The test is strict, so an entry aged exactly staleAfter survives. ToList finishes the
        // query before removal changes the dictionary.
        foreach (var node in entries.Where(e => e.Value.At < cutoff).Select(e => e.Key).ToList()) entries.Remove(node);
        return [.. entries.Values.Select(e => e.Value)];
    }
}
