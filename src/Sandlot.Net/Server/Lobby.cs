namespace Sandlot.Net.Server;

/// <summary>The default lobby of one application version: its rooms and the clients browsing them.</summary>
internal sealed class Lobby(string appVersion)
{
    public string AppVersion { get; } = appVersion;
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);
    public List<ServerConnection> Members { get; } = [];

    /// <summary>The room list changed since the last push.</summary>
    public bool ListDirty { get; set; }

    /// <summary>Server time of the latest push of the list to every member.</summary>
    public double LastPush { get; set; } = double.NegativeInfinity;
}
