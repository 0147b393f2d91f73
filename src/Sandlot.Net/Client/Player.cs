namespace Sandlot.Net;

/// <summary>A player of the current room as this client sees it.</summary>
public sealed class Player
{
    private readonly NetworkClient client;

    internal Player(NetworkClient client, int actorNumber, string nickName, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Unique in the room, from 1, never reused while the room lives.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => client.MasterClient == this;
    public PropertyTable CustomProperties { get; } = [];

    /// <summary>Merges into this player's properties; only the local player may set its own.</summary>
    public bool SetCustomProperties(PropertyTable changes) => client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
