/*
 * Measures the relay in two independent steps, latency first and then server CPU, and prints
 * readable results plus lines starting with BENCH. The latency step runs in real time over
 * loopback sockets, while the CPU step runs on an in-memory network whose clock moves only when
 * the code advances it. Both bring their clients into a room through the same join sequence, which
 * takes a pump callback, so that one sequence works with either kind of time. Nothing moves by
 * itself on the client side: events reach a client only when the calling thread polls it, so each
 * wait is a polling loop. The steps share no mutable static state.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Sandlot.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.Bench;

/// <summary>
/// The room service in one process: (b) the one-way latency of a remote call through the server
/// on loopback against a direct LiteNetLib link, (c) the relay logic's CPU per relayed message and
/// the players one core sustains in rooms of 10 replaying real characters' streams, sockets left
/// out. State bytes are measured by the stream bench, sockets and processes by the load tool.
/// </summary>
internal static class NetBench
{
    /// <summary>
    /// Server steps per virtual second in the CPU step: 20 gives ticks of 50 ms, so 5 seconds take
    /// 100 ticks.
    /// </summary>
    private const int Rate = 20;
    /// <summary>
    /// Clients per room in the CPU step, and the size given to each room created here, including
    /// the latency room that only two clients join.
    /// </summary>
    private const int RoomSize = 10;

    /// <summary>
    /// An exception in the latency step, such as a join timeout, ends the run before the CPU step
    /// starts.
    /// </summary>
    public static void Run()
    {
        Console.WriteLine("NetBench");
        Latency();
        ServerCpu();
    }

    // (b) ----------------------------------------------------------------------------------------

    private static void Latency()
    {
        const int Samples = 1000;
        var direct = DirectOneWay(Samples);
        var viaServer = RelayedOneWay(Samples);
        Console.WriteLine($"  (b) one-way loopback latency, {Samples} samples (ms): p50 / p95");
        Console.WriteLine($"      direct LiteNetLib peer to peer:  {Percentile(direct, 0.5):0.000} / {Percentile(direct, 0.95):0.000}");
        Console.WriteLine($"      client -> room server -> client: {Percentile(viaServer, 0.5):0.000} / {Percentile(viaServer, 0.95):0.000}");
        // Percentile differences are noisy on a shared machine (the direct p95 can exceed the
        // relayed one); the whole relayed path is an upper bound of what the relay adds.
        Console.WriteLine($"      added by the relay (difference): {Percentile(viaServer, 0.5) - Percentile(direct, 0.5):0.000} / " +
                          $"{Percentile(viaServer, 0.95) - Percentile(direct, 0.95):0.000}; bounded above by the relayed path itself " +
                          "(target <= 0.5 / 1)");
        Console.WriteLine($"BENCH call_one_way_direct_p50 {Percentile(direct, 0.5):0.000} ms");
        Console.WriteLine($"BENCH call_one_way_relayed_p50 {Percentile(viaServer, 0.5):0.000} ms");
        Console.WriteLine($"BENCH call_one_way_relayed_p95 {Percentile(viaServer, 0.95):0.000} ms");
    }

    /// <summary>
    /// Returns latencies in milliseconds in order of arrival. Sender and receiver live in one
    /// process and read the same stopwatch, so a one-way time needs no clock synchronisation or
    /// halved round trip.
    /// </summary>
    private static List<double> DirectOneWay(int samples)
    {
        var clock = Stopwatch.StartNew();
        var received = new List<double>();
        var sent = new double[samples];
        var serverListener = new EventBasedNetListener();
        var receiver = new NetManager(serverListener) { UpdateTime = 1, AutoRecycle = true };
        serverListener.ConnectionRequestEvent += r => r.Accept();
        serverListener.NetworkReceiveEvent += (p, reader, ch, m) =>
        {
            // The payload is the sample's index, which finds its own send time even when it
            // arrives after later samples have been sent.
            int i = reader.GetInt();
            received.Add((clock.Elapsed.TotalMilliseconds - sent[i]));
        };
        // Port 0 lets the system pick a free port, so LocalPort can be read only after this start.
        receiver.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var senderListener = new EventBasedNetListener();
        var sender = new NetManager(senderListener) { UpdateTime = 1, AutoRecycle = true };
        sender.Start();
        var peer = sender.Connect("127.0.0.1", receiver.LocalPort, "");
        // Both ends must be polled: the receiver's poll raises the connection request that is
        // accepted above, and without it the sender would never become connected.
        while (peer.ConnectionState != ConnectionState.Connected) { sender.PollEvents(); receiver.PollEvents(); Thread.Sleep(1); }
        var w = new LiteNetLib.Utils.NetDataWriter();
        for (int i = 0; i < samples; i++)
        {
            w.Reset();
            w.Put(i);
            sent[i] = clock.Elapsed.TotalMilliseconds;
            peer.Send(w, DeliveryMethod.ReliableOrdered);
            // Wakes the sender's logic thread at once; otherwise the message could wait for the
            // next 1 ms update and that wait would count as latency.
            sender.TriggerUpdate();
            var until = clock.Elapsed.TotalMilliseconds + 3;
            // Waits for this sample up to 53 ms after its send (3 + 50), then goes on without it.
            // Polling without a sleep keeps the thread's wake-up time out of the result.
            while (received.Count <= i && clock.Elapsed.TotalMilliseconds < until + 50) { receiver.PollEvents(); sender.PollEvents(); }
            // Fills up the rest of the 3 ms, so sends are at least that far apart and a fast
            // sample does not start the next one early. A sample that arrives after 0.2 ms still
            // waits about 2.8 ms here.
            while (clock.Elapsed.TotalMilliseconds < until) { receiver.PollEvents(); sender.PollEvents(); }
        }
        sender.Stop();
        receiver.Stop();
        return received;
    }

    /// <summary>
    /// Uses the same pacing and waiting as the direct measurement, so the two lists can be
    /// compared. Client a sends and client b receives, both polled on this thread with one
    /// stopwatch.
    /// </summary>
    private static List<double> RelayedOneWay(int samples)
    {
        using var host = EmbeddedServer.TryStart(IPAddress.Loopback, 0)!;
        var a = new BenchClient(new LiteNetClientTransport("127.0.0.1", host.Port, "bench"));
        var b = new BenchClient(new LiteNetClientTransport("127.0.0.1", host.Port, "bench"));
        var clients = new List<BenchClient> { a, b };
        JoinRoom(clients, () => { a.Poll(); b.Poll(); });
        var clock = Stopwatch.StartNew();
        var latencies = new List<double>();
        var sent = new double[samples];
        // Set after the join, before the first send. The argument is the sample's index, as in the
        // direct link, and must come back from decoding as an int for the unboxing to succeed.
        b.OnCall = call => latencies.Add(clock.Elapsed.TotalMilliseconds - sent[(int)call.Args[0]!]);
        for (int i = 0; i < samples; i++)
        {
            sent[i] = clock.Elapsed.TotalMilliseconds;
            // b is the only other player in the room, so one call gives one latency.
            a.Send(new ToServer.RemoteCall(1, "Ping", RpcTarget.Others, [i]));
            var until = clock.Elapsed.TotalMilliseconds + 3;
            while (latencies.Count <= i && clock.Elapsed.TotalMilliseconds < until + 50) { b.Poll(); a.Poll(); }
            while (clock.Elapsed.TotalMilliseconds < until) { b.Poll(); a.Poll(); }
        }
        a.Transport.Disconnect();
        b.Transport.Disconnect();
        return latencies;
    }

    /// <summary>
    /// Nearest-rank percentile: sorts a copy and returns a value that was really measured, without
    /// interpolation. With 1000 values, p = 0.5 takes index 499 and p = 0.95 index 949; the clamp
    /// keeps p = 0 at index 0. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    // (c) ----------------------------------------------------------------------------------------

    private static void ServerCpu()
    {
        const int Rooms = 200;
        const int Seconds = 5;
        var net = new InMemoryNetwork(1);
        var server = new RoomServer(net.Server);
        var clients = new List<BenchClient>();
        // Advances virtual time by 1 ms, lets the server handle what is due, then hands the
        // clients their events. Used for setup only; the measured loop has its own larger steps.
        void Pump()
        {
            net.Advance(0.001);
            server.Step(net.Now);
            foreach (var c in clients) c.Poll();
        }
        for (int r = 0; r < Rooms; r++)
        {
            var room = Enumerable.Range(0, RoomSize).Select(_ => new BenchClient(net.CreateClient())).ToList();
            // Must come before the join, because Pump polls only the clients in this list; a room
            // left out would never see its replies and the join would time out.
            clients.AddRange(room);
            JoinRoom(room, Pump, $"room {r}");
        }
        foreach (var c in clients) c.SpawnCharacter();
        // Lets the server process the spawns before the counters are read, while the clients still
        // decode and check what arrives.
        for (int i = 0; i < 5; i++) Pump();
        foreach (var c in clients) c.CountOnly = true;
        var recording = LoadRecording.Record(4, Seconds + 1);
        // For each client, the index of the next recorded update to send.
        var played = new int[clients.Count];

        var cpu = new Stopwatch();
        // Counter values from before the replay, subtracted later so that joining and spawning are
        // left out of the totals.
        long in0 = server.MessagesIn, out0 = server.MessagesOut;
        long entries = 0, sent = 0;
        for (int tick = 0; tick < Seconds * Rate; tick++)
        {
            double t = (tick + 1) / (double)Rate;
            for (int i = 0; i < clients.Count; i++)
            {
                var own = recording[i % recording.Count];
                // Sends the updates that fell due by the end of this tick: t is 0.05 on the first
                // tick and 5 on the last. Clients that share a recording send the same updates at
                // the same times.
                for (; played[i] < own.Count && own[played[i]].Time <= t; played[i]++, sent++) clients[i].SendRecorded(own[played[i]]);
            }
            net.Advance(1.0 / Rate);
            // Only the server's step is timed; sending, advancing the network and polling the
            // clients stay outside the stopwatch.
            cpu.Start();
            server.Step(net.Now);
            cpu.Stop();
            foreach (var c in clients) c.Poll();
        }
        // Calculated, not counted: each update sent goes to the 9 others in its room, so 100
        // updates make 900.
        entries = sent * (RoomSize - 1);
        long inbound = server.MessagesIn - in0, outbound = server.MessagesOut - out0;
        double cpuSeconds = cpu.Elapsed.TotalSeconds;
        double perInbound = cpuSeconds / inbound * 1e6;
        double perEntry = cpuSeconds / entries * 1e6;
        // Scales the client count by how much faster than real time the server ran: 2000 clients
        // for 5 s handled in 0.5 s of server time gives 20000.
        double playersPerCore = clients.Count * (Seconds / cpuSeconds);
        Console.WriteLine($"  (c) server CPU, {Rooms} rooms x {RoomSize} players replaying real characters' streams for {Seconds} s of virtual time (in-memory transport, one thread):");
        Console.WriteLine($"      {inbound} state messages in, {entries} entries relayed in {outbound} batches, {cpuSeconds * 1000:0} ms of server time");
        Console.WriteLine($"      {perInbound:0.00} us per inbound message, {perEntry:0.000} us per relayed entry");
        Console.WriteLine($"      players one core sustains, relay logic only (the load tool measures it with sockets): {playersPerCore:0}");
        Console.WriteLine($"BENCH relay_logic_players_per_core {playersPerCore:0} players");
    }

    // --------------------------------------------------------------------------------------------

    private static void JoinRoom(List<BenchClient> clients, Action pump, string room = "bench")
    {
        // Each stage waits for the whole group before the next begins. The first client creates
        // the room and must be in it before the others ask to join, since the room has to exist by
        // then. The pump must poll these clients, and CountOnly must be off, or InLobby and Actor
        // would never change.
        foreach (var c in clients) c.Transport.Connect();
        PumpUntil(() => clients.All(c => c.Connected), pump);
        foreach (var c in clients) c.Send(new ToServer.Hello("bench", "p"));
        PumpUntil(() => clients.All(c => c.InLobby), pump);
        clients[0].Send(new ToServer.CreateRoom(room, RoomSize, true, true, [], [], null));
        PumpUntil(() => clients[0].Actor > 0, pump);
        foreach (var c in clients.Skip(1)) c.Send(new ToServer.JoinRoom(room, null));
        PumpUntil(() => clients.All(c => c.Actor > 0), pump);
    }

    /// <summary>
    /// The 10 second limit is real time, even when the pump moves a virtual clock, and applies to
    /// each wait separately. A condition that already holds returns without pumping.
    /// </summary>
    private static void PumpUntil(Func<bool> done, Action pump)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the bench room did not come together");
            pump();
        }
    }

    private static void PumpFor(double seconds, Action pump)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { pump(); Thread.Sleep(1); }
    }

    /// <summary>A client that speaks the raw protocol: enough for a room, a character view and its stream.</summary>
    private sealed class BenchClient(IClientTransport transport)
    {
        private readonly List<TransportEvent> events = [];
        private readonly WireWriter writer = new();

        public IClientTransport Transport { get; } = transport;
        public bool Connected { get; private set; }
        public bool InLobby { get; private set; }
        /// <summary>
        /// 0 until the server confirms the join, which is how the join sequence tells who is in the
        /// room.
        /// </summary>
        public int Actor { get; private set; }
        /// <summary>
        /// Depends on Actor, so it is meaningful only after the join; spawning and replaying both
        /// use it, which ties the replayed states to the spawned character.
        /// </summary>
        public int View => ViewIds.FirstOf(Actor) + 1;
        public Action<ToClient.RemoteCallFrom>? OnCall { get; set; }

        /// <summary>Skip decoding what arrives (the CPU bench times only the server).</summary>
        public bool CountOnly { get; set; }

        public void Send(Message m, bool reliable = true)
        {
            writer.Clear();
            m.Write(writer);
            Transport.Send(writer.WrittenSpan, reliable);
        }

        public void SpawnCharacter() =>
            Send(new ToServer.Instantiate("MyPlayer", [new ViewEntry(View, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []));

        /// <summary>A recorded state message of a real character, under this client's view.</summary>
        public void SendRecorded(LoadRecording.Update update)
        {
            writer.Clear();
            writer.WriteByte((byte)MessageType.State);
            // The count must match the pairs that follow, each a view id and then a recorded body;
            // the bodies carry no view id of their own.
            writer.WriteVarUInt((uint)update.Entries.Count);
            foreach (var body in update.Entries)
            {
                writer.WriteVarUInt((uint)View);
                writer.WriteBytes(body);
            }
            Transport.Send(writer.WrittenSpan, reliable: false);
        }

        public void Poll()
        {
            // The list is reused between polls, so it is emptied first to keep earlier events from
            // being handled again.
            events.Clear();
            Transport.Poll(events);
            foreach (var e in events)
            {
                if (e.Kind == TransportEventKind.Connected) Connected = true;
                // Connection events are handled before this check, so they still register when
                // CountOnly is set; messages are then taken off the transport and dropped
                // undecoded.
                if (e.Kind != TransportEventKind.Message || CountOnly) continue;
                if (ToClient.Decode(e.Data, out var m) != DecodeError.None) throw new InvalidOperationException("bench client got a bad message");
                switch (m)
                {
                    case ToClient.JoinedLobby: InLobby = true; break;
                    case ToClient.Joined j: Actor = j.LocalActor; break;
                    case ToClient.RemoteCallFrom call: OnCall?.Invoke(call); break;
                }
            }
        }
    }
}
