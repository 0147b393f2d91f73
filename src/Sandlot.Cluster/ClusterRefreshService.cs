using Microsoft.Extensions.Hosting;

namespace Sandlot.Cluster;

/// <summary>Keeps this node in the directory while the host runs; on an orderly stop takes it out at once.</summary>
internal sealed class ClusterRefreshService(ClusterNode node) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken) => node.RunAsync(stoppingToken);

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        await node.LeaveAsync().ConfigureAwait(false);
    }
}
