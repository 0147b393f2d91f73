using System.Net;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Server;

/// <summary>
/// A room server over UDP on a thread of its own, for the game to host on 127.0.0.1 and for the
/// dedicated server. The room server itself stays single-threaded: only this thread touches it;
/// <paramref name="log"/> is called on it too, so it must be thread-safe.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly LiteNetServerTransport transport;
    private readonly Thread thread;
    private volatile bool running = true;
    private volatile ServerStatus status = ServerStatus.Empty;

    /// <summary>Seconds the loop sleeps at most: every wake is a switch of threads, and the state ticks come every 50 ms anyway.</summary>
    private const double MaxWait = 0.025;

    private EmbeddedServer(LiteNetServerTransport transport, ServerOptions options, Action<string> log, IRoomPlacement? placement)
    {
        this.transport = transport;
        Server = new RoomServer(transport, options, log) { Placement = placement };
        thread = new Thread(Run) { IsBackground = true, Name = "Sandlot room server" };
        thread.Start();
    }

    /// <summary>Starts listening, or returns null when the port is taken (another copy is hosting).</summary>
    /// <param name="placement">Cluster mode only: where rooms of other nodes live.</param>
    /// <param name="mode">How LiteNetLib runs; the threaded mode is kept for comparison.</param>
    public static EmbeddedServer? TryStart(IPAddress address, int port, ServerOptions? options = null, Action<string>? log = null,
        IRoomPlacement? placement = null, LiteNetServerMode mode = LiteNetServerMode.Manual)
    {
        options ??= new ServerOptions();
        log ??= _ => { };
        var transport = LiteNetServerTransport.TryStart(address, port, options.AppVersion, log, mode);
        return transport == null ? null : new EmbeddedServer(transport, options, log, placement);
    }

    public int Port => transport.LocalPort;

    /// <summary>How LiteNetLib runs (threaded when manual mode was asked for but cannot serve here).</summary>
    public LiteNetServerMode TransportMode => transport.Mode;

    /// <summary>The server; touch it only from its own thread (use <see cref="Status"/> elsewhere).</summary>
    internal RoomServer Server { get; }

    /// <summary>Counters as of the latest step, from any thread.</summary>
    public ServerStatus Status => status;

    private void Run()
    {
        while (running)
        {
            // Wakes as soon as a datagram is in, or at the next state tick, to the microsecond
            // where the platform allows; the cap keeps the clock-driven parts (rate windows,
            // status) moving when all is quiet. The tick is reckoned from the clock as it is now,
            // not as of the last step: a step that sent a tick's worth took a while.
            double untilTick = Server.Options.StateSendInterval > 0 ? Server.NextStateTick - Server.WallClock : MaxWait;
            transport.WaitForTraffic(TimeSpan.FromSeconds(Math.Clamp(untilTick, 0, MaxWait)));
            Server.Poll();
            status = Server.Status;
        }
    }

    public void Dispose()
    {
        if (!running) return;
        running = false;
        thread.Join();
        transport.Dispose();
    }
}
