namespace Sandlot.Net.Server;

/// <summary>The default lobby of one application version: its rooms and the clients browsing them.</summary>
internal sealed class Lobby(string appVersion)
{
    public string AppVersion { get; } = appVersion;
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);
    public List<ServerConnection> Members { get; } = [];

    /// <summary>Visible rooms whose list entry changed (or that closed) since members were told, with the time of the latest change.</summary>
    public Dictionary<string, double> Changed { get; } = new(StringComparer.Ordinal);

    /// <summary>Some member still has changes waiting (over its byte budget) after the latest round.</summary>
    public bool HasPending { get; set; }

    /// <summary>Visible rooms other nodes of a cluster host, as the directory last listed them.</summary>
    public IReadOnlyDictionary<string, RoomInfo> Remote { get; set; } = new Dictionary<string, RoomInfo>();

    /// <summary>Server time of the latest round of deltas.</summary>
    public double LastPush { get; set; } = double.NegativeInfinity;
}
