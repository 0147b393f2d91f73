/*
 * Runs the room server as a background service: starts it, logs where it listens, then writes a
 * status line per interval until the host stops. ExecuteAsync spans the server's whole life, so
 * leaving it by any path disposes the server. A failed start sets a failing exit code and asks the
 * host to stop, and the program returns that code. A cluster node, when one is registered, is
 * handed to the server at the start and read again for the totals on each line.
 */
using System.Diagnostics;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sandlot.Cluster;
using Sandlot.Net.Server;

namespace Sandlot.RoomServer;

/// <summary>Runs the room server until the host stops (Ctrl-C), with a status line every 10 seconds (--status-seconds).
/// In cluster mode the node's part of the cluster's lobby is <paramref name="cluster"/>, and the line adds the cluster's totals.</summary>
internal sealed partial class RoomServerService(HostSettings settings, ILogger<RoomServerService> logger, IHostApplicationLifetime lifetime,
    IEnumerable<ClusterNode> cluster) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The container supplies an empty sequence when no node is registered, so node is null
        // outside cluster mode; a plain ClusterNode parameter would fail to resolve there.
        var node = cluster.FirstOrDefault();
        using var server = EmbeddedServer.TryStart(settings.Address, settings.Port, settings.Options, line => LogLine(logger, line), node, settings.Transport);
        if (server == null)
        {
            string taken = settings.Address.ToString();
            LogPortTaken(logger, taken, settings.Port);
            // Set before the stop is requested, so the code is in place when the host's run ends.
            // Returning alone would leave the process running with no server in it.
            Environment.ExitCode = 1;
            lifetime.StopApplication();
            return;
        }
        string address = settings.Address.ToString();
        string transport = server.TransportMode.ToString().ToLowerInvariant();
        LogListening(logger, address, server.Port, settings.Options.MaxRooms, settings.Options.MaxPlayersPerRoom,
            settings.Options.AppVersion ?? "any (one lobby per version)", transport);
        if (node != null) LogNode(logger, node.Node, node.Address);

        var statusInterval = TimeSpan.FromSeconds(settings.StatusSeconds);
        // Each line compares two snapshots over the time between them, so the snapshot and the
        // clock must be renewed together after each line.
        var earlier = server.Status;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                // Passing the token lets a stop end the wait at once by throwing; otherwise it
                // could last the full interval, up to 3600 seconds.
                await Task.Delay(statusInterval, stoppingToken).ConfigureAwait(false);
                var now = server.Status;
                // Uses the measured time, since a delay can overrun the interval asked for.
                string line = now.Line(earlier, clock.Elapsed.TotalSeconds);
                if (node != null)
                {
                    var (nodes, rooms, players) = node.Totals;
                    line += $"; cluster: {nodes} nodes, {rooms} rooms, {players} players";
                }
                LogLine(logger, line);
                earlier = now;
                clock.Restart();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Ctrl-C or host shutdown: fall through to the orderly stop below.
        }
        // The server is disposed when the method ends, after this line is logged.
        LogLine(logger, "stopping: disconnecting clients");
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "cluster node {Node}: clients are redirected here at {Address}")]
    private static partial void LogNode(ILogger logger, string node, string address);

    /// <summary>
    /// The text is passed as a value, so braces inside it are not read as placeholders.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Line}")]
    private static partial void LogLine(ILogger logger, string line);

    /// <summary>
    /// Placeholders are matched to parameters by name, so their order may differ, but renaming one
    /// side alone breaks the match.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "port {Port} on {Address} is taken; is another server running?")]
    private static partial void LogPortTaken(ILogger logger, string address, int port);

    [LoggerMessage(Level = LogLevel.Information,
        Message = "room server listening on {Address}:{Port} (max rooms {MaxRooms}, max players {MaxPlayers}, version {Version}, transport {Transport})")]
    private static partial void LogListening(ILogger logger, string address, int port, int maxRooms, int maxPlayers, string version, string transport);
}
