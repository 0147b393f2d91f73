namespace Sandlot.Net.Transport;

internal enum LinkPacketKind : byte { Data, Open, Close }

/// <summary><paramref name="Attempt"/> is the client's connection attempt the packet belongs to, so a reconnected client and the server keep the old connection's packets apart.</summary>
internal readonly record struct LinkPacket(double Arrival, long Order, LinkPacketKind Kind, byte[] Data, bool Reliable, int Attempt);

/// <summary>One direction of an in-memory connection: messages in flight, delivered by arrival time.</summary>
internal sealed class InMemoryLink
{
    private readonly List<LinkPacket> inFlight = [];
    private double lastReliableArrival;
    private long newestSequenced = -1;

    /// <param name="leavesIn">Seconds before the packet leaves (a state message held for its slot).</param>
    public void Send(InMemoryNetwork net, LinkConditions conditions, LinkPacketKind kind, ReadOnlySpan<byte> data, bool reliable, int attempt,
        double leavesIn = 0)
    {
        long order = net.NextOrder();
        var arrival = net.Schedule(conditions, reliable, ref lastReliableArrival);
        if (arrival is double at)
            inFlight.Add(new LinkPacket(at + leavesIn, order, kind, data.ToArray(), reliable, attempt));
    }

    /// <summary>
    /// Moves packets whose arrival time has come into <paramref name="into"/>, in arrival order.
    /// A sequenced packet older than the newest sequenced one already delivered is dropped.
    /// </summary>
    public void Deliver(double now, List<LinkPacket> into)
    {
        if (inFlight.Count == 0) return;
        inFlight.Sort(static (a, b) => a.Arrival != b.Arrival ? a.Arrival.CompareTo(b.Arrival) : a.Order.CompareTo(b.Order));
        int taken = 0;
        while (taken < inFlight.Count && inFlight[taken].Arrival <= now)
        {
            var p = inFlight[taken++];
            if (!p.Reliable)
            {
                if (p.Order < newestSequenced) continue;
                newestSequenced = p.Order;
            }
            into.Add(p);
        }
        inFlight.RemoveRange(0, taken);
    }

    public void Clear() => inFlight.Clear();
}
