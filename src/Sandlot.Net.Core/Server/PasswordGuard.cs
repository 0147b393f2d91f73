namespace Sandlot.Net.Server;

/// <summary>
/// Wrong-password budgets of one room: per source address, and in total, over a sliding window.
/// Keyed by address rather than connection, so reconnecting buys no new guesses; the room-wide
/// budget bounds guessing from many addresses at once. Entries live only while they hold times
/// inside the window.
/// </summary>
internal sealed class PasswordGuard
{
    private readonly Dictionary<string, Queue<double>> byAddress = new(StringComparer.Ordinal);
    private readonly Queue<double> total = new();

    /// <summary>Whole seconds until a join from <paramref name="address"/> is checked again; 0 when it may be checked now.</summary>
    public int LockedFor(string address, double now, ServerOptions o)
    {
        double window = o.PasswordWindowSeconds;
        Prune(total, now, window);
        double until = 0;
        if (total.Count >= o.MaxWrongPasswordsPerRoom) until = total.ElementAt(total.Count - o.MaxWrongPasswordsPerRoom) + window;
        if (byAddress.TryGetValue(address, out var times))
        {
            Prune(times, now, window);
            if (times.Count == 0) byAddress.Remove(address);
            else if (times.Count >= o.MaxWrongPasswords) until = Math.Max(until, times.ElementAt(times.Count - o.MaxWrongPasswords) + window);
        }
        return until <= now ? 0 : Math.Max(1, (int)Math.Ceiling(until - now - 1e-9));
    }

    /// <summary>Counts a miss; true when it spends a budget (the address's or the room's), so the next join waits.</summary>
    public bool RecordWrong(string address, double now, ServerOptions o)
    {
        total.Enqueue(now);
        if (!byAddress.TryGetValue(address, out var times))
        {
            // Addresses that guessed once and left are swept when the table grows past what the room-wide budget lets in.
            if (byAddress.Count >= 2 * o.MaxWrongPasswordsPerRoom) Sweep(now, o.PasswordWindowSeconds);
            byAddress[address] = times = new Queue<double>();
        }
        times.Enqueue(now);
        while (total.Count > o.MaxWrongPasswordsPerRoom) total.Dequeue();
        while (times.Count > o.MaxWrongPasswords) times.Dequeue();
        return times.Count == o.MaxWrongPasswords || total.Count == o.MaxWrongPasswordsPerRoom;
    }

    internal int AddressCount => byAddress.Count;

    private void Sweep(double now, double window)
    {
        foreach (var (address, times) in byAddress)
        {
            Prune(times, now, window);
            if (times.Count == 0) byAddress.Remove(address);
        }
    }

    private static void Prune(Queue<double> times, double now, double window)
    {
        while (times.Count > 0 && (now - times.Peek() >= window || now < times.Peek())) times.Dequeue();
    }
}
