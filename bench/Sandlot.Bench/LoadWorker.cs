using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Sandlot.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Transport;

namespace Sandlot.Bench;

/// <summary>
/// One process of simulated players for the load tool: each has its own UDP socket (a LiteNetLib
/// manager), joins its room like the game does, creates a character and replays a recording of
/// a real character's state stream in it, with a remote call now and then. Sends are timed to the
/// server's state ticks as the game client times them, or, with <c>--unaligned</c>, spread as
/// they fall. Prints a line of its counters every second.
/// By default the players read their sockets when this process's loop comes round (about every
/// millisecond) instead of each blocking a thread on its socket as the game client does: over
/// loopback the sender pays for waking a blocked receiver, and on a network that wake-up is the
/// players' machines' work, not the server's. <c>--blocking</c> blocks as the game client does.
/// </summary>
internal static class LoadWorker
{
    public static int Run(Dictionary<string, string> a)
    {
        int port = int.Parse(a["port"]), first = int.Parse(a["first"]), count = int.Parse(a["count"]);
        int roomSize = int.Parse(a["room-size"]);
        double seconds = double.Parse(a["seconds"]);
        bool aligned = !a.ContainsKey("unaligned"), polled = !a.ContainsKey("blocking");
        var recordings = LoadRecording.Read(a["recording"]);
        var slots = new StateSlots();
        var players = Enumerable.Range(first, count).Select(i => new Player(i, roomSize, port, recordings[i % recordings.Count], slots, polled)).ToList();
        var clock = Stopwatch.StartNew();
        double nextReport = 1, lastSlotSent = -1;
        long lastSlot = -1;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var p in players) p.Poll(now);
            if (aligned && slots.TryGetNext(out long slot, out double until))
            {
                if (until <= 0.0003 && slot != lastSlot)
                {
                    while (slots.SecondsUntil(slot) > 0) Thread.SpinWait(20);
                    foreach (var p in players) p.SendDue(clock.Elapsed.TotalSeconds);
                    slots.Passed(slot);
                    lastSlot = slot;
                    lastSlotSent = now;
                }
            }
            else
            {
                foreach (var p in players) p.SendDue(now);
            }
            // Remote calls leave when they happen, as the game client sends them, not in the state slots.
            foreach (var p in players) p.CallIfDue(clock.Elapsed.TotalSeconds);
            if (now >= nextReport)
            {
                long ps = players.Sum(p => p.Stats.PacketsSent), pr = players.Sum(p => p.Stats.PacketsReceived);
                long bs = players.Sum(p => p.Stats.BytesSent), br = players.Sum(p => p.Stats.BytesReceived);
                int ready = players.Count(p => p.Streaming);
                Console.WriteLine($"W {nextReport:0} {ready} {ps} {pr} {bs} {br} {players.Sum(p => p.StatesSent)} {players.Sum(p => p.StateMessagesIn)}");
                nextReport += 1;
            }
            double sleep = aligned && slots.TryGetNext(out _, out double u) ? Math.Min(u - 0.0012, 0.002) : 0.001;
            if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }
        foreach (var p in players) p.Stop();
        return 0;
    }

    private sealed class Player
    {
        private readonly NetManager manager;
        private readonly EventBasedNetListener listener = new();
        private readonly int index, roomSize;
        private readonly string room;
        private readonly List<LoadRecording.Update> recording;
        private readonly StateSlots slots;
        private readonly WireWriter writer = new();
        private readonly bool polled;
        private readonly Stopwatch sinceUpdate = Stopwatch.StartNew();
        private NetPeer? peer;
        private int actor;
        private bool inLobby, joinAsked;
        private double joinAt, startAt, nextCall;
        private int played;
        private uint serverTime;

        public Player(int index, int roomSize, int port, List<LoadRecording.Update> recording, StateSlots slots, bool polled)
        {
            this.index = index;
            this.polled = polled;
            this.roomSize = roomSize;
            this.recording = recording;
            this.slots = slots;
            room = $"load-{index / roomSize}";
            manager = new NetManager(listener) { EnableStatistics = true, AutoRecycle = true, ChannelsCount = 2, MtuOverride = LiteNetSettings.Mtu };
            listener.PeerConnectedEvent += p =>
            {
                peer = p;
                Send(new ToServer.Hello("load", $"load{index}"), true);
            };
            listener.NetworkReceiveEvent += (p, reader, channel, method) => Receive(reader.GetRemainingBytesSpan());
            // Each player from an address of its own, as players come: the server budgets connections per address.
            var address = System.Net.IPAddress.Parse($"127.0.{1 + index / 250}.{1 + index % 250}");
            if (polled) manager.StartInManualMode(address, System.Net.IPAddress.IPv6None, 0);
            else manager.Start(address, System.Net.IPAddress.IPv6None, 0);
            manager.Connect("127.0.0.1", port, LiteNetHelpers.Writer(LiteNetSettings.ConnectPayload("load")));
            Flush();
        }

        /// <summary>Hands what was sent to the socket now (and, polled, runs LiteNetLib's acknowledgements, resends and pings).</summary>
        private void Flush()
        {
            if (!polled)
            {
                manager.TriggerUpdate();
                return;
            }
            manager.ManualUpdate((float)sinceUpdate.Elapsed.TotalMilliseconds);
            sinceUpdate.Restart();
        }

        public NetStatistics Stats => manager.Statistics;
        public bool Streaming => actor > 0;
        public long StatesSent { get; private set; }
        public long StateMessagesIn { get; private set; }

        private int View => ViewIds.FirstOf(actor) + 1;

        public void Poll(double now)
        {
            manager.PollEvents();
            // A polled player acknowledges within about a millisecond, as the game client's 1 ms logic tick does.
            if (polled) Flush();
            if (inLobby && actor == 0 && now >= joinAt)
            {
                // The first of each room creates it; the others join once it exists (and retry until then).
                if (index % roomSize == 0 && !joinAsked) Send(new ToServer.CreateRoom(room, (byte)Math.Min(255, roomSize), true, true, [], [], null), true);
                else Send(new ToServer.JoinRoom(room, null), true);
                joinAsked = true;
                joinAt = now + 0.3;
            }
        }

        private void Receive(ReadOnlySpan<byte> data)
        {
            if (data.Length == 0) return;
            var type = (MessageType)data[0];
            if (type == MessageType.StateFrom)
            {
                StateMessagesIn++;
                if (data.Length >= 3) slots.Note(serverTime = ServerTimeStamp.Extend(serverTime, BitConverter.ToUInt16(data[1..3])));
                return;
            }
            if (type is not (MessageType.Welcome or MessageType.JoinedLobby or MessageType.Joined)) return;
            if (ToClient.Decode(data.ToArray(), out var m) != DecodeError.None) return;
            switch (m)
            {
                case ToClient.Welcome w:
                    serverTime = w.ServerTime;
                    break;
                case ToClient.JoinedLobby:
                    inLobby = true;
                    break;
                case ToClient.Joined j:
                    actor = j.LocalActor;
                    Send(new ToServer.Instantiate("MyPlayer", [new ViewEntry(View, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []), true);
                    startAt = double.NaN;
                    break;
            }
        }

        /// <summary>False until the player is in its room; the first time, places it in the recording and among the callers.</summary>
        [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(peer))]
        private bool Begun(double now)
        {
            if (actor == 0 || peer == null) return false;
            if (double.IsNaN(startAt))
            {
                // Each player starts at its own place in the recording, as players move independently,
                // and calls at its own moments.
                startAt = now - (index * 0.37) % recording[^1].Time;
                nextCall = now + 1 + (index * 0.1373) % CallInterval;
            }
            return true;
        }

        private const double CallInterval = 2;

        /// <summary>Sends a remote call every <see cref="CallInterval"/> seconds.</summary>
        public void CallIfDue(double now)
        {
            if (!Begun(now) || now < nextCall) return;
            nextCall += CallInterval;
            Send(new ToServer.RemoteCall(View, "ParticleHit", RpcTarget.Others, [new Vector3(1, 2, 3)]), true);
        }

        /// <summary>Sends the recorded updates that fell due since the last call, each with this player's view id.</summary>
        public void SendDue(double now)
        {
            if (!Begun(now)) return;
            bool sent = false;
            double t = now - startAt;
            double length = recording[^1].Time + 0.05;
            while (recording[played % recording.Count].Time + played / recording.Count * length <= t)
            {
                var u = recording[played % recording.Count];
                writer.Clear();
                writer.WriteByte((byte)MessageType.State);
                writer.WriteVarUInt((uint)u.Entries.Count);
                foreach (var body in u.Entries)
                {
                    writer.WriteVarUInt((uint)View);
                    writer.WriteBytes(body);
                }
                peer.Send(writer.WrittenSpan, LiteNetSettings.SequencedChannel, DeliveryMethod.Sequenced);
                StatesSent++;
                played++;
                sent = true;
            }
            if (sent) Flush();
        }

        private void Send(Message m, bool trigger)
        {
            if (peer == null) return;
            writer.Clear();
            m.Write(writer);
            peer.Send(writer.WrittenSpan, LiteNetSettings.ReliableChannel, DeliveryMethod.ReliableOrdered);
            if (trigger) Flush();
        }

        public void Stop() => manager.Stop(sendDisconnectMessages: true);
    }
}
