namespace Sandlot.Game.Combat;

/// <summary>
/// Bounds on player damage that arrives from other clients. One hit is one ray, so it can deal no
/// more than the strongest ray of the character's weapons; and one sender cannot land hits faster
/// than the fastest weapon fires its rays, give or take network jitter.
/// </summary>
public sealed class DamageGuard
{
    /// <summary>Share by which the hit rate may exceed the fastest weapon's before hits are dropped.</summary>
    public const double RateMargin = 1.25;

    /// <summary>Shots' worth of hits that may arrive bunched together (jitter, a late packet).</summary>
    public const int BurstShots = 2;

    /// <summary>Seconds between two log lines about one sender's dropped hits.</summary>
    public const double LogInterval = 1.0;

    private readonly Dictionary<int, (double Tokens, double At)> senders = [];
    private readonly Dictionary<int, (double At, int Unsaid)> logged = [];

    /// <summary>
    /// Whether a drop from <paramref name="sender"/> gets its own log line now: one a second at most,
    /// so a flood cannot flood the log; <paramref name="unsaid"/> counts the drops passed over since.
    /// </summary>
    public bool ShouldLog(int sender, double now, out int unsaid)
    {
        var (at, count) = logged.TryGetValue(sender, out var l) ? l : (double.NegativeInfinity, 0);
        if (now - at < LogInterval)
        {
            logged[sender] = (at, count + 1);
            unsaid = 0;
            return false;
        }
        logged[sender] = (now, 0);
        unsaid = count;
        return true;
    }

    /// <summary>Whether a hit of <paramref name="damage"/> from <paramref name="sender"/> at <paramref name="now"/> (seconds) is believable.</summary>
    public bool Allow(float damage, int sender, WeaponManager? weapons, double now, out string why)
    {
        if (!float.IsFinite(damage) || damage < 0f)
        {
            why = $"damage {damage} is not a finite amount of zero or more";
            return false;
        }
        if (weapons == null)
        {
            why = "";
            return true;
        }
        float largest = weapons.LargestRayDamage;
        if (damage > largest)
        {
            why = $"damage {damage} exceeds the strongest ray's {largest}";
            return false;
        }
        double perSecond = weapons.FastestHitRate * RateMargin;
        double capacity = weapons.MostRaysPerShot * BurstShots;
        var (tokens, at) = senders.TryGetValue(sender, out var s) ? s : (capacity, now);
        tokens = Math.Min(capacity, tokens + (now - at) * perSecond);
        if (tokens < 1.0)
        {
            senders[sender] = (tokens, now);
            why = "hits faster than any weapon fires";
            return false;
        }
        senders[sender] = (tokens - 1.0, now);
        why = "";
        return true;
    }
}
