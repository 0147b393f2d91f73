using System.Numerics;

namespace Sandlot.Net;

/// <summary>
/// What the client learns from its room link, in arrival order. The server link decodes wire
/// messages into these; the offline link makes them itself. Keeping the client's logic on these
/// records keeps it independent of the wire layout.
/// </summary>
internal abstract record Inbound;

internal sealed record InConnected : Inbound;

internal sealed record InJoinedLobby : Inbound;

internal sealed record InRoomList(IReadOnlyList<RoomInfo> Rooms) : Inbound;

internal sealed record InCreateFailed(RoomFailure Failure) : Inbound;

internal sealed record InJoinFailed(RoomFailure Failure) : Inbound;

internal sealed record InJoinedRoom(RoomSnapshot Room) : Inbound;

internal sealed record InLeftRoom : Inbound;

internal sealed record InPlayerJoined(PlayerSnapshot Player) : Inbound;

internal sealed record InPlayerLeft(int ActorNumber) : Inbound;

internal sealed record InMasterChanged(int ActorNumber) : Inbound;

internal sealed record InNickName(int ActorNumber, string NickName) : Inbound;

internal sealed record InPlayerProperties(int ActorNumber, PropertyTable Changes) : Inbound;

internal sealed record InRoomProperties(PropertyTable Changes) : Inbound;

internal sealed record InInstantiate(InstantiationRecord Record) : Inbound;

internal sealed record InDestroy(int ViewId) : Inbound;

internal sealed record InOwnerChanged(int ViewId, int OwnerActorNr) : Inbound;

internal sealed record InOwnershipRequest(int ViewId, int RequesterActorNr) : Inbound;

internal sealed record InRemoteCall(int ViewId, string Method, object?[] Args, int SenderActorNr, double SentTime) : Inbound;

internal sealed record InState(int ViewId, List<object?> Values, int SenderActorNr, double SentTime) : Inbound;

internal sealed record InDisconnected(DisconnectCause Cause) : Inbound;

/// <summary>The server's echo of a round-trip ping.</summary>
internal sealed record InPong(uint ClientTimeMs) : Inbound;

internal sealed record PlayerSnapshot(int ActorNumber, string NickName, PropertyTable Properties);

internal sealed record RoomSnapshot(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    PropertyTable Properties,
    int LocalActorNumber,
    int MasterActorNumber,
    IReadOnlyList<PlayerSnapshot> Players);

/// <summary>One networked creation: the template, where, and the ids of its views in hierarchy order.</summary>
internal sealed record InstantiationRecord(
    string Template,
    Vector3 Position,
    Quaternion Rotation,
    byte Group,
    object?[]? Data,
    int[] ViewIds,
    int CreatorActorNr,
    int OwnerActorNr,
    bool IsSceneObject)
{
    /// <summary>Per-view owners when they differ (a late joiner's copy of a transferred object); else all <see cref="OwnerActorNr"/>.</summary>
    public int[]? Owners { get; init; }

    /// <summary>Per-view ownership options as the creator set them.</summary>
    public OwnershipOption[]? Options { get; init; }
}
