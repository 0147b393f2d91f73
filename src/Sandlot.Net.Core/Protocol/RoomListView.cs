namespace Sandlot.Net.Protocol;

/// <summary>
/// A client's copy of the lobby's room list, kept from the full list (which may come in parts)
/// and the deltas after it. Rooms keep the server's order; a new room goes to the end.
/// </summary>
public sealed class RoomListView
{
    private readonly List<RoomInfo> incoming = [];
    private List<RoomInfo> rooms = [];

    public IReadOnlyList<RoomInfo> Rooms => rooms;

    /// <summary>Applies a room-list message; true when the list changed and is complete.</summary>
    public bool Apply(Message message)
    {
        switch (message)
        {
            case ToClient.RoomList part:
                if (part.First) incoming.Clear();
                incoming.AddRange(part.Rooms);
                if (!part.Last) return false;
                rooms = [.. incoming];
                incoming.Clear();
                return true;
            case ToClient.RoomListDelta delta:
                foreach (var name in delta.Removed) rooms.RemoveAll(r => r.Name == name);
                foreach (var room in delta.Updated)
                {
                    int at = rooms.FindIndex(r => r.Name == room.Name);
                    if (at >= 0) rooms[at] = room;
                    else rooms.Add(room);
                }
                return true;
            default:
                return false;
        }
    }

    public void Clear()
    {
        incoming.Clear();
        rooms = [];
    }
}
