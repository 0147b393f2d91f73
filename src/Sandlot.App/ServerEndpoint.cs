using System.Net;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.App;

/// <summary>
/// Where the game connects: the --server given, or a room server embedded in this process on
/// 127.0.0.1. When the port is taken (another copy of the game hosts already) it joins that one.
/// </summary>
internal sealed class ServerEndpoint : IDisposable
{
    private readonly Thread? thread;
    private volatile bool stopping;

    private ServerEndpoint(string host, int port, Thread? thread)
    {
        Host = host;
        Port = port;
        this.thread = thread;
    }

    public string Host { get; }
    public int Port { get; }
    public bool Hosting => thread != null;

    public static ServerEndpoint Resolve(AppOptions options)
    {
        if (options.ServerHost != null) return new ServerEndpoint(options.ServerHost, options.ServerPort, null);

        var transport = LiteNetServerTransport.TryStart(IPAddress.Loopback, options.ServerPort, log: line => Console.WriteLine("[server] " + line));
        if (transport == null)
        {
            Console.WriteLine($"port {options.ServerPort} is taken: joining the room server already running on 127.0.0.1");
            return new ServerEndpoint("127.0.0.1", options.ServerPort, null);
        }
        var server = new RoomServer(transport, new ServerOptions(), line => Console.WriteLine("[server] " + line));
        ServerEndpoint? endpoint = null;
        var thread = new Thread(() =>
        {
            // The server is single-threaded; this thread alone touches it.
            while (!endpoint!.stopping)
            {
                server.Poll();
                Thread.Sleep(1);
            }
            transport.Dispose();
        })
        { IsBackground = true, Name = "room server" };
        endpoint = new ServerEndpoint("127.0.0.1", options.ServerPort, thread);
        thread.Start();
        Console.WriteLine($"hosting a room server on 127.0.0.1:{options.ServerPort}");
        return endpoint;
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join(TimeSpan.FromSeconds(2));
    }
}
