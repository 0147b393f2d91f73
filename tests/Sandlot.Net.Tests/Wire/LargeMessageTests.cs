using Sandlot.Net.Protocol;
using Sandlot.Net.Tests.Server;

namespace Sandlot.Net.Tests.Wire;

/// <summary>
/// Answers larger than the transport carries in one message (its fragment cap is set from the
/// 16 KiB client bound) reach the client in chunks over real UDP, and a send the transport
/// refuses anyway closes that one connection, never the server.
/// </summary>
public class LargeMessageTests
{
    /// <summary>About <paramref name="bytes"/> of properties "key0", "key1", ... (a string value holds at most 4 KiB).</summary>
    private static PropertyTable Filler(string key, int bytes)
    {
        var table = new PropertyTable();
        for (int i = 0; bytes > 0; i++, bytes -= 3000) table[$"{key}{i}"] = new string('p', Math.Min(bytes, 3000));
        return table;
    }

    [Fact]
    public void ARoomListOfSeveralRoomsWithLargeListedProperties_ReachesTheLobby()
    {
        using var f = new LoopbackFixture();
        var hosts = new List<FakeClient>();
        for (int i = 0; i < 3; i++)
        {
            var host = f.Connect($"host{i}");
            host.Send(new ToServer.CreateRoom($"Room {i}", 10, true, true, Filler("Info", 7000), ["Info0", "Info1", "Info2"], null));
            Assert.True(f.Until(() => host.Got<ToClient.Joined>()), $"room {i}");
            hosts.Add(host);
        }

        var browser = f.Connect("browser");
        Assert.True(f.Until(() => browser.Rooms.Count == 3), "the full room list");
        Assert.All(browser.RawReceived, m => Assert.InRange(m.Length, 1, Limits.MaxMessageBytes));
        Assert.All(hosts, h => Assert.False(h.Disconnected));
    }

    [Fact]
    public void AJoinedMessageOverTheTransportCap_ReachesTheJoiner()
    {
        using var f = new LoopbackFixture();
        var host = f.Connect("host");
        host.Send(new ToServer.CreateRoom("R", 30, true, true, Filler("Rules", 8000), [], null));
        Assert.True(f.Until(() => host.Got<ToClient.Joined>()));
        for (int i = 0; i < 20; i++)
        {
            var p = f.JoinRoom($"p{i}");
            p.Send(new ToServer.SetPlayerProperties(Filler("Bio", 700)));
        }
        // The host hears each change once the server holds it; join only after the last one.
        Assert.True(f.Until(() => host.Received.OfType<ToClient.PlayerProperties>().Count(m => m.Changed.ContainsKey("Bio0")) == 20));

        var late = f.JoinRoom("late");
        var joined = late.Last<ToClient.Joined>();
        Assert.True(joined.ToBytes().Length > 20_000);
        Assert.Equal(22, joined.Players.Length);
        Assert.Equal(20, joined.Players.Count(p => p.Properties.ContainsKey("Bio0")));
    }

    [Fact]
    public void ASendTheTransportRefuses_ClosesThatConnection_AndTheServerGoesOn()
    {
        using var f = new LoopbackFixture();
        var victim = f.CreateRoom("victim");
        var other = f.JoinRoom("other");
        int victimId = f.Server.ConnectionIds().Min();

        // Past the server's own checks, straight into the transport.
        f.Transport.Send(victimId, new byte[Limits.MaxMessageBytes * 3], reliable: true);

        Assert.True(f.Until(() => victim.Disconnected), "the connection is closed");
        Assert.Contains(f.Log, l => l.Contains("more than the transport sends", StringComparison.Ordinal));
        other.Send(new ToServer.Ping(7));
        Assert.True(f.Until(() => other.Got<ToClient.Pong>()), "the server still answers");
    }
}
