namespace Sandlot.Game.Lobby;

/// <summary>
/// The master's guard against a client that sends spawn requests past its own throttle (a broken
/// or hostile client could otherwise fill the room with objects). Each sender has a small bucket
/// refilled at a steady pace, so honest requests bunched up by the network still pass.
/// </summary>
internal sealed class SpawnRequestGuard(int burst, double refillSeconds)
{
    private readonly Dictionary<int, (double Tokens, double At)> senders = [];

    /// <summary>Takes one request of <paramref name="actor"/> at <paramref name="now"/> seconds; false when over its rate.</summary>
    public bool Allow(int actor, double now)
    {
        var (tokens, at) = senders.TryGetValue(actor, out var s) ? s : (burst, now);
        tokens = Math.Min(burst, tokens + Math.Max(0.0, now - at) / refillSeconds);
        bool allowed = tokens >= 1.0;
        senders[actor] = (allowed ? tokens - 1.0 : tokens, now);
        return allowed;
    }
}
