namespace Sandlot.Net.Server;

/// <summary>Fixed one-second windows of packets and bytes for one connection.</summary>
internal struct RateLimiter
{
    private double windowStart;
    private int packets;
    private long bytes;

    /// <summary>Counts a packet; false when it is over either budget of the current second.</summary>
    public bool Allow(double now, int size, int maxPackets, long maxBytes)
    {
        if (now - windowStart >= 1.0 || now < windowStart)
        {
            windowStart = now;
            packets = 0;
            bytes = 0;
        }
        packets++;
        bytes += size;
        return packets <= maxPackets && bytes <= maxBytes;
    }

    /// <summary>Bytes still allowed in the current second (a new second starts a full budget).</summary>
    public long BytesLeft(double now, long maxBytes)
    {
        if (now - windowStart >= 1.0 || now < windowStart)
        {
            windowStart = now;
            packets = 0;
            bytes = 0;
        }
        return maxBytes - bytes;
    }
}
