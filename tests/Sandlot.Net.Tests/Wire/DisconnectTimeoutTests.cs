using System.Diagnostics;
using System.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Wire;

public class DisconnectTimeoutTests
{
    /// <summary>
    /// A client that vanishes without a word (its link goes silent) is noticed by the server, which
    /// tells the room, and the client notices the silent server too: both after the default timeout.
    /// </summary>
    [Fact]
    public void SilentLink_IsNoticedAtBothEnds_AfterTheDefaultTimeout()
    {
        using var f = new LoopbackFixture();
        var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, f.Port), LinkConditions.Perfect);
        f.Relays.Add(relay);
        var stayer = f.CreateRoom("stayer");
        var vanisher = f.JoinRoom("vanisher", port: relay.Port);

        relay.Conditions = new LinkConditions { Loss = 1 };
        var clock = Stopwatch.StartNew();
        Assert.True(f.Until(() => stayer.Got<ToClient.PlayerLeft>() && vanisher.Disconnected), "the silent link was not noticed");
        double seconds = clock.Elapsed.TotalSeconds;

        Assert.InRange(seconds, LiteNetSettings.DisconnectTimeoutMs / 1000.0 - 0.5, 8);
        Assert.Equal(DisconnectCause.Timeout, vanisher.DisconnectCause);
        Assert.Equal(vanisher.Actor, stayer.Last<ToClient.PlayerLeft>().ActorNumber);
        Assert.Equal(1, f.Server.PlayerCount);
    }
}
