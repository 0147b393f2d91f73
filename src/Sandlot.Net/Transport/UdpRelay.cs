/*
 * Forwards datagrams between clients and one target, giving each client its own upstream socket so
 * that replies can be traced back to it. Pump reads what has arrived on all sockets, Enqueue drops
 * or delays each datagram, and Pump then sends those that are due. Nothing moves between calls to
 * Pump, so its call rate limits how precisely delays are kept.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Sandlot.Net.Transport;

/// <summary>
/// A UDP relay on 127.0.0.1 that sits between clients and a server and delays, jitters and loses
/// datagrams in both directions (seeded), for proving the real transport against a bad network
/// and for counting what crosses the wire. Pumped by its owner; it has no thread.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint target;
    private readonly Random random;
    private readonly Dictionary<IPEndPoint, Socket> upstream = [];
    private readonly List<Pending> queue = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[] buffer = new byte[65536];

    /// <summary>
    /// Due is in seconds on the relay's clock; Via is the socket that sends it, which also tells
    /// the direction.
    /// </summary>
    private readonly record struct Pending(double Due, Socket Via, IPEndPoint To, byte[] Data);

    public UdpRelay(IPEndPoint target, LinkConditions conditions, int seed = 1)
    {
        this.target = target;
        Conditions = conditions;
        random = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        // Port 0 lets the system pick a free port, which clients read from Port.
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public LinkConditions Conditions { get; set; }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    public long DatagramsToServer { get; private set; }
    public long DatagramsToClients { get; private set; }

    /// <summary>UDP payload bytes forwarded (add 28 per datagram for IPv4 and UDP headers).</summary>
    public long BytesToServer { get; private set; }
    public long BytesToClients { get; private set; }
    public long Lost { get; private set; }

    /// <summary>Moves whatever arrived into the delay queue and sends what is due.</summary>
    public void Pump()
    {
        double now = clock.Elapsed.TotalSeconds;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (front.Available > 0)
        {
            int n = front.ReceiveFrom(buffer, ref from);
            var client = (IPEndPoint)from;
            // A client is known by its address and port, so one that returns from another port
            // gets a new upstream socket.
            if (!upstream.TryGetValue(client, out var up))
            {
                up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                upstream[new IPEndPoint(client.Address, client.Port)] = up;
            }
            Enqueue(now, up, target, n);
        }
        foreach (var (client, up) in upstream)
        {
            while (up.Available > 0)
            {
                EndPoint server = new IPEndPoint(IPAddress.Any, 0);
                int n = up.ReceiveFrom(buffer, ref server);
                Enqueue(now, front, client, n);
            }
        }
        // Compacts the queue in place while sending. With due times 1, 3 and 2 at time 2, the
        // first and third are sent in queue order and the second moves to index 0; kept never
        // passes i, so no unread entry is overwritten.
        int kept = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            var p = queue[i];
            if (p.Due > now)
            {
                queue[kept++] = p;
                continue;
            }
            p.Via.SendTo(p.Data, p.To);
            if (p.Via == front)
            {
                DatagramsToClients++;
                BytesToClients += p.Data.Length;
            }
            else
            {
                DatagramsToServer++;
                BytesToServer += p.Data.Length;
            }
        }
        queue.RemoveRange(kept, queue.Count - kept);
    }

    private void Enqueue(double now, Socket via, IPEndPoint to, int length)
    {
        // Conditions are read per datagram, so a change affects only those queued afterwards. A
        // lost one is gone for good: RetransmitDelay plays no part here, and resending is left to
        // the endpoints.
        if (Conditions.Loss > 0 && random.NextDouble() < Conditions.Loss)
        {
            Lost++;
            return;
        }
        double due = now + Conditions.Delay + random.NextDouble() * Conditions.Jitter;
        // The bytes are copied because the next receive overwrites the shared buffer.
        queue.Add(new Pending(due, via, to, buffer.AsSpan(0, length).ToArray()));
    }

    public void Dispose()
    {
        front.Dispose();
        foreach (var s in upstream.Values) s.Dispose();
    }
}
