/*
 * Wires a host into the cluster: UseSandlotCluster sets up the Orleans silo from the settings,
 * then registers the ClusterNode and the hosted service that drives its refreshes. Both ways of
 * clustering get the same failure-detection tuning. The node takes a plain string delegate for its
 * log, which LogClusterLine adapts from an ILogger.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Sandlot.Cluster;

public static class ClusterHosting
{
    /// <summary>Makes the host an Orleans silo of the cluster and registers this node's <see cref="ClusterNode"/>.</summary>
    public static void UseSandlotCluster(this HostApplicationBuilder builder, ClusterSettings settings)
    {
        // The silo's own lines are for its developers; the operator sees the node's.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            if (settings.Redis == null)
            {
                // Without Redis the silo on the primary port holds the membership, so the others
                // must name that port to join, and loopback keeps them on one machine.
                silo.UseLocalhostClustering(settings.SiloPort, gatewayPort: 0,
                    primarySiloEndpoint: new IPEndPoint(IPAddress.Loopback, settings.PrimarySiloPort), serviceId: settings.ClusterId,
                    clusterId: settings.ClusterId);
            }
            else
            {
                silo.UseRedisClustering(settings.Redis);
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = settings.ClusterId;
                });
                // Gateway port 0 opens no gateway for outside Orleans clients.
                silo.ConfigureEndpoints(settings.SiloAddress, settings.SiloPort, gatewayPort: 0);
            }
            silo.Configure<ClusterMembershipOptions>(TuneFailureDetection);
        });
        // One shared instance: the refresh loop must fill the same listings that placement
        // questions read.
        builder.Services.AddSingleton(sp => new ClusterNode(
            sp.GetRequiredService<IGrainFactory>(), settings.Node, settings.PublicAddress, new SeatTokens(settings.Secret),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<ClusterNode>().LogClusterLine()));
        builder.Services.AddHostedService<ClusterRefreshService>();
        // Without Redis there is no connection to check.
        if (settings.Redis is { } redis)
            builder.Services.AddHostedService(sp => new RedisDurabilityCheck(redis, sp.GetRequiredService<ILogger<RedisDurabilityCheck>>()));
    }

    /// <summary>A killed node is declared dead in about a second, so its activations move on long before its rooms lapse.</summary>
    public static void TuneFailureDetection(ClusterMembershipOptions o)
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.MaxProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 2;
        // One vote is enough, so a lone surviving silo can declare its peer dead without a second
        // witness.
        o.NumVotesForDeathDeclaration = 1;
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
    }
}

internal static partial class ClusterLog
{
    public static Action<string> LogClusterLine(this ILogger logger) => line => Line(logger, line);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Line}")]
    private static partial void Line(ILogger logger, string line);
}
