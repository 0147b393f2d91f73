using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

public sealed class SocketWaitTests : IDisposable
{
    private readonly Socket v4 = Bound(AddressFamily.InterNetwork, IPAddress.Loopback);
    private readonly Socket v6 = Bound(AddressFamily.InterNetworkV6, IPAddress.IPv6Loopback);
    private readonly Socket sender = new(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);

    private static Socket Bound(AddressFamily family, IPAddress address)
    {
        var s = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(address, 0));
        return s;
    }

    /// <summary>
    /// A wait shorter than a millisecond still waits (the server's tick would otherwise be read
    /// as due at once and be spun on, or rounded to a whole millisecond late), and ends at once
    /// when any of the sockets, not only the first, has a datagram.
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(2.5)]
    public void WaitsTheTimeGiven_UnlessASocketHasADatagram(double milliseconds)
    {
        var wait = new SocketWait([v4, v6]);
        var clock = Stopwatch.StartNew();
        Assert.False(wait.Wait(TimeSpan.FromMilliseconds(milliseconds)));
        Assert.True(clock.Elapsed.TotalMilliseconds >= milliseconds * 0.95, $"returned after {clock.Elapsed.TotalMilliseconds:0.000} ms");

        sender.SendTo([1, 2, 3], v6.LocalEndPoint!);
        Assert.True(RealTime.Until(() => v6.Available > 0, () => { }), "the datagram did not arrive");
        clock.Restart();
        Assert.True(wait.Wait(TimeSpan.FromSeconds(5)));
        Assert.True(clock.Elapsed.TotalSeconds < 1, "the wait did not end for the datagram");
    }

    public void Dispose()
    {
        v4.Dispose();
        v6.Dispose();
        sender.Dispose();
    }
}
