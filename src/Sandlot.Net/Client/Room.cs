namespace Sandlot.Net;

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    private readonly NetworkClient client;

    internal Room(NetworkClient client, string name) { this.client = client; Name = name; }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; } = true;
    public bool IsVisible { get; internal set; } = true;
    public PropertyTable CustomProperties { get; } = [];

    /// <summary>
    /// The password this client gave to get in (null when it gave none), so that what it starts in
    /// this process (its bots) can follow it. The server never tells anyone a room's password.
    /// </summary>
    public string? Password { get; internal set; }
    public int PlayerCount => client.PlayerList.Count;

    public bool SetCustomProperties(PropertyTable changes) => client.SetRoomProperties(changes);
}
