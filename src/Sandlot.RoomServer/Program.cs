// Dedicated room server. Listens on 127.0.0.1 by default, so nothing is exposed by accident;
// pass --address 0.0.0.0 to host for other machines.
//   dotnet run --project src/Sandlot.RoomServer -- [--address 127.0.0.1] [--port 27015]
//       [--max-rooms 1000] [--max-players 255] [--max-connections-per-address 32] [--app-version X] [--status-seconds 10]
//       [--transport manual|threaded] [--hold-calls-above 24]
//       [--cluster REDIS|dev --cluster-secret S --silo-port 11111 [--primary-silo-port 11111] [--public-address HOST:PORT]]
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sandlot.Cluster;
using Sandlot.RoomServer;

var builder = Host.CreateApplicationBuilder(args);
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o =>
{
    o.SingleLine = true;
    o.TimestampFormat = "HH:mm:ss ";
});
if (!HostSettings.TryRead(builder.Configuration, out var settings, out string error))
{
    Console.Error.WriteLine(error);
    return 2;
}
if (!ClusterSettings.TryRead(builder.Configuration, settings.Address, settings.Port, out var cluster, out error))
{
    Console.Error.WriteLine(error);
    return 2;
}
builder.Services.AddSingleton(settings);
if (cluster != null) builder.UseSandlotCluster(cluster);
builder.Services.AddHostedService<RoomServerService>();
using var host = builder.Build();
var lifetime = host.Services.GetRequiredService<IHostApplicationLifetime>();
try
{
    await host.RunAsync();
}
catch (OperationCanceledException) when (lifetime.ApplicationStopping.IsCancellationRequested && !lifetime.ApplicationStarted.IsCancellationRequested)
{
    // Stopped while still starting (a cluster node waits for its Redis): nothing was served yet,
    // so this is an ordinary stop, not a crash.
    Console.Error.WriteLine("stopped before the server had started");
}
#pragma warning disable CA1031 // whatever stopped the start, the host has logged it whole; end with the reason
catch (Exception e) when (!lifetime.ApplicationStarted.IsCancellationRequested)
#pragma warning restore CA1031
{
    // A start that fails (a cluster node whose Redis cannot be reached) ends the process with its
    // reason and a failing exit code rather than an unhandled exception and a core dump.
    Console.Error.WriteLine($"the server could not start: {e.Message}");
    return 1;
}
return Environment.ExitCode;
