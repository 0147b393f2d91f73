using System.Net;
using Sandlot.Net;
using Sandlot.Net.Server;

namespace Sandlot.App;

/// <summary>
/// Where the game connects: the --server given, or a room server embedded in this process on
/// 127.0.0.1. When the port is taken (another copy of the game hosts already) it joins that one,
/// and hosts itself once that copy has quit, so the next Connect finds a server again.
/// </summary>
public sealed class ServerEndpoint : IDisposable, INetworkCallbacks
{
    private readonly bool local;
    private readonly Lock gate = new();
    private EmbeddedServer? server;

    private ServerEndpoint(string host, int port, EmbeddedServer? server, bool local)
    {
        Host = host;
        Port = port;
        this.server = server;
        this.local = local;
    }

    public string Host { get; }
    public int Port { get; }

    /// <summary>Every server given (the first is <see cref="Host"/>:<see cref="Port"/>), for the client to move to should one die.</summary>
    public IReadOnlyList<string> Servers { get; private init; } = [];
    public bool Hosting => server != null;

    public static ServerEndpoint Resolve(AppOptions options)
    {
        if (options.ServerHost != null) return new ServerEndpoint(options.ServerHost, options.ServerPort, null, local: false) { Servers = options.Servers };

        var server = StartServer(options.ServerPort);
        if (server == null)
        {
            Console.WriteLine($"port {options.ServerPort} is taken: joining the room server already running on 127.0.0.1");
            return new ServerEndpoint("127.0.0.1", options.ServerPort, null, local: true);
        }
        Console.WriteLine($"hosting a room server on 127.0.0.1:{server.Port}");
        return new ServerEndpoint("127.0.0.1", server.Port, server, local: true);
    }

    /// <summary>Hosts on the joined port when it is free again; false with a --server, while hosting, or while the port is taken.</summary>
    public bool HostIfAlone()
    {
        // Headless bots step their worlds side by side, so several may lose the server at once.
        lock (gate)
        {
            if (!local || server != null) return false;
            server = StartServer(Port);
            if (server == null) return false;
            Console.WriteLine($"the room server on 127.0.0.1:{Port} is gone: hosting one here");
            return true;
        }
    }

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause) => HostIfAlone();

    public void Dispose()
    {
        lock (gate) server?.Dispose();
    }

    private static EmbeddedServer? StartServer(int port) =>
        EmbeddedServer.TryStart(IPAddress.Loopback, port, log: line => Console.WriteLine("[server] " + line));
}
