using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

/// <summary>One client connection as the server sees it: lobby or room, limits, pending state batch.</summary>
internal sealed class ServerConnection(int id)
{
    public int Id { get; } = id;
    public bool Welcomed { get; set; }
    public double ConnectedAt { get; set; }
    public string AppVersion { get; set; } = "";
    public string NickName { get; set; } = "";
    public Lobby? Lobby { get; set; }
    public ServerRoom? Room { get; set; }
    public ServerPlayer? Player { get; set; }
    public SeatGrant? Seat { get; set; }
    public RateLimiter Rate;

    /// <summary>State updates have a budget of their own: a busy stream must not use up the one of the operations, which are never resent.</summary>
    public RateLimiter StateRate;

    /// <summary>Bit per <see cref="DropReason"/> already logged for this connection; later drops are only counted.</summary>
    public int LoggedDrops { get; set; }

    /// <summary>The peer's source address as the transport reported it.</summary>
    public string Address { get; set; } = "";

    /// <summary>State entries waiting for the end of the step; header written when the first entry comes.</summary>
    public WireWriter StateBatch { get; } = new(Limits.StateBatchBytes + 64);
    public int StateBatchCount { get; set; }

    /// <summary>
    /// Socket arrival stamps of the entries in the batch, for the relay's timing, with how many
    /// entries in a row share each: the entries of one datagram do.
    /// </summary>
    public List<(long At, int Entries)> StateBatchArrivals { get; } = [];
    public bool InLobby => Welcomed && Room == null;

    /// <summary>Rooms whose entry this lobby member still has to be sent (coalesced: the latest state goes when it does).</summary>
    public HashSet<string> PendingRooms { get; } = new(StringComparer.Ordinal);

    /// <summary>Room-list delta bytes sent to this member in the current second, against the per-client cap.</summary>
    public RateLimiter LobbyPush;

    /// <summary>When this member last got the whole list: changes older than that are in it.</summary>
    public double LobbySince { get; set; }
}
