namespace Sandlot.Net.Transport;

/// <summary>
/// A deterministic in-process network: one server endpoint and any number of clients, on a
/// virtual clock that the test advances. Every message is copied, so nothing is shared by
/// reference between the ends, and delay, jitter and loss come from one seeded generator.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Random random;
    private readonly List<InMemoryClientTransport> clients = [];
    private int nextConnection = 1;
    private long nextOrder;

    public InMemoryNetwork(int seed = 1, LinkConditions? conditions = null)
    {
        random = new Random(seed);
        Conditions = conditions ?? LinkConditions.Perfect;
        Server = new InMemoryServerTransport(this);
    }

    /// <summary>Virtual time in seconds; messages are delivered once it reaches their arrival time.</summary>
    public double Now { get; private set; }

    /// <summary>Applies to both directions of every link made after it is set; each client may override.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>Seconds of silence after which a cut link reports a timeout at both ends.</summary>
    public double DisconnectTimeout { get; set; } = 5;

    public InMemoryServerTransport Server { get; }

    /// <summary>Other in-process networks by the address a redirect names, for clusters of servers in one test.</summary>
    public Func<string, InMemoryNetwork?>? Neighbours { get; set; }

    public IReadOnlyList<InMemoryClientTransport> Clients => clients;

    public InMemoryClientTransport CreateClient(LinkConditions? conditions = null)
    {
        var client = new InMemoryClientTransport(this, conditions ?? Conditions) { Address = $"10.{clients.Count / 65536 % 256}.{clients.Count / 256 % 256}.{clients.Count % 256}" };
        clients.Add(client);
        return client;
    }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    public void AdvanceTo(double time) => Now = Math.Max(Now, time);

    internal int AllocateConnection() => nextConnection++;

    /// <summary>Network-wide send order, so messages arriving at the same moment are handled in the order they were sent.</summary>
    internal long NextOrder() => nextOrder++;

    internal InMemoryClientTransport? FindClient(int connection) => clients.Find(c => c.ConnectionId == connection);

    /// <summary>Arrival time of a message sent now on a link, or null when it is lost.</summary>
    internal double? Schedule(LinkConditions link, bool reliable, ref double lastReliableArrival)
    {
        double arrival = Now + link.Delay + (link.Jitter > 0 ? random.NextDouble() * link.Jitter : 0);
        bool lost = link.Loss > 0 && random.NextDouble() < link.Loss;
        if (!reliable)
            return lost ? null : arrival;
        while (lost)
        {
            arrival += link.RetransmitDelay;
            lost = random.NextDouble() < link.Loss;
        }
        // Reliable-ordered: never overtakes an earlier reliable message.
        arrival = Math.Max(arrival, lastReliableArrival);
        lastReliableArrival = arrival;
        return arrival;
    }
}
