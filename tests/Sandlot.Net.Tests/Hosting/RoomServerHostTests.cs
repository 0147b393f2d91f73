/*
 * Runs the dedicated server as a child process and judges it from outside, by its console output,
 * its exit code and what a connected client is told. RoomServerProcess starts the server and
 * collects its output, while RealTime bounds the waits and polls the client, which receives
 * nothing unless it is pumped. The first test follows a healthy server from listening to Ctrl-C;
 * the other two expect it to end by itself with a readable reason.
 */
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
        // A status line every second makes the counts checked below appear well within the 30
        // second budget.
        using var server = new RoomServerProcess("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--status-seconds", "1");
        Assert.True(server.WaitForOutput($"listening on 127.0.0.1:{port}", RealTime.Budget), server.Output);

        var client = new FakeClient(new LiteNetClientTransport("127.0.0.1", port, ServerFixture.Version));
        client.Transport.Connect();
        Assert.True(RealTime.Until(() => ((LiteNetClientTransport)client.Transport).IsConnected, client.Poll), "could not connect");
        client.Send(new ToServer.Hello(ServerFixture.Version, "x"));
        Assert.True(RealTime.Until(() => client.Got<ToClient.RoomList>(), client.Poll), "not welcomed");
        client.Send(new ToServer.CreateRoom("R", 4, true, true, [], [], null));
        Assert.True(RealTime.Until(() => client.Got<ToClient.Joined>(), client.Poll), "no room");
        // One client that has created and entered a room counts once as a player and once as a
        // connection. The text stops before the message count, which varies from run to run.
        Assert.True(server.WaitForOutput("rooms 1, players 1, connections 1, messages in ", RealTime.Budget), server.Output);

        server.Interrupt();
        // A server still running after the budget yields null, which fails this check just as a
        // wrong exit code does.
        Assert.Equal(0, server.WaitForExit(RealTime.Budget));
        Assert.Contains("stopping", server.Output, StringComparison.Ordinal);
        // Told by the server's goodbye: a client that only timed out would say Timeout.
        Assert.True(RealTime.Until(() => client.Disconnected, client.Poll), "the client was not told");
        Assert.Equal(DisconnectCause.ServerShutdown, client.DisconnectCause);
    }

    [Fact]
    public void AClusterNodeWhoseRedisCannotBeReached_EndsWithItsReason_NotACrash()
    {
        string Free() => RoomServerProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = new RoomServerProcess("--port", Free(), "--cluster", "127.0.0.1:1", "--cluster-secret", "a test secret of some length", "--silo-port", Free());
        // Twice the usual budget, as the server has to give up on Redis before it can exit.
        int? code = server.WaitForExit(60);
        Assert.True(code == 1, $"exit {code}: {server.Output}");
        Assert.Contains("the server could not start", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", server.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--port", "abc", 2, "--port")]
    [InlineData("--port", "70000", 2, "--port")]
    [InlineData("--address", "nowhere", 2, "--address")]
    [InlineData("--max-players", "0", 2, "--max-players")]
    [InlineData("--max-connections-per-address", "0", 2, "--max-connections-per-address")]
    [InlineData("--status-seconds", "0", 2, "--status-seconds")]
    [InlineData("--transport", "sideways", 2, "--transport")]
    [InlineData("--transport", "1", 2, "--transport")]
    [InlineData("--port", "TAKEN", 1, "is taken")]
    public void BadOptions_OrATakenPort_EndTheServerWithAReason(string option, string value, int exitCode, string reason)
    {
        // Port 0 lets the system pick a free port. This server holds it until the test ends, so
        // the child given that port in the TAKEN row cannot bind it.
        using var taken = EmbeddedServer.TryStart(IPAddress.Loopback, 0);
        if (value == "TAKEN") value = taken!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = new RoomServerProcess(option, value);
        // Code 2 stands for a refused option and 1 for a start that failed, as with the
        // unreachable Redis above.
        Assert.Equal(exitCode, server.WaitForExit(RealTime.Budget));
        Assert.Contains(reason, server.Output, StringComparison.Ordinal);
    }
}
