using System.Diagnostics;

namespace Sandlot.Net.Transport;

/// <summary>
/// Where the server's state ticks fall on this machine's clock. The server stamps each state
/// batch with its clock as it sends it; the smallest (arrival - stamp) seen is the clocks' offset
/// plus the quickest trip down. A slot is a tick moved by that offset, less <see cref="Lead"/>
/// for the trip up, so what is sent in it arrives just before the tick. Thread-safe.
/// </summary>
internal sealed class StateSlots(double interval = 0.05, Func<double>? clock = null)
{
    /// <summary>Seconds before the tick (on the server's clock, trip down included) at which a slot's state leaves.</summary>
    public const double Lead = 0.0015;

    /// <summary>Seconds per second by which the offset may grow, to follow a clock that runs slow.</summary>
    private const double Relax = 0.0005;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly object gate = new();
    private double offset = double.MaxValue;
    private double offsetAt;
    private long passed = long.MinValue;

    public bool Known
    {
        get
        {
            lock (gate) return offset != double.MaxValue;
        }
    }

    /// <summary>Seconds on this machine's clock (the wall clock unless a test gives another).</summary>
    private double Now => clock?.Invoke() ?? watch.Elapsed.TotalSeconds;

    public void Note(uint serverTimeMs)
    {
        double now = Now;
        lock (gate)
        {
            if (offset != double.MaxValue) offset += Relax * (now - offsetAt);
            offsetAt = now;
            double seen = now - serverTimeMs / 1000.0;
            // A stamp far from the estimate is another server, or its clock restarted.
            if (offset == double.MaxValue || Math.Abs(seen - offset) > 5) offset = seen;
            else offset = Math.Min(offset, seen);
        }
    }

    /// <summary>The next slot not yet passed, and the seconds until it.</summary>
    public bool TryGetNext(out long slot, out double secondsUntil)
    {
        double now = Now;
        lock (gate)
        {
            slot = 0;
            secondsUntil = 0;
            if (offset == double.MaxValue) return false;
            double serverNow = now - offset + Lead;
            slot = (long)Math.Ceiling(serverNow / interval);
            if (slot <= passed) slot = passed + 1;
            secondsUntil = slot * interval - serverNow;
            return true;
        }
    }

    /// <summary>Forgets the server's clock (a new connection).</summary>
    public void Reset()
    {
        lock (gate)
        {
            offset = double.MaxValue;
            passed = long.MinValue;
        }
    }

    /// <summary>Seconds until the given slot (negative once it is past).</summary>
    public double SecondsUntil(long slot)
    {
        double now = Now;
        lock (gate) return slot * interval - (now - offset + Lead);
    }

    /// <summary>The slot has been served; the next one is the one after it.</summary>
    public void Passed(long slot)
    {
        lock (gate) passed = Math.Max(passed, slot);
    }
}
