namespace Sandlot.Net.Server;

/// <summary>A snapshot of a server's counters (totals since start), safe to read from any thread.</summary>
public sealed record ServerStatus(
    int Rooms, int Players, int Connections, long MessagesIn, long MessagesOut, long BytesIn, long BytesOut, long Dropped)
{
    public static readonly ServerStatus Empty = new(0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>Milliseconds from a state update's arrival to its relayed copy's send, over the last whole second (p50, p95).</summary>
    public (double P50, double P95) StateHoldMs { get; init; }

    /// <summary>The same for remote calls.</summary>
    public (double P50, double P95) CallHoldMs { get; init; }

    /// <summary>
    /// One status line, with per-second rates against an earlier snapshot; drops show the total and
    /// how many are new since it, so an operator sees whether they are still happening.
    /// </summary>
    public string Line(ServerStatus earlier, double seconds)
    {
        double s = Math.Max(seconds, 1e-6);
        return $"rooms {Rooms}, players {Players}, connections {Connections}, " +
               $"messages in {(MessagesIn - earlier.MessagesIn) / s:0}/s out {(MessagesOut - earlier.MessagesOut) / s:0}/s, " +
               $"bytes in {(BytesIn - earlier.BytesIn) / s:0}/s out {(BytesOut - earlier.BytesOut) / s:0}/s, dropped {Dropped} (+{Dropped - earlier.Dropped}), " +
               $"held state p50 {StateHoldMs.P50:0.0} p95 {StateHoldMs.P95:0.0} ms, calls p50 {CallHoldMs.P50:0.0} p95 {CallHoldMs.P95:0.0} ms";
    }
}
