using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

/// <summary>Cluster mode: rooms of other nodes in the lobby lists, and redirects to where a room lives.</summary>
public sealed partial class RoomServer
{
    private bool roomsChanged = true;

    private IReadOnlyList<string> sentNodes = [];

    // Creates waiting for the cluster to hold their room's name, asked again each step.
    private readonly List<(ServerConnection Connection, ToServer.CreateRoom Request)> claimingCreates = [];

    /// <summary>Null for a server on its own (the default); set once before the first step.</summary>
    public IRoomPlacement? Placement { get; set; }

    /// <summary>Publishes this node's rooms when they changed and folds the other nodes' rooms into the lobbies.</summary>
    private void StepPlacement()
    {
        if (Placement == null) return;
        if (claimingCreates.Count > 0)
        {
            var due = claimingCreates.ToList();
            claimingCreates.Clear();
            foreach (var (c, m) in due)
                if (connections.TryGetValue(c.Id, out var still) && still == c) CreateHere(c, m);
        }
        if (!ReferenceEquals(Placement.NodeAddresses, sentNodes))
        {
            sentNodes = Placement.NodeAddresses;
            if (NodesMessage() is { } nodes)
                foreach (var c in connections.Values)
                    if (c.Welcomed) Send(c, nodes);
        }
        if (roomsChanged)
        {
            roomsChanged = false;
            var hosted = new List<HostedRoom>();
            foreach (var lobby in lobbies.Values)
                foreach (var room in lobby.Rooms.Values)
                    if (room.IsVisible) hosted.Add(new HostedRoom(lobby.AppVersion, room.ToInfo()));
            Placement.Publish(hosted, PlayerCount);
        }
        foreach (var lobby in lobbies.Values)
        {
            var remote = Placement.RemoteRooms(lobby.AppVersion);
            if (ReferenceEquals(remote, lobby.Remote)) continue;
            foreach (var (name, info) in remote)
                if (!lobby.Remote.TryGetValue(name, out var was) || !SameListing(was, info)) lobby.Changed[name] = Now;
            foreach (var name in lobby.Remote.Keys)
                if (!remote.ContainsKey(name)) lobby.Changed[name] = Now;
            lobby.Remote = remote;
        }
    }

    /// <summary>Every node's address, so the client has somewhere to go should this node die.</summary>
    private void SendNodes(ServerConnection c)
    {
        if (NodesMessage() is { } nodes) Send(c, nodes);
    }

    private ToClient.ClusterNodes? NodesMessage() =>
        Placement?.NodeAddresses is { Count: > 0 } nodes ? new ToClient.ClusterNodes([.. nodes.Take(ToClient.ClusterNodes.MaxNodes)]) : null;

    /// <summary>False when the create waits for its name (parked) or was refused because another node holds it.</summary>
    private bool ClaimedHere(ServerConnection c, ToServer.CreateRoom m)
    {
        switch (Placement?.ClaimName(c.AppVersion, m.Name) ?? NameClaim.Granted)
        {
            case NameClaim.Granted:
                return true;
            case NameClaim.Pending:
                claimingCreates.Add((c, m));
                return false;
            default:
                Send(c, new ToClient.OperationFailed(RoomOperation.Create, RoomError.NameTaken, $"a room named \"{m.Name}\" exists on another server"));
                return false;
        }
    }

    private static bool SameListing(RoomInfo a, RoomInfo b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.HasPassword == b.HasPassword &&
        a.CustomProperties.Count == b.CustomProperties.Count &&
        a.CustomProperties.All(p => b.CustomProperties.TryGetValue(p.Key, out var v) && Equals(v, p.Value));

    /// <summary>The list entry of a room, local or on another node; null when it is not listed.</summary>
    private static RoomInfo? Listed(Lobby lobby, string name) =>
        lobby.Rooms.TryGetValue(name, out var room) ? (room.IsVisible ? room.ToInfo() : null) : lobby.Remote.GetValueOrDefault(name);

    private void OnSeatToken(ServerConnection c, ToServer.SeatToken m)
    {
        if (Placement == null)
        {
            Drop(c, DropReason.Malformed, "a seat token outside a cluster");
            return;
        }
        string? error = Placement.CheckSeat(m.Token, c.NickName, c.AppVersion, m.Room, m.Operation);
        if (error != null) log($"connection {c.Id} ({Printable(c.NickName)}): seat for \"{Printable(m.Room)}\" refused: {error}");
        c.Seat = new SeatGrant(m.Operation, m.Room, error);
    }

    /// <summary>
    /// True when the request was answered here (redirected or refused for its seat); false to serve it on this node.
    /// A presented seat is spent by the request after it, whatever that request is.
    /// </summary>
    private bool RedirectOrRefuse(ServerConnection c, RoomOperation operation, string room)
    {
        var seat = c.Seat;
        c.Seat = null;
        if (Placement == null || c.Room != null) return false;
        if (seat is { } s && s.Operation == operation && s.Room == room)
        {
            if (s.Error == null) return false;
            Send(c, new ToClient.OperationFailed(operation, RoomError.InvalidRequest, $"the seat was refused: {s.Error}"));
            return true;
        }
        string? address = operation == RoomOperation.Create
            ? (c.Lobby!.Rooms.ContainsKey(room) || c.Lobby.Remote.ContainsKey(room) ? null : Placement.PlaceCreate(c.AppVersion, room))
            : (c.Lobby!.Rooms.ContainsKey(room) ? null : Placement.FindHost(c.AppVersion, room));
        if (address == null) return false;
        string token = Placement.IssueSeat(c.NickName, c.AppVersion, room, operation, address);
        log($"connection {c.Id} ({Printable(c.NickName)}): {operation} \"{Printable(room)}\" redirected to {address}");
        Send(c, new ToClient.Redirect(operation, room, address, token));
        return true;
    }
}

/// <summary>A seat presented on a connection, for its next create or join; <see cref="Error"/> null when it was good.</summary>
internal sealed record SeatGrant(RoomOperation Operation, string Room, string? Error);
