using System.Diagnostics;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sandlot.Net.Server;

namespace Sandlot.RoomServer;

/// <summary>Runs the room server until the host stops (Ctrl-C), with a status line every 10 seconds (--status-seconds).</summary>
internal sealed partial class RoomServerService(HostSettings settings, ILogger<RoomServerService> logger, IHostApplicationLifetime lifetime)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var server = EmbeddedServer.TryStart(settings.Address, settings.Port, settings.Options, line => LogLine(logger, line));
        if (server == null)
        {
            string taken = settings.Address.ToString();
            LogPortTaken(logger, taken, settings.Port);
            Environment.ExitCode = 1;
            lifetime.StopApplication();
            return;
        }
        string address = settings.Address.ToString();
        LogListening(logger, address, server.Port, settings.Options.MaxRooms, settings.Options.MaxPlayersPerRoom,
            settings.Options.AppVersion ?? "any (one lobby per version)");

        var statusInterval = TimeSpan.FromSeconds(settings.StatusSeconds);
        var earlier = server.Status;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await Task.Delay(statusInterval, stoppingToken).ConfigureAwait(false);
                var now = server.Status;
                string line = now.Line(earlier, clock.Elapsed.TotalSeconds);
                LogLine(logger, line);
                earlier = now;
                clock.Restart();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Ctrl-C or host shutdown: fall through to the orderly stop below.
        }
        LogLine(logger, "stopping: disconnecting clients");
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Line}")]
    private static partial void LogLine(ILogger logger, string line);

    [LoggerMessage(Level = LogLevel.Error, Message = "port {Port} on {Address} is taken; is another server running?")]
    private static partial void LogPortTaken(ILogger logger, string address, int port);

    [LoggerMessage(Level = LogLevel.Information,
        Message = "room server listening on {Address}:{Port} (max rooms {MaxRooms}, max players {MaxPlayers}, version {Version})")]
    private static partial void LogListening(ILogger logger, string address, int port, int maxRooms, int maxPlayers, string version);
}
