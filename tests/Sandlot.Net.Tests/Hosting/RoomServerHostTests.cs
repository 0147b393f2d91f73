using System.Diagnostics;
using System.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Sandlot.Net.Tests.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Hosting;

public class RoomServerHostTests
{
    [Fact]
    public void StatusLines_CountTheClient_AndCtrlC_StopsTheServerCleanly_TellingItsClientsAtOnce()
    {
        int port = RoomServerProcess.FreePort();
        using var server = new RoomServerProcess("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--status-seconds", "1");
        Assert.True(server.WaitForOutput($"listening on 127.0.0.1:{port}", 30), server.Output);

        var client = new FakeClient(new LiteNetClientTransport("127.0.0.1", port, ServerFixture.Version));
        client.Transport.Connect();
        Assert.True(Until(() => ((LiteNetClientTransport)client.Transport).IsConnected, client, 5), "could not connect");
        client.Send(new ToServer.Hello(ServerFixture.Version, "x"));
        Assert.True(Until(() => client.Got<ToClient.RoomList>(), client, 5), "not welcomed");
        client.Send(new ToServer.CreateRoom("R", 4, true, true, [], [], null));
        Assert.True(Until(() => client.Got<ToClient.Joined>(), client, 5), "no room");
        Assert.True(server.WaitForOutput("rooms 1, players 1, connections 1, messages in ", 10), server.Output);

        server.Interrupt();
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, server.WaitForExit(10));
        Assert.Contains("stopping", server.Output, StringComparison.Ordinal);
        // Told by the server's goodbye, not by the 5 s timeout.
        Assert.True(Until(() => client.Disconnected, client, 3), "the client was not told");
        Assert.True(clock.Elapsed.TotalSeconds < LiteNetSettings.DisconnectTimeoutMs / 1000.0);
        Assert.Equal(DisconnectCause.ServerShutdown, client.DisconnectCause);
    }

    [Theory]
    [InlineData("--port", "abc", 2, "--port")]
    [InlineData("--port", "70000", 2, "--port")]
    [InlineData("--address", "nowhere", 2, "--address")]
    [InlineData("--max-players", "0", 2, "--max-players")]
    [InlineData("--max-connections-per-address", "0", 2, "--max-connections-per-address")]
    [InlineData("--status-seconds", "0", 2, "--status-seconds")]
    [InlineData("--port", "TAKEN", 1, "is taken")]
    public void BadOptions_OrATakenPort_EndTheServerWithAReason(string option, string value, int exitCode, string reason)
    {
        using var taken = EmbeddedServer.TryStart(IPAddress.Loopback, 0);
        if (value == "TAKEN") value = taken!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = new RoomServerProcess(option, value);
        Assert.Equal(exitCode, server.WaitForExit(30));
        Assert.Contains(reason, server.Output, StringComparison.Ordinal);
    }

    private static bool Until(Func<bool> condition, FakeClient client, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            client.Poll();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }
}
