namespace Sandlot.Game.Social;

/// <summary>
/// At most <see cref="Lines"/> lines per sender in any <see cref="WindowSeconds"/>: a sliding window
/// of the accepted lines' times, per sender.
/// </summary>
public sealed class ChatFloodGuard
{
    public const int Lines = 5;
    public const double WindowSeconds = 3.0;

    private readonly Dictionary<int, Queue<double>> accepted = [];

    /// <summary>True, and the line counted, when <paramref name="sender"/> is within the limit at <paramref name="now"/>.</summary>
    public bool Allow(int sender, double now)
    {
        if (!accepted.TryGetValue(sender, out var times)) accepted[sender] = times = new Queue<double>(Lines);
        while (times.Count > 0 && now - times.Peek() >= WindowSeconds) times.Dequeue();
        if (times.Count >= Lines) return false;
        times.Enqueue(now);
        return true;
    }

    public void Forget(int sender) => accepted.Remove(sender);
}
