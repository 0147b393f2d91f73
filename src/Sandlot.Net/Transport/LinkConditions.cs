namespace Sandlot.Net.Transport;

/// <summary>
/// One-way conditions of an in-memory link. Lost reliable messages are not dropped: they arrive
/// one retransmission later (<see cref="RetransmitDelay"/>), still in order.
/// </summary>
public sealed record LinkConditions
{
    public static readonly LinkConditions Perfect = new();

    /// <summary>Seconds from send to arrival.</summary>
    public double Delay { get; init; }

    /// <summary>Up to this many extra seconds, uniform, per message.</summary>
    public double Jitter { get; init; }

    /// <summary>Chance in [0, 1] that a message is lost (unreliable) or retransmitted (reliable).</summary>
    public double Loss { get; init; }

    public double RetransmitDelay { get; init; } = 0.1;
}
