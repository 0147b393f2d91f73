namespace Sandlot.Net.Protocol;

/// <summary>First byte of every message. Client-to-server types are below 64, server-to-client types from 64.</summary>
public enum MessageType : byte
{
    Hello = 1,
    SetNickName = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetPlayerProperties = 6,
    SetRoomProperties = 7,
    Instantiate = 8,
    Destroy = 9,
    TransferOwnership = 10,
    RequestOwnership = 11,
    RemoteCall = 12,
    State = 13,
    Ping = 14,
    PlacedViews = 15,
    SeatToken = 16,

    Welcome = 64,
    Refused = 65,
    JoinedLobby = 66,
    RoomList = 67,
    Joined = 68,
    OperationFailed = 69,
    LeftRoom = 70,
    PlayerJoined = 71,
    PlayerLeft = 72,
    PlayerNickName = 73,
    MasterChanged = 74,
    PlayerProperties = 75,
    RoomProperties = 76,
    Instantiated = 77,
    Destroyed = 78,
    OwnerChanged = 79,
    OwnershipRequested = 80,
    RemoteCallFrom = 81,
    StateFrom = 82,
    Pong = 83,
    Chunk = 84,
    RoomListDelta = 85,
    Redirect = 86,
    ClusterNodes = 87,
}

/// <summary>Why the server turned a connection away (sent in <see cref="ToClient.Refused"/>, then the connection closes).</summary>
public enum RefuseReason : byte
{
    None,
    /// <summary>The client speaks another wire protocol version.</summary>
    ProtocolMismatch,
    /// <summary>The server is pinned to one application version and the client has another.</summary>
    VersionMismatch,
    ServerFull,
    BadHello,
    /// <summary>The source address holds the most connections the server allows one address.</summary>
    TooManyFromAddress,
}

/// <summary>Which room operation an <see cref="ToClient.OperationFailed"/> answers.</summary>
public enum RoomOperation : byte
{
    Create = 1,
    Join = 2,
}
