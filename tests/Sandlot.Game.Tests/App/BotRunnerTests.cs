using System.Net;
using System.Net.Sockets;
using Sandlot.App;

namespace Sandlot.Game.Tests.App;

public class BotRunnerTests
{
    [Fact]
    public void Headless_bots_host_connect_over_udp_spawn_and_finish_without_errors()
    {
        var options = AppOptions.Parse(["--headless", "--bots", "3", "--room", "CI", "--map", "Mars", "--seconds", "6"], out var error)!;
        Assert.Null(error);

        int code = BotRunner.Run(options with { ServerPort = FreeUdpPort() });

        Assert.Equal(0, code);
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
