/*
 * Measures what the character stream costs and how late it shows, on a perfect link, on a lossy
 * one and with everybody standing still. Room builds each session: bots bring the characters in,
 * then Runner components drive them through the input axes. Play steps the room frame by frame,
 * recording each owner's path and matching the other clients' copies against it, and afterwards
 * takes the byte counts from the recorded traffic. TodayStream sizes the same characters' values
 * in the other encoding and as plain floats during that loop. Play also adds to the static
 * breakdown table, so the order of the runs in Run matters.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;
using Sandlot.Net.Protocol;
using Sandlot.Net.Testing;
using Sandlot.Net.Transport;

namespace Sandlot.Bench;

/// <summary>
/// The game's own character stream, end to end in one process: ten real characters (the game's
/// template, physics and controller) run, turn and jump in one room of the real server and
/// clients over the in-memory transport, which carries the real bytes. Measures the state bytes
/// each client receives per other character, against the same characters' values sized the way
/// today's code sent them and as plain floats; and how far behind the owner each copy shows its
/// character.
/// </summary>
internal static class StreamBench
{
    private const int Players = 10;
    private const float Frame = 1f / 60f;
    private const double WarmUp = 6, Measure = 20;

    public static void Run()
    {
        Console.WriteLine("StreamBench: the game's character stream, 10 characters running and turning in one room");
        var clean = Play(LinkConditions.Perfect);
        Report("clean", clean, bandwidth: true);
        // Has to be printed before the lossy run, because Play adds to the same static table. The
        // divisor is 10 characters times 20 s, so 2000 bytes for a value print as 10.
        Console.WriteLine($"  bytes per character per second by stream value, in stream order (the pose sample is the largest): " +
                          string.Join(" ", breakdown.OrderBy(k => k.Key).Select(k => $"{k.Value / (Players * Measure):0}")) + $"; {clean.EntryBytes:0.0} B per sent entry");
        // Delay and jitter are in seconds: 25 ms give or take 10 ms, with one message in twenty
        // lost.
        var lossy = Play(new LinkConditions { Delay = 0.025, Jitter = 0.01, Loss = 0.05 });
        Report("lossy", lossy, bandwidth: false);
        double rest = AtRest();
        Console.WriteLine($"  state payload per character at rest per receiving client: {rest:0.0} B/s");
        Console.WriteLine($"BENCH state_bytes_per_character_at_rest {rest:0.0} B/s");
    }

    /// <summary>State bytes each client receives per other character while all stand still (batch headers included, other views' entries not).</summary>
    private static double AtRest()
    {
        // They run apart first: characters left where they spawned may stand in each other.
        var (harness, worlds) = Room(Players, LinkConditions.Perfect);
        // The tuple's parts cannot be declared with using, so this second name is what disposes
        // the harness when the method ends.
        using var owned = harness;
        foreach (var w in worlds)
            foreach (var runner in w.FindComponents<Runner>()) runner.Stop();
        // Three seconds for the characters to come to rest and the copies to catch up, so that the
        // tail of the motion is not counted as rest traffic.
        harness.Step(3f);
        // The traffic record runs from the room's start; these counts mark where measuring begins,
        // and the sum below skips everything before them.
        var received0 = worlds.Select(w => harness.Traffic(w).Received.Count).ToArray();
        var characters = CharacterViews(worlds);
        harness.Step((float)Measure);
        long bytes = 0;
        for (int i = 0; i < Players; i++)
            bytes += harness.Traffic(worlds[i]).Received.Skip(received0[i]).Where(m => m.Length > 0 && m[0] == (byte)MessageType.StateFrom)
                .Sum(m => m.Length - OtherViewBytes(m, characters));
        // Each of 10 clients receives 9 other characters for 20 s, so 1800 character-seconds: 9000
        // bytes would be 5 B/s.
        return bytes / (Players * (Players - 1) * Measure);
    }

    private sealed class Result
    {
        /// <summary>
        /// Figures per second, except EntryBytes, which is bytes per sent entry.
        /// StateBytesPerCharacter is for one receiving client and one other character;
        /// OtherViewBytes is for one client in all.
        /// </summary>
        public double StateBytesPerCharacter, OtherViewBytes, TodayPerCharacter, NaivePerCharacter, EntryBytes, Samples;
        public double TurnRate, Speed;
        /// <summary>
        /// Lags are in seconds and Errors in world units, with one element for each copy in each
        /// compared frame; Report scales them to ms and cm.
        /// </summary>
        public List<double> Lags = [], Errors = [], Behind = [];
        public double StallFrames, Frames;
        public string Conditions = "";
    }

    private static void Report(string name, Result r, bool bandwidth)
    {
        // The byte figures carry no run name in their BENCH lines, so only one run may print them;
        // the lag and error lines below are told apart by name.
        if (bandwidth)
        {
            Console.WriteLine($"  characters averaged {r.Speed:0.0} units/s and turned {r.TurnRate:0} degrees/s; {r.Samples:0.0} pose samples/s each");
            Console.WriteLine($"  state payload per moving character per receiving client: {r.StateBytesPerCharacter:0.0} B/s " +
                              $"(today's encoding of the same values {r.TodayPerCharacter:0} B/s, plain floats {r.NaivePerCharacter:0} B/s)");
            Console.WriteLine($"  besides, the map's other streamed objects (parked vehicles, doors) cost each client {r.OtherViewBytes:0.0} B/s in all");
            Console.WriteLine($"BENCH state_bytes_per_character {r.StateBytesPerCharacter:0.0} B/s");
            Console.WriteLine($"BENCH state_bytes_other_views {r.OtherViewBytes:0.0} B/s");
            Console.WriteLine($"BENCH state_bytes_per_character_today {r.TodayPerCharacter:0.0} B/s");
            Console.WriteLine($"BENCH state_bytes_per_character_plain {r.NaivePerCharacter:0.0} B/s");
        }
        Console.WriteLine($"  copies behind their owners over a {r.Conditions} link ({r.Lags.Count} frames of {Players * (Players - 1)} copies): " +
                          $"lag mean {Mean(r.Lags) * 1000:0} ms, p95 {P(r.Lags, 0.95) * 1000:0} ms; distance from the owner's path mean " +
                          $"{Mean(r.Errors) * 100:0.0} cm, p95 {P(r.Errors, 0.95) * 100:0.0} cm; frames without motion while the owner moved {r.StallFrames / r.Frames:P1}");
        Console.WriteLine($"BENCH interpolation_lag_mean_{name} {Mean(r.Lags) * 1000:0.0} ms");
        Console.WriteLine($"BENCH interpolation_lag_p95_{name} {P(r.Lags, 0.95) * 1000:0.0} ms");
        Console.WriteLine($"BENCH pose_error_p95_{name} {P(r.Errors, 0.95) * 100:0.0} cm");
    }

    /// <summary>A room of <paramref name="players"/> of the game's characters, spawned, seen by all and warmed up; the caller disposes the harness.</summary>
    public static (RoomHarness Harness, List<World> Worlds) Room(int players, LinkConditions conditions)
    {
        // RecordTraffic is what fills the Sent and Received lists that Play and AtRest count from.
        // The fixed seed is the same for every room.
        var harness = new RoomHarness(new RoomHarnessOptions { Conditions = conditions, RecordTraffic = true, Seed = 7, TimedState = true });
        var worlds = new List<World>();
        var pilots = new List<BotPilot>();
        for (int i = 0; i < players; i++)
        {
            var world = harness.AddClient($"Runner{i}", w => GameContent.Register(w.Content));
            using (world.Enter())
            {
                pilots.Add(BotPilot.Create(world, $"Runner{i}", "Bench", SceneNames.Green));
            }
            worlds.Add(world);
        }
        // The bots only bring the characters into the room, and stop as soon as theirs is there:
        // left on, they would fight, die and respawn.
        bool Ready()
        {
            for (int i = 0; i < players; i++)
            {
                // Clearing Enabled below makes this skip the pilot on later polls, so each is
                // retired once.
                if (!pilots[i].Enabled || Character(worlds[i]) == null) continue;
                pilots[i].Retire();
                pilots[i].Enabled = false;
                // Centres the stick, so that the pilot's last input does not keep the character
                // walking.
                worlds[i].Input.GetOrRegisterAxis("Horizontal").Update(0);
                worlds[i].Input.GetOrRegisterAxis("Vertical").Update(0);
            }
            // With 10 players each world must hold its own character and copies of the 9 others;
            // Play and AtRest use the characters without a null check after this.
            return worlds.All(w => Character(w) != null && Copies(harness, worlds, w) == players - 1);
        }
        // Gives up after 30 s rather than measuring a room that is only partly filled.
        if (!harness.StepUntil(Ready, 30f)) throw new TimeoutException("the bench room did not come together");
        for (int i = 0; i < players; i++)
            using (worlds[i].Enter())
                worlds[i].Create("Runner").AddComponent<Runner>().phase = i * 0.7f;
        // The runners are already active here, so the characters spread out and the streams are
        // flowing before a caller takes its starting counts.
        harness.Step((float)WarmUp);
        return (harness, worlds);
    }

    private static Result Play(LinkConditions conditions)
    {
        var (harness, worlds) = Room(Players, conditions);
        using var owned = harness;

        var result = new Result { Conditions = conditions.Loss > 0 ? $"{conditions.Loss:P0} loss, {conditions.Delay * 1000:0} +- {conditions.Jitter * 1000:0} ms" : "perfect" };
        // Starting marks in the traffic lists, so the spawn and warm-up messages stay out of the
        // byte counts.
        var received0 = worlds.Select(w => harness.Traffic(w).Received.Count).ToArray();
        var sent0 = worlds.Select(w => harness.Traffic(w).Sent.Count).ToArray();
        var history = worlds.Select(_ => new List<(double T, Vector3 P)>()).ToArray();
        var today = worlds.Select(_ => new TodayStream()).ToArray();
        // The position last shown for each pair, keyed by owner and then viewer; used to spot
        // copies that stand still.
        var lastCopy = new Dictionary<(int, int), Vector3>();
        double distance = 0, turned = 0;
        var lastYaw = worlds.Select(w => Yaw(Character(w)!)).ToArray();
        int frames = (int)(Measure / Frame);
        for (int f = 0; f < frames; f++)
        {
            // One frame at a time, because owners and copies have to be read at the same moment.
            // All owners are recorded first, so a copy is matched against a path that reaches up
            // to now.
            harness.Step(Frame);
            double now = harness.Now;
            for (int i = 0; i < Players; i++)
            {
                var c = Character(worlds[i])!;
                var p = c.Transform.Position;
                if (history[i].Count > 0) distance += Vector3.Distance(history[i][^1].P, p);
                history[i].Add((now, p));
                float yaw = Yaw(c);
                // The shortest turn between two headings. From 350 to 10 degrees: -340 + 540 =
                // 200, less 180 gives 20, not 340.
                turned += MathF.Abs(((yaw - lastYaw[i]) % 360 + 540) % 360 - 180);
                lastYaw[i] = yaw;
                // Every third frame is 20 updates a second, the 50 ms beat that the batch header
                // is charged at below.
                if (f % 3 == 0) today[i].Tick(c, now);
            }
            // Match looks back half a second, so the first 30 frames only fill the paths. It also
            // guarantees the two newest points that the stall test reads.
            if (f < 30) continue;
            for (int i = 0; i < Players; i++)
            {
                int view = Character(worlds[i])!.GetComponent<NetworkView>()!.ViewID;
                for (int j = 0; j < Players; j++)
                {
                    // The owner's view id finds its copy in another client's world; a copy that is
                    // missing in this frame is left out of the figures.
                    if (i == j || harness.Client(worlds[j]).FindView(view) is not { } copy) continue;
                    var shown = copy.SceneObject.Transform.Position;
                    var (lag, error) = Match(history[i], shown, now);
                    result.Lags.Add(lag);
                    result.Errors.Add(error);
                    result.Frames++;
                    // More than 0.01 units in a frame, about 0.6 units/s, so an owner that is
                    // standing or barely drifting does not make its copies count as stalled.
                    bool ownerMoved = Vector3.Distance(history[i][^1].P, history[i][^2].P) > 0.01f;
                    if (lastCopy.TryGetValue((i, j), out var before) && ownerMoved && Vector3.Distance(before, shown) < 1e-4f) result.StallFrames++;
                    lastCopy[(i, j)] = shown;
                }
            }
        }

        long stateBytes = 0, otherBytes = 0, samples = 0, entryBytes = 0, entries = 0;
        var characters = CharacterViews(worlds);
        for (int i = 0; i < Players; i++)
        {
            var traffic = harness.Traffic(worlds[i]);
            foreach (var m in traffic.Received.Skip(received0[i]))
            {
                if (m.Length == 0 || m[0] != (byte)MessageType.StateFrom) continue;
                // Only the entries of other views are taken out; the batch header stays in the
                // characters' share.
                long other = OtherViewBytes(m, characters);
                stateBytes += m.Length - other;
                otherBytes += other;
            }
            foreach (var m in traffic.Sent.Skip(sent0[i]))
            {
                // Sent messages are decoded to see single values; one that does not decode is left
                // out.
                if (m.Length == 0 || m[0] != (byte)MessageType.State || ToServer.Decode(m, out var msg) != DecodeError.None) continue;
                foreach (var e in ((ToServer.State)msg!).Entries)
                {
                    for (int k = 0; k < e.Values.Length; k++)
                    {
                        // The marker for a value left out of the entry is one shared object, so it
                        // is recognised by reference. Such values add nothing to the breakdown.
                        if (ReferenceEquals(e.Values[k], StateEntry.Unchanged)) continue;
                        var one = new WireWriter();
                        // Sizes a value by writing it alone as an entry for view 1, then takes off
                        // two bytes for what surrounds it.
                        StateCodec.WriteEntry(one, 1, [e.Values[k]]);
                        breakdown[k] = breakdown.GetValueOrDefault(k) + one.Length - 2;
                    }
                    // Writing the whole entry again gives its size without the message around it.
                    var w = new WireWriter();
                    StateCodec.WriteEntry(w, e);
                    entryBytes += w.Length;
                    entries++;
                }
            }
            samples += Character(worlds[i])!.GetComponent<TransformSync>()!.SamplesWritten;
        }
        // Receiver-character pairs times seconds: 10 * 9 * 20 = 1800.
        double pairs = Players * (Players - 1) * Measure;
        result.StateBytesPerCharacter = stateBytes / pairs;
        result.OtherViewBytes = otherBytes / (Players * Measure);
        // Each character's stream goes to 9 receivers. Each receiver also gets 20 headers of 7
        // bytes a second, shared among the 9 characters it sees: 140 / 9, about 15.6 B/s each.
        result.TodayPerCharacter = today.Sum(t => t.Bytes) * (Players - 1) / pairs + TodayStream.BatchHeader * 20.0 / (Players - 1);
        result.NaivePerCharacter = today.Sum(t => t.NaiveBytes) * (Players - 1) / pairs;
        result.EntryBytes = entries == 0 ? 0 : entryBytes / (double)entries;
        // The sample counters have no starting mark, so they are divided by the harness clock and
        // not by Measure.
        result.Samples = samples / (double)Players / (harness.Now);
        result.Speed = distance / Players / Measure;
        result.TurnRate = turned / Players / Measure;
        return result;
    }

    /// <summary>The view ids of the players' characters, one per client world.</summary>
    private static HashSet<int> CharacterViews(List<World> worlds) =>
        worlds.Select(w => Character(w)!.GetComponent<NetworkView>()!.ViewID).ToHashSet();

    /// <summary>The bytes of a batch's entries for views that are not characters (the map's parked vehicles, doors).</summary>
    private static long OtherViewBytes(byte[] batch, HashSet<int> characters)
    {
        // Steps over the message type and a 16-bit field to reach the entry count. Both have to be
        // read, since the reader only moves forward.
        var r = new WireReader(batch);
        r.ReadByte();
        r.ReadUInt16();
        int n = r.ReadCount(Limits.MaxStateEntries * 8);
        long other = 0;
        // Stops at the first read that fails; the bytes found up to there are returned.
        for (int k = 0; k < n && r.Ok; k++)
        {
            // The scan moves the reader past the entry and reports its length, so no values are
            // built just to be counted.
            int view = StateCodec.ScanEntry(ref r, out _, out int length, out _);
            if (!characters.Contains(view)) other += length;
        }
        return other;
    }

    /// <summary>How long ago the owner was where the copy is shown (within half a second), and how far from that path.</summary>
    private static (double Lag, double Error) Match(List<(double T, Vector3 P)> path, Vector3 shown, double now)
    {
        // With fewer than two points in the window no segment is tried, and the error stays at
        // double.MaxValue.
        double bestLag = 0, best = double.MaxValue;
        // Walks the path's segments from the newest back to half a second ago.
        for (int k = path.Count - 1; k > 0 && now - path[k].T <= 0.5; k--)
        {
            var (a, b) = (path[k - 1], path[k]);
            var ab = b.P - a.P;
            // The nearest point on the segment as a fraction, held to its two ends. A segment with
            // no length would divide by zero, so it takes its older end.
            float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(shown - a.P, ab) / ab.LengthSquared(), 0, 1);
            double d = Vector3.Distance(a.P + ab * t, shown);
            // An older segment must be clearly nearer to win. Where the owner stood still or
            // crossed its own path, the latest visit counts and the lag is not overstated.
            if (d < best - 1e-6)
            {
                best = d;
                // The time is interpolated like the position: halfway from 9.90 to 9.92 s, seen at
                // 10.00, is a lag of 0.09 s.
                bestLag = now - (a.T + (b.T - a.T) * t);
            }
        }
        return (bestLag, best);
    }

    /// <summary>
    /// Bytes by position of the value in an entry, summed over every call of Play in the process.
    /// </summary>
    private static readonly Dictionary<int, long> breakdown = [];

    /// <summary>
    /// Null until the world's game manager has a player object that still exists.
    /// </summary>
    public static SceneObject? Character(World w) => w.GetSingleton<GameManager>()?.player is { Exists: true } p ? p : null;

    /// <summary>
    /// Counts the other worlds whose character this client can find by view id.
    /// </summary>
    private static int Copies(RoomHarness h, List<World> worlds, World w) =>
        worlds.Count(o => o != w && Character(o) is { } c && h.Client(w).FindView(c.GetComponent<NetworkView>()!.ViewID) != null);

    private static float Yaw(SceneObject c) => PoseSample.HeadingOf(c.Transform.Rotation) ?? 0;

    private static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();

    /// <summary>
    /// The nearest-rank percentile: for 50 values and p = 0.95, 47.5 rounds up to the 48th
    /// smallest. The result is a measured value, not a blend of two.
    /// </summary>
    private static double P(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToList();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>
    /// Runs: a new direction of the stick every 1.25 to 3.75 s (one time in seven standing still,
    /// with a jump one time in three), and turns with the look input at a rate that swings slowly
    /// either way.
    /// </summary>
    private sealed class Runner : Component
    {
        public float phase;
        /// <summary>
        /// running records that the controller was switched to running, which is done once; stopped
        /// ends the steering and is not cleared again.
        /// </summary>
        private bool running, stopped;
        private float nextTurn;
        private System.Numerics.Vector2 heading;

        /// <summary>Lets go of the stick and the look for good.</summary>
        public void Stop()
        {
            // Keeps OnFrame from writing a new heading over the zeros set below.
            stopped = true;
            World.Input.GetOrRegisterAxis("Horizontal").Update(0);
            World.Input.GetOrRegisterAxis("Vertical").Update(0);
            World.Input.GetOrRegisterAxis("Mouse X").Update(0);
        }

        protected override void OnFrame()
        {
            if (stopped || World.GetSingleton<GameManager>()?.player is not { Exists: true } character) return;
            // No finger on the look pad: left on, it would zero the look given here.
            if (World.GetSingleton<Sandlot.Game.Hud.GuiManager>()?.touch_pad is { Enabled: true } pad) pad.Enabled = false;
            // The controller may not be there on the first frames, so this is tried until it is
            // found.
            if (!running && character.GetComponent<PlayerMyController>() is { } controller)
            {
                (controller.run, controller.crouching, controller.aiming) = (true, false, false);
                running = true;
            }
            float t = (float)World.Clock.Time;
            if (t >= nextTurn)
            {
                float angle = (float)(World.Random.NextDouble() * Math.PI * 2);
                // A unit vector, so the stick is pushed fully in a random direction, or centred
                // when the default is taken.
                heading = World.Random.NextDouble() < 0.15 ? default : new System.Numerics.Vector2(MathF.Cos(angle), MathF.Sin(angle));
                // 2.5 s times a factor from 0.5 to 1.5.
                nextTurn = t + 2.5f * (0.5f + (float)World.Random.NextDouble());
                if (World.Random.NextDouble() < 0.3) World.Input.GetOrRegisterButton("Jump").Tap();
            }
            World.Input.GetOrRegisterAxis("Horizontal").Update(heading.X);
            World.Input.GetOrRegisterAxis("Vertical").Update(heading.Y);
            // One full swing takes about 15.7 s. Scaling by the frame time keeps the turn rate
            // independent of the frame rate; at 60 Hz the peak is about 0.67 per frame.
            World.Input.GetOrRegisterAxis("Mouse X").Update(MathF.Sin(t * 0.4f + phase) * 40f * Time.Delta);
        }
    }

    /// <summary>
    /// The character's values as today's code streamed them: crouch flag, look angle and aim weight,
    /// the pose's tick, quantised position and rotation, six animator floats and two packed ints as
    /// tagged values, each update whose values changed, twice more after a change, and once a
    /// second at rest; the relay's 7-byte batch header once per receiver per 50 ms.
    /// </summary>
    private sealed class TodayStream
    {
        public const int BatchHeader = 7;
        private static readonly string[] floats = ["h", "v", "bSpeed", "MType_Move", "MType_Attack", "MType_Reload"];
        private object?[]? last;
        /// <summary>
        /// Sends still owed for unchanged values after the last change.
        /// </summary>
        private int repeats;
        private double sentAt;
        private int tick;
        private Vector3 pose;
        private Quaternion turn;
        /// <summary>
        /// Both totals are for one copy of the stream; Play multiplies them by the number of
        /// receivers.
        /// </summary>
        public long Bytes, NaiveBytes;

        public void Tick(SceneObject c, double now)
        {
            var controller = c.GetComponent<PlayerMyController>()!;
            var animator = c.GetComponent<Animator>()!;
            // Position and rotation are rounded before they are compared, so motion too small to
            // survive the encoding does not count as a change.
            var p = StateQuantisationPosition(c.Transform.Position);
            var q = StateQuantisation.UnpackQuaternion(StateQuantisation.PackQuaternion(c.Transform.Rotation));
            // The tick wraps from 63 to 0. It is one of the values compared below, so a new pose
            // makes the update differ.
            if (p != pose || q != turn) tick = (tick + 1) % 64;
            (pose, turn) = (p, q);
            // Flags packed into one int: aiming and death together give 1 + 4 = 5.
            int bools = (animator.GetBool("aiming") ? 1 : 0) | (animator.GetBool("crouching") ? 2 : 0) | (animator.GetBool("death") ? 4 : 0);
            object?[] values = [animator.GetBool("crouching"), controller.V_LookAngle, controller.aimingWeightControl, tick, p, q,
                .. floats.Select(n => (object)animator.GetFloat(n)), bools, 0];
            // 73 bytes, added before the early return below: the plain form is charged on every
            // call, at rest too.
            NaiveBytes += 1 + 4 + 4 + 4 + 12 + 16 + 6 * 4 + 4 + 4;
            // Compares the boxed values by content, not by reference.
            bool same = last != null && values.SequenceEqual(last);
            // A change is sent and sets two repeats; the next two equal updates are sent as well,
            // and after that one goes out only when a second has passed since the last send.
            if (!same) repeats = 2;
            else if (repeats > 0) repeats--;
            else if (now - sentAt < 1) return;
            last = values;
            sentAt = now;
            var w = new WireWriter();
            // The view id and the value count come before the values, so they are part of the
            // size.
            w.WriteVarUInt((uint)c.GetComponent<NetworkView>()!.ViewID);
            w.WriteVarUInt((uint)values.Length);
            foreach (var v in values) WriteQuantised(w, v);
            Bytes += w.Length;
        }

        /// <summary>The tagged value of that stream: positions and rotations quantised behind tags of their own.</summary>
        private static void WriteQuantised(WireWriter w, object? value)
        {
            // A position or rotation outside the quantised range falls through to the general
            // encoding. A rotation that fits takes 5 bytes, the tag and a packed 32-bit value.
            switch (value)
            {
                case Vector3 v when StateQuantisation.FitsVector3(v):
                    w.WriteByte(10);
                    StateQuantisation.WriteVector3(w, v);
                    break;
                case Quaternion q when StateQuantisation.FitsQuaternion(q):
                    w.WriteByte(11);
                    w.WriteUInt32(StateQuantisation.PackQuaternion(q));
                    break;
                default: ValueCodec.Write(w, value); break;
            }
        }

        /// <summary>
        /// Rounds each axis to the nearest multiple of 1 / PositionScale.
        /// </summary>
        private static Vector3 StateQuantisationPosition(Vector3 v) =>
            new Vector3(MathF.Round(v.X * StateQuantisation.PositionScale), MathF.Round(v.Y * StateQuantisation.PositionScale),
                MathF.Round(v.Z * StateQuantisation.PositionScale)) / StateQuantisation.PositionScale;
    }
}
