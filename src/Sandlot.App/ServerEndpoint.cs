using System.Net;
using Sandlot.Net.Server;

namespace Sandlot.App;

/// <summary>
/// Where the game connects: the --server given, or a room server embedded in this process on
/// 127.0.0.1. When the port is taken (another copy of the game hosts already) it joins that one.
/// </summary>
internal sealed class ServerEndpoint : IDisposable
{
    private readonly EmbeddedServer? server;

    private ServerEndpoint(string host, int port, EmbeddedServer? server)
    {
        Host = host;
        Port = port;
        this.server = server;
    }

    public string Host { get; }
    public int Port { get; }
    public bool Hosting => server != null;

    public static ServerEndpoint Resolve(AppOptions options)
    {
        if (options.ServerHost != null) return new ServerEndpoint(options.ServerHost, options.ServerPort, null);

        var server = EmbeddedServer.TryStart(IPAddress.Loopback, options.ServerPort, log: line => Console.WriteLine("[server] " + line));
        if (server == null)
        {
            Console.WriteLine($"port {options.ServerPort} is taken: joining the room server already running on 127.0.0.1");
            return new ServerEndpoint("127.0.0.1", options.ServerPort, null);
        }
        Console.WriteLine($"hosting a room server on 127.0.0.1:{server.Port}");
        return new ServerEndpoint("127.0.0.1", server.Port, server);
    }

    public void Dispose() => server?.Dispose();
}
