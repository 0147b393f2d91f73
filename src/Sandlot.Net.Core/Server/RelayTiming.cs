using System.Diagnostics;

namespace Sandlot.Net.Server;

/// <summary>
/// How long the server holds what it relays: from a datagram's arrival at the socket to the step
/// that hands the relayed copy to the transport, for state updates and remote calls apart. Kept
/// as histograms of 0.1 ms bins per wall-clock second; the last whole second is reported.
/// </summary>
internal sealed class RelayTiming
{
    private const int Bins = 1000; // 0.1 ms each, the last one takes everything from 100 ms on
    private static readonly double ticksPerBin = Stopwatch.Frequency / 10_000.0;

    private readonly long[] state = new long[Bins], calls = new long[Bins];
    private readonly List<(long At, int Count)> heldState = [], heldCalls = [];
    private long secondStart = Stopwatch.GetTimestamp();

    public (double P50, double P95) StateHold { get; private set; }
    public (double P50, double P95) CallHold { get; private set; }

    /// <summary>Arrival stamps of entries and calls relayed in this step, with how many came in at it (0 = unknown, not counted).</summary>
    public void State(long receivedAt, int entries = 1)
    {
        if (receivedAt != 0) heldState.Add((receivedAt, entries));
    }

    public void Call(long receivedAt)
    {
        if (receivedAt != 0) heldCalls.Add((receivedAt, 1));
    }

    /// <summary>The step handed its sends to the transport.</summary>
    public void Sent()
    {
        long now = Stopwatch.GetTimestamp();
        Count(state, heldState, now);
        Count(calls, heldCalls, now);
        if (now - secondStart < Stopwatch.Frequency) return;
        secondStart = now;
        StateHold = Percentiles(state);
        CallHold = Percentiles(calls);
        Array.Clear(state);
        Array.Clear(calls);
    }

    private static void Count(long[] bins, List<(long At, int Count)> held, long now)
    {
        foreach (var (at, count) in held) bins[Math.Clamp((int)((now - at) / ticksPerBin), 0, Bins - 1)] += count;
        held.Clear();
    }

    /// <summary>Milliseconds, at the upper edge of the bin.</summary>
    private static (double, double) Percentiles(long[] bins)
    {
        long total = bins.Sum();
        if (total == 0) return (0, 0);
        double p50 = 0, p95 = 0;
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            long before = seen;
            seen += bins[i];
            if (before < total * 0.5 && seen >= total * 0.5) p50 = (i + 1) / 10.0;
            if (before < total * 0.95 && seen >= total * 0.95) p95 = (i + 1) / 10.0;
        }
        return (p50, p95);
    }
}
