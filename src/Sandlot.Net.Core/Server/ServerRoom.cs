namespace Sandlot.Net.Server;

/// <summary>A room: players by actor number in join order, master client, properties, object cache and views.</summary>
internal sealed class ServerRoom(Lobby lobby, string name, int maxPlayers, PasswordCheck? password)
{
    public Lobby Lobby { get; } = lobby;
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public PasswordCheck? Password { get; } = password;
    public PasswordGuard Guesses { get; } = new();
    public PropertyTable Properties { get; } = [];
    public string[] LobbyKeys { get; set; } = [];

    /// <summary>Server time at which the lobby members were last given this room's entry.</summary>
    public double ListedAt { get; set; } = double.NegativeInfinity;

    /// <summary>Ascending actor numbers, which is join order: the first is the master client.</summary>
    public SortedList<int, ServerPlayer> Players { get; } = [];
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }

    public LinkedList<CachedObject> Objects { get; } = new();
    public Dictionary<int, CachedObject> ObjectsByRoot { get; } = [];
    public Dictionary<int, ServerView> Views { get; } = [];

    public long CachedBytes { get; set; }
    public long LatestStateBytes { get; set; }
    public int ScenePlacedViews { get; set; }

    /// <summary>Scene-placed views destroyed over the network, replayed to late joiners.</summary>
    public HashSet<int> DestroyedSceneViews { get; } = [];

    /// <summary>Remote calls waiting for the next state tick (rooms above <see cref="ServerOptions.HoldCallsAbovePlayers"/>).</summary>
    public HeldCalls HeldCalls { get; set; } = new();

    public bool IsFull => Players.Count >= MaxPlayers;

    public ServerPlayer? Master => Players.GetValueOrDefault(MasterActor);

    public bool HasPlayer(int actor) => Players.ContainsKey(actor);

    /// <summary>
    /// Who decides for a view: its owner when that number is a player here, otherwise (owner 0
    /// or a number with nobody) the master client.
    /// </summary>
    public int ControllerOf(ServerView view) => view.Owner != 0 && HasPlayer(view.Owner) ? view.Owner : MasterActor;

    public RoomInfo ToInfo() => new()
    {
        Name = Name, PlayerCount = Players.Count, MaxPlayers = MaxPlayers, IsOpen = IsOpen, IsVisible = IsVisible,
        HasPassword = Password != null, CustomProperties = LobbyProperties(),
    };

    private PropertyTable LobbyProperties()
    {
        var listed = new PropertyTable();
        foreach (var key in LobbyKeys)
            if (Properties.TryGetValue(key, out var value)) listed[key] = value;
        return listed;
    }
}
