using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

/// <summary>
/// Where rooms live when several room servers share one lobby. Called on the server's own thread
/// every step, so each call answers from what the implementation already holds and never waits.
/// </summary>
public interface IRoomPlacement
{
    /// <summary>The rooms of this node, sent whenever they changed (a new list each time).</summary>
    void Publish(IReadOnlyList<HostedRoom> rooms, int players);

    /// <summary>The visible rooms the other nodes host for one version; the same instance while nothing changed.</summary>
    IReadOnlyDictionary<string, RoomInfo> RemoteRooms(string appVersion);

    /// <summary>The address of the node that should hold a new room; null when this node should.</summary>
    string? PlaceCreate(string appVersion, string room);

    /// <summary>The address of the node hosting a room this node does not hold; null when none does.</summary>
    string? FindHost(string appVersion, string room);

    /// <summary>A one-time seat for this player at the node at <paramref name="address"/>.</summary>
    string IssueSeat(string nickName, string appVersion, string room, RoomOperation operation, string address);

    /// <summary>Null when the seat is good for this player, room and operation here (and spends it), else why not.</summary>
    string? CheckSeat(string token, string nickName, string appVersion, string room, RoomOperation operation);

    /// <summary>
    /// Holds a new room's name across the cluster before this node makes the room. Pending while the
    /// answer is on its way: the server asks again on a later step.
    /// </summary>
    NameClaim ClaimName(string appVersion, string room) => NameClaim.Granted;

    /// <summary>The public addresses of every node of the cluster, this one's first; the same instance while nothing changed.</summary>
    IReadOnlyList<string> NodeAddresses => [];
}

public enum NameClaim { Granted, Taken, Pending }

/// <summary>A room of this node as the directory lists it.</summary>
public readonly record struct HostedRoom(string AppVersion, RoomInfo Room);
