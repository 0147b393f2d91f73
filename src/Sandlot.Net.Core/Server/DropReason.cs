namespace Sandlot.Net.Server;

/// <summary>Why the server dropped an inbound message (or one state entry of it).</summary>
public enum DropReason
{
    /// <summary>Failed to decode: truncated, unknown type, bad value, trailing bytes.</summary>
    Malformed,
    /// <summary>Over the message size, a string, count or table bound.</summary>
    Oversized,
    /// <summary>Over the connection's packets or bytes per second.</summary>
    RateLimited,
    /// <summary>Anything but Hello before Welcome, or a second Hello.</summary>
    NotWelcomed,
    /// <summary>A room operation outside a room, or a lobby operation inside one.</summary>
    WrongPlace,
    /// <summary>A view or object that does not exist (any more) in the room.</summary>
    UnknownView,
    /// <summary>Not the owner, not the master client, or a view id outside the sender's range.</summary>
    NotAllowed,
    /// <summary>The room's object or property limits are reached.</summary>
    LimitReached,
    /// <summary>Counted by the transport: datagrams from unknown peers, oversized fragments, garbage.</summary>
    Transport,
}
