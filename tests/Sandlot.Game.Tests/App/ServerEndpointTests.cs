/*
 * Pins down when a client hosts a server of its own: with only a port given, the endpoint uses a
 * server already listening there and takes over once it is gone, while a given host rules hosting
 * out.
 */
using System.Net;
using System.Net.Sockets;
using Sandlot.App;
using Sandlot.Net.Server;

namespace Sandlot.Game.Tests.App;

public class ServerEndpointTests
{
    [Fact]
    public void A_copy_that_joined_another_copys_server_hosts_one_once_that_copy_has_quit()
    {
        int port = FreeUdpPort();
        var first = EmbeddedServer.TryStart(IPAddress.Loopback, port)!;
        using var endpoint = ServerEndpoint.Resolve(new AppOptions { ServerPort = port });
        Assert.False(endpoint.Hosting);
        Assert.False(endpoint.HostIfAlone()); // the first copy still hosts

        first.Dispose();
        // Nothing takes over by itself when the first server goes; this call does it.
        Assert.True(endpoint.HostIfAlone());
        Assert.True(endpoint.Hosting);
        Assert.Equal(("127.0.0.1", port), (endpoint.Host, endpoint.Port));
        // False although it hosts by now: the result tells whether this call started a server.
        Assert.False(endpoint.HostIfAlone());
    }

    [Fact]
    public void With_a_server_given_it_never_hosts()
    {
        using var endpoint = ServerEndpoint.Resolve(new AppOptions { ServerHost = "127.0.0.1", ServerPort = FreeUdpPort() });
        Assert.False(endpoint.HostIfAlone());
        Assert.False(endpoint.Hosting);
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
