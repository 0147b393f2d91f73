namespace Sandlot.Net.Server;

public sealed class ServerOptions
{
    /// <summary>When set, only clients of this application version are served; others are refused. When null, every version gets its own lobby.</summary>
    public string? AppVersion { get; set; }

    public int MaxRooms { get; set; } = 1000;

    /// <summary>
    /// Seconds between the server's state ticks: every state entry relayed since the last tick goes
    /// out in one datagram per client instead of one per update. The default matches the clients'
    /// 20 updates per second, which they time to arrive just before a tick; 0 sends at the end of
    /// every step. Big rooms hold calls for the tick (<see cref="HoldCallsAbovePlayers"/>).
    /// </summary>
    public double StateSendInterval { get; set; } = 0.05;

    /// <summary>
    /// Rooms of more players than this hold remote calls for the next state tick (at most
    /// <see cref="StateSendInterval"/>): in a room of 100 a call sent at once is 99 datagrams out
    /// and 99 acknowledgements in; on the tick it rides in the datagram each player gets anyway.
    /// Smaller rooms relay calls at once. Calls stay in order with every other reliable message.
    /// </summary>
    public int HoldCallsAbovePlayers { get; set; } = 24;

    /// <summary>Seconds after a state tick in which an arriving update is sent on at once instead of at the next tick.</summary>
    public double StateLateWindow { get; set; } = 0.01;

    /// <summary>
    /// Least seconds between two rounds of room-list changes to a lobby's members: the server
    /// steps on every datagram. A member gets the whole list once, when it enters the lobby, and
    /// from then on only the entries that changed, coalesced, at most one round per interval.
    /// </summary>
    public double RoomListInterval { get; set; } = 0.1;

    /// <summary>Least seconds between two list entries of one room: a room whose listed properties change 20 times a second reaches the lobby twice.</summary>
    public double RoomListRoomInterval { get; set; } = 0.5;

    /// <summary>Room-list change bytes one lobby member is sent per second at most; what does not fit waits for the next second.</summary>
    public int MaxLobbyBytesPerSecond { get; set; } = 16 * 1024;

    /// <summary>Upper bound of a room's player limit; a room asking for 0 or more gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = Protocol.Limits.MaxPlayersPerRoom;

    public int MaxConnections { get; set; } = 4096;

    /// <summary>Live instantiated objects per room.</summary>
    public int MaxObjectsPerRoom { get; set; } = 20_000;

    /// <summary>Encoded bytes of the instantiations a room keeps for late joiners.</summary>
    public long MaxCachedBytesPerRoom { get; set; } = 8L * 1024 * 1024;

    /// <summary>Scene-placed views a room tracks (ownership and latest state).</summary>
    public int MaxScenePlacedViewsPerRoom { get; set; } = 4096;

    /// <summary>Bytes of latest state a room keeps for late joiners; beyond it new views' state is relayed but not kept.</summary>
    public long MaxLatestStateBytesPerRoom { get; set; } = 4L * 1024 * 1024;

    /// <summary>Seconds a connection may stay without a Hello before it is closed.</summary>
    public double HelloTimeoutSeconds { get; set; } = 10;

    /// <summary>Keys per player or room property table.</summary>
    public int MaxPropertiesPerTable { get; set; } = 128;

    /// <summary>Encoded size bounds of the property tables, so a room's Joined message stays bounded.</summary>
    public int MaxRoomPropertyBytes { get; set; } = 8 * 1024;

    public int MaxPlayerPropertyBytes { get; set; } = 768;

    /// <summary>Packets a connection may send per second; the rest of that second is dropped. State updates and the other messages are budgeted apart.</summary>
    public int MaxPacketsPerSecond { get; set; } = 500;

    public int MaxBytesPerSecond { get; set; } = 256 * 1024;

    /// <summary>
    /// Wrong passwords one source address may try on one room per <see cref="PasswordWindowSeconds"/>;
    /// after that its joins of the room are answered "too many attempts" (with the seconds to wait),
    /// the right password included, until the oldest miss leaves the window.
    /// </summary>
    public int MaxWrongPasswords { get; set; } = 5;

    /// <summary>Wrong passwords a room takes from all addresses together per window before every join of it waits.</summary>
    public int MaxWrongPasswordsPerRoom { get; set; } = 25;

    /// <summary>Open connections from one source address; further ones are refused.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    public double PasswordWindowSeconds { get; set; } = 10;
}
