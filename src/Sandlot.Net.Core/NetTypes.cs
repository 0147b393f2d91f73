using System.Numerics;

namespace Sandlot.Net;

public enum RpcTarget
{
    /// <summary>Every client; the sender runs the call at once itself.</summary>
    All,
    Others,
    MasterClient,
}

public enum OwnershipOption
{
    /// <summary>Only the owner may hand the view on.</summary>
    Fixed,
    /// <summary>Any client may take the view; the service grants it at once.</summary>
    Takeover,
    /// <summary>Others ask; the current owner's client decides.</summary>
    Request,
}

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected, on the way into the default lobby.</summary>
    Connected,
    InLobby,
    JoiningRoom,
    InRoom,
    LeavingRoom,
}

public enum DisconnectCause
{
    None,
    ClientRequest,
    ServerUnreachable,
    Timeout,
    VersionMismatch,
    Kicked,
    ServerShutdown,
    ProtocolError,
}

/// <summary>Why a room could not be created or joined. Each value is a distinct case the game can put into words.</summary>
public enum RoomError
{
    None,
    /// <summary>Create: a room of that name exists.</summary>
    NameTaken,
    /// <summary>Join: no room of that name (any more): it closed since the list was sent, or never was.</summary>
    NotFound,
    Full,
    /// <summary>Join: the room is closed to new players.</summary>
    Closed,
    WrongPassword,
    InvalidRequest,
    /// <summary>Create: the server holds its maximum of rooms.</summary>
    TooManyRooms,
    NotInLobby,
    /// <summary>Join: too many wrong passwords for this room lately; <see cref="RoomFailure.RetryAfterSeconds"/> says when to try again.</summary>
    TooManyAttempts,
    /// <summary>Create: another server limit refused it (room properties over the server's bounds).</summary>
    ServerLimit,
    /// <summary>The server that serves the room could not be reached, or was lost before it answered (made by the client).</summary>
    Unreachable,
}

/// <summary>
/// A refused create or join as the server answered it. <see cref="Message"/> is the server's own
/// wording, for logs; show the player words chosen from <see cref="Error"/>.
/// </summary>
/// <param name="RetryAfterSeconds">For <see cref="RoomError.TooManyAttempts"/>: whole seconds until a join is checked again; otherwise 0.</param>
public readonly record struct RoomFailure(RoomError Error, string Message, int RetryAfterSeconds = 0);

/// <summary>Property values on the wire: bool, int, float, string, Vector3, Quaternion or null.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IDictionary<string, object?> source) : base(source, StringComparer.Ordinal) { }

    public static bool IsSupported(object? value) =>
        value is null or bool or int or float or string or Vector3 or Quaternion;
}

/// <summary>A room as the lobby lists it. Never carries the password, only whether one is needed.</summary>
public sealed class RoomInfo
{
    public required string Name { get; init; }
    public int PlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public bool HasPassword { get; init; }

    /// <summary>The lobby-listed custom properties.</summary>
    public PropertyTable CustomProperties { get; init; } = [];
}

public sealed class RoomOptions
{
    public byte MaxPlayers { get; set; } = 10;
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public PropertyTable CustomRoomProperties { get; set; } = [];

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby lists.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];

    /// <summary>Join credential checked by the server; never listed or sent to other clients. Null or empty: no password.</summary>
    public string? Password { get; set; }
}
