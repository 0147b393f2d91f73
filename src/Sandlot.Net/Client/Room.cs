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
    public int PlayerCount => client.PlayerList.Count;

    public bool SetCustomProperties(PropertyTable changes) => client.SetRoomProperties(changes);
}
