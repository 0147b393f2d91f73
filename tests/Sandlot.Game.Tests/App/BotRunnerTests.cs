using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sandlot.App;

namespace Sandlot.Game.Tests.App;

public class BotRunnerTests
{
    /// <summary>
    /// The run ends three seconds after every bot spawned; the minute is only a budget, generous
    /// because a loaded machine can take many seconds to get bots into the map.
    /// </summary>
    [Fact]
    public void Headless_bots_host_connect_over_udp_spawn_and_finish_without_errors()
    {
        var options = AppOptions.Parse(["--headless", "--bots", "3", "--room", "CI", "--map", "Mars", "--seconds", "60"], out var error)!;
        Assert.Null(error);

        var inMap = new Stopwatch();
        int code = BotRunner.Run(options with { ServerPort = FreeUdpPort() }, pilots =>
        {
            if (pilots.All(p => p.Spawned)) inMap.Start();
            return inMap.Elapsed.TotalSeconds >= 3;
        });

        Assert.Equal(0, code);
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
