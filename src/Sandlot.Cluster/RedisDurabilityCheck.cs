using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Sandlot.Cluster;

/// <summary>
/// Warns once at start when Redis keeps nothing on disk. The membership table lives there alone: a
/// Redis that restarts empty leaves the running silos unable to renew their rows, and a node started
/// after that forms a cluster of its own.
/// </summary>
internal sealed partial class RedisDurabilityCheck(string redis, ILogger<RedisDurabilityCheck> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var options = ConfigurationOptions.Parse(redis);
        options.AllowAdmin = true;
        options.AbortOnConnectFail = false;
        try
        {
            await using var connection = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
            var server = connection.GetServer(connection.GetEndPoints()[0]);
            var appendOnly = await server.ConfigGetAsync("appendonly").ConfigureAwait(false);
            var save = await server.ConfigGetAsync("save").ConfigureAwait(false);
            bool keepsNothing = appendOnly.All(p => p.Value != "yes") && save.All(p => string.IsNullOrWhiteSpace(p.Value));
            if (keepsNothing) KeepsNothing(logger);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
        {
            // A managed Redis may refuse CONFIG; the cluster runs on regardless.
            CannotTell(logger, e);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "cluster: Redis keeps nothing on disk (appendonly no, no save points); should it restart, "
        + "the membership table is gone and nodes started after that cannot join: run it with --appendonly yes")]
    private static partial void KeepsNothing(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "cluster: could not ask Redis whether it keeps its data on disk")]
    private static partial void CannotTell(ILogger logger, Exception e);
}
