using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Sandlot.Cluster;

/// <summary>
/// Cluster mode of the dedicated server, from its command line: <c>--cluster REDIS</c> (a Redis
/// connection string) or <c>--cluster dev</c> (one machine, the silo on <c>--primary-silo-port</c> holds
/// the membership), the node's silo port, the address clients reach this node at, and the secret
/// that signs seat tokens (<c>--cluster-secret</c> or the SANDLOT_CLUSTER_SECRET environment variable).
/// </summary>
public sealed record ClusterSettings(
    string? Redis, int SiloPort, int PrimarySiloPort, IPAddress SiloAddress, string ClusterId, string Secret, string PublicAddress, string Node)
{
    public const string DevelopmentForm = "dev";
    public const int DefaultSiloPort = 11111;
    public const string SecretVariable = "SANDLOT_CLUSTER_SECRET";

    /// <summary>Null settings (and true) when <c>--cluster</c> is absent: the server runs on its own.</summary>
    public static bool TryRead(IConfiguration config, IPAddress address, int port, out ClusterSettings? settings, out string error)
    {
        settings = null;
        error = "";
        if (config["cluster"] is not { } cluster) return true;
        if (string.IsNullOrWhiteSpace(cluster))
        {
            error = "--cluster: give a Redis connection string (host:port) or \"dev\"";
            return false;
        }
        string? secret = config["cluster-secret"] ?? Environment.GetEnvironmentVariable(SecretVariable);
        if (string.IsNullOrEmpty(secret) || secret.Length < 16)
        {
            error = $"cluster mode needs a shared secret of at least 16 characters: --cluster-secret or {SecretVariable}";
            return false;
        }
        if (!TryPort(config, "silo-port", DefaultSiloPort, out int siloPort, ref error)) return false;
        if (!TryPort(config, "primary-silo-port", DefaultSiloPort, out int primary, ref error)) return false;
        var siloAddress = IPAddress.Loopback;
        if (config["silo-address"] is { } sa && !IPAddress.TryParse(sa, out siloAddress))
        {
            error = $"--silo-address: \"{sa}\" is not an IP address";
            return false;
        }
        string? publicAddress = config["public-address"];
        if (publicAddress == null)
        {
            if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            {
                error = "--public-address HOST:PORT is needed when the server listens on every address: redirected clients go there";
                return false;
            }
            publicAddress = $"{address}:{port}";
        }
        string node = config["node-name"] ?? $"{publicAddress}#{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}";
        settings = new ClusterSettings(cluster == DevelopmentForm ? null : cluster, siloPort, primary, siloAddress!,
            config["cluster-id"] ?? "sandlot", secret, publicAddress, node);
        return true;
    }

    private static bool TryPort(IConfiguration config, string key, int fallback, out int value, ref string error)
    {
        value = fallback;
        if (config[key] is not { } text) return true;
        if (int.TryParse(text, out value) && value is >= 1 and <= 65535) return true;
        error = $"--{key}: \"{text}\" is not a port from 1 to 65535";
        return false;
    }

    /// <summary>Never shows the secret, so a logged settings line cannot leak it.</summary>
    public override string ToString() =>
        $"ClusterSettings {{ Redis = {Redis ?? "dev"}, SiloPort = {SiloPort}, PublicAddress = {PublicAddress}, Node = {Node} }}";
}
