using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Net;

/// <summary>
/// Streams its object's world position and rotation from the owner as sparse samples that carry
/// their own motion (<see cref="PoseSample"/>): the owner predicts what the copies show and
/// writes a new sample only when the real pose strays from that prediction by more than
/// <see cref="positionTolerance"/> or <see cref="rotationTolerance"/>; otherwise it writes the
/// last sample again, which the stream's change masks carry for a bit. A sample goes out once:
/// instead of a repeat of each, the owner also follows the sample before the last, and writes a
/// fresh one when a copy that lost the last would stray from the pose by more than
/// <see cref="LossSlack"/> times the tolerance. Copies play the samples
/// back slightly late, by the jitter they measure on their arrivals (at most <see cref="maxDelay"/>),
/// and blend each correction in over <see cref="blendSeconds"/>, so uneven arrival and lost
/// updates do not show. A jump longer than <see cref="teleportDistance"/> is taken at once.
/// </summary>
public sealed class TransformSync : Component, IStreamObserver
{
    private const int MaxSamples = 8;

    /// <summary>Seconds per second by which the estimated latency may grow, so a slower route is followed.</summary>
    private const double OffsetRelax = 0.002;

    /// <summary>Seconds per second by which the copy's time shift may change: a time warp nobody sees.</summary>
    private const double ShiftSlew = 0.05;

    /// <summary>Seconds of change in the time shift that are taken at once (a new owner, a stall).</summary>
    private const double ShiftSnap = 0.25;

    /// <summary>Seconds per second by which the playback delay may fall when arrivals come quicker.</summary>
    private const double DelayFall = 0.0002;

    /// <summary>Fresh arrivals whose lateness sets the playback delay.</summary>
    private const int JitterWindow = 40;

    /// <summary>
    /// Seconds past the last update heard after which a copy stops carrying the motion on: an
    /// unchanged stream is resent at least every four seconds, so a silence this long means the
    /// owner stalled or is gone, not a lost keyframe or two.
    /// </summary>
    private const double SilenceLimit = 10;

    /// <summary>Units (and tenths of a degree) a resting copy may differ from its owner: the wire's rounding.</summary>
    private const float RestSlack = 0.015f;

    /// <summary>How much farther than the tolerance a copy that lost the latest sample may stray before the owner writes a fresh one.</summary>
    public const float LossSlack = 3f;

    /// <summary>Units per second of vertical speed gained at once that make a launch (a jump, a bounce).</summary>
    private const float AirSpeed = 0.5f;

    /// <summary>Units above and below the origin within which the relief is looked for.</summary>
    private const float GroundProbe = 4096f;

    /// <summary>Units/s² of downward acceleration between which a body is taken to be in flight.</summary>
    private const float MinFall = 3f, MaxFall = 40f;

    public bool syncPosition = true;

    /// <summary>
    /// An object that walks on the map's relief (a character): its samples on the ground carry its
    /// height above the relief, and owner and copies follow the relief's shape along the path
    /// rather than a straight line, so hills and hollows need no samples of their own.
    /// </summary>
    public bool followGround;
    public bool syncRotation = true;

    /// <summary>Units; a step longer than this between two updates is a teleport, not motion.</summary>
    public float teleportDistance = 5f;

    /// <summary>Units the copies may stray from the owner's pose before the owner sends a new sample.</summary>
    public float positionTolerance = 0.05f;

    /// <summary>Degrees the copies may stray from the owner's rotation before the owner sends a new sample.</summary>
    public float rotationTolerance = 3f;

    /// <summary>
    /// Units: with every object that follows another player (their characters, what they hold)
    /// farther than this, the tolerances grow in proportion to the nearest one's distance, up to
    /// <see cref="maxToleranceScale"/> times: an error that far off covers fewer pixels.
    /// </summary>
    public float nearDistance = 10f;

    public float maxToleranceScale = 4f;

    /// <summary>Seconds; the copies' playback delay never grows past this, however late updates come.</summary>
    public float maxDelay = 0.1f;

    /// <summary>Seconds over which a copy moves from one sample's motion onto the next one's.</summary>
    public float blendSeconds = 0.1f;

    /// <summary>
    /// A copy that follows the stream makes its rigid body kinematic, so its own simulation does not
    /// fight the owner's pose; the body's setting comes back when this client becomes the owner.
    /// </summary>
    public bool kinematicWhenRemote = true;

    // Owner.
    private PoseSample? written;
    private PoseSample? beforeWritten;
    private byte[] writtenBytes = [];
    private long lastTick = long.MinValue;
    private Vector3 lastPosition;
    private Vector3 lastVelocity;
    private Quaternion lastRotation;
    private float lastHeading;
    private double lastFixedTime;
    private float? lastTarget;
    private float targetRate;
    private float? airFall;
    private float lastRate, lastTurnLeft;
    private long steadyAt = long.MinValue;

    // Copy.
    private readonly List<Timed> samples = [];
    private readonly Queue<double> lateness = new();
    private double clockOffset = double.MaxValue;
    private double offsetSetAt;
    private double heardAt = double.NegativeInfinity;
    private double shift = double.NaN, shiftedAt, delaySetAt;
    private int lastOwner;
    private bool? wasRemote;
    private bool ownKinematic;
    private bool reportedUnreadable;

    public NetworkView? View { get; private set; }

    /// <summary>Samples kept for playback (for tests and diagnostics).</summary>
    public int BufferedSamples => samples.Count;

    /// <summary>New samples this owner has written (for the figures).</summary>
    public long SamplesWritten { get; private set; }

    /// <summary>Seconds the copy currently plays back behind its arrivals.</summary>
    public double PlaybackDelay { get; private set; }


    private readonly record struct Timed(double Time, PoseSample Sample);

    protected override void OnCreate()
    {
        View = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
        if (View != null && !View.ObservedComponents.Contains(this)) View.ObservedComponents.Add(this);
    }

    /// <summary>Stream order: one value, the current sample's bytes.</summary>
    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            Write();
            stream.SendNextOnce(writtenBytes);
            return;
        }
        if (stream.ReceiveNext() is byte[] bytes) Receive(bytes, info.Sender?.ActorNumber ?? 0);
    }

    /// <summary>This copy follows another client's stream (in a room, and the view is not ours).</summary>
    public bool IsRemote => View is { IsRegistered: true, Client.InRoom: true } v && !v.IsMine;

    private double Interval => 1.0 / Math.Max(1, View?.Client?.Settings.SerializationRate ?? 20);

    private void Write()
    {
        long tick = Math.Max(lastTick + 1, (long)Math.Round(World.Clock.RealTime / Interval));
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        float? heading = PoseSample.HeadingOf(rotation);
        // The motion since the previous serialisation; a teleport carries none.
        double dt = lastTick == long.MinValue ? 0 : (tick - lastTick) * Interval;
        // A body's velocity changes on physics steps, two or three of them between serialisations.
        double physicsDt = World.Clock.FixedTime - lastFixedTime;
        var velocity = Vector3.Zero;
        float turnRate = 0, fall = 0, turnLeft = 0, turnSpeed = 0, turnChange = 0;
        bool moving = dt > 0 && dt < 0.5;
        if (moving)
        {
            // A simulated body knows its velocity; the difference of two poses is noisy where it bumps along.
            var body = GetComponent<Rigidbody>() is { IsKinematic: false } simulated ? simulated : null;
            velocity = body?.Velocity ?? (position - lastPosition) / (float)dt;
            if (Vector3.Distance(position, lastPosition) > teleportDistance) velocity = Vector3.Zero;
            turnRate = DeltaAngle(lastHeading, heading ?? HeadingOfForward(rotation)) / (float)dt;
            if (body != null) fall = FallOf(velocity, physicsDt > 0 ? physicsDt : dt);
        }
        if (heading is { } facing && GetComponent<ITurnIntent>() is { } intent && intent.TryGetTurn(out float target, out float speed))
        {
            // The wanted heading drifts at the rate the look turns, and jumps when the stick moves.
            if (moving && lastTarget is { } before)
            {
                float drift = DeltaAngle(before, target) / (float)dt;
                if (MathF.Abs(drift) < speed * 0.5f) targetRate = drift;
            }
            float left = DeltaAngle(facing, target);
            if (moving && MathF.Abs(left) >= 1f && speed > 0)
            {
                (turnLeft, turnSpeed) = (left, speed);
                turnRate = targetRate;
            }
            lastTarget = target;
        }
        else
        {
            lastTarget = null;
            targetRate = 0;
        }
        // The steady rate's change, over the last two serialisations: the look swings smoothly.
        if (moving && steadyAt == lastTick && heading != null) turnChange = (turnRate - lastRate) / (float)dt;
        bool steady = moving && turnLeft == 0 && lastTurnLeft == 0;
        if (!steady) turnChange = 0;
        lastRate = turnRate;
        steadyAt = tick;
        lastTurnLeft = turnLeft;
        // At rest the copies get the exact pose, not one within the tolerance.
        bool resting = lastTick != long.MinValue && position == lastPosition && rotation == lastRotation;
        lastTick = tick;
        lastFixedTime = World.Clock.FixedTime;
        lastPosition = position;
        lastRotation = rotation;
        lastVelocity = velocity;
        lastHeading = heading ?? HeadingOfForward(rotation);

        if (written is { } w)
        {
            var (p, q) = w.At((tick - w.Tick) * Interval, Ground);
            float scale = resting ? 1f : ToleranceScale();
            float positionSlack = resting ? RestSlack : positionTolerance * scale, rotationSlack = resting ? RestSlack * 10 : rotationTolerance * scale;
            bool positionHolds = !syncPosition || Vector3.Distance(p, position) <= positionSlack;
            bool rotationHolds = !syncRotation || AngleBetween(q, rotation) <= rotationSlack;
            if (positionHolds && rotationHolds && beforeWritten is { } b)
            {
                var (bp, bq) = b.At((tick - b.Tick) * Interval, Ground);
                positionHolds = !syncPosition || Vector3.Distance(bp, position) <= positionSlack * LossSlack;
                rotationHolds = !syncRotation || AngleBetween(bq, rotation) <= rotationSlack * LossSlack;
            }
            if (positionHolds && rotationHolds && tick - w.Tick < PoseSample.TickWrap / 2) return;
        }
        // On the ground (not in flight) the sample keeps to the relief under it; at rest it is exact.
        float? groundOffset = followGround && moving && !resting && fall == 0 && Ground(position) is { } floor && MathF.Abs(position.Y - floor) < PoseSample.GroundReach
            ? position.Y - floor : null;
        var sample = new PoseSample(tick, position, velocity, heading != null, heading ?? 0, turnRate, rotation, fall, turnLeft, turnSpeed, turnChange, groundOffset)
            .Quantised(syncPosition, syncRotation, Ground);
        beforeWritten = written;
        written = sample;
        SamplesWritten++;
        writtenBytes = sample.Encode(syncPosition, syncRotation);
    }

    /// <summary>
    /// The vertical acceleration of a simulated body in flight, or zero on the ground: the one it
    /// shows (falling faster at a steady rate), or at a launch the one it last showed in the air.
    /// </summary>
    private float FallOf(Vector3 velocity, double dt)
    {
        float rate = (velocity.Y - lastVelocity.Y) / (float)dt;
        if (rate < -MinFall && rate > -MaxFall)
        {
            airFall = rate;
            return rate;
        }
        bool launched = velocity.Y > AirSpeed && velocity.Y - lastVelocity.Y > AirSpeed;
        if (launched) return airFall ?? 0;
        return 0;
    }

    protected override void OnFrame()
    {
        bool remote = IsRemote;
        if (remote != wasRemote)
        {
            ResetCopy();
            written = beforeWritten = null;
            lastTick = long.MinValue;
            SetBodyFollowing(remote, first: wasRemote == null);
            wasRemote = remote;
        }
        if (!remote || samples.Count == 0) return;
        double now = World.Clock.RealTime;
        // The copy runs on the owner's clock, shifted by the trip and the playback delay. When
        // those estimates move, the shift follows at a few per cent of real time rather than at
        // once: a jump in the shift is a jump along the path, which shows at speed.
        double target = clockOffset + PlaybackDelay;
        double step = ShiftSlew * Math.Max(0, now - shiftedAt);
        shift = double.IsNaN(shift) || Math.Abs(target - shift) > ShiftSnap ? target : shift + Math.Clamp(target - shift, -step, step);
        shiftedAt = now;
        double playback = Math.Min(now - shift, heardAt - shift + SilenceLimit);
        Apply(PoseAt(playback));
        // Keep the sample being played and those it still blends from.
        while (samples.Count > 1 && samples[1].Time <= playback - blendSeconds) samples.RemoveAt(0);
    }

    private void ResetCopy()
    {
        samples.Clear();
        lateness.Clear();
        clockOffset = double.MaxValue;
        heardAt = double.NegativeInfinity;
        PlaybackDelay = 0;
        shift = double.NaN;
    }

    private void SetBodyFollowing(bool remote, bool first)
    {
        if (!kinematicWhenRemote || GetComponent<Rigidbody>() is not { } body) return;
        if (remote)
        {
            ownKinematic = body.IsKinematic;
            body.IsKinematic = true;
        }
        else if (!first)
        {
            body.IsKinematic = ownKinematic;
        }
    }

    private bool badPoseLogged;

    private void Receive(byte[] bytes, int owner)
    {
        double now = World.Clock.RealTime;
        if (owner != lastOwner)
        {
            // Another owner stamps with another clock.
            ResetCopy();
            lastOwner = owner;
        }
        // The stamp wraps every few minutes: it is read as the tick nearest the one the owner's clock
        // shows now, not the last sample's, which after a long silence (a car parked for two minutes)
        // would make every fresh sample look like an old resend.
        long near = clockOffset != double.MaxValue ? (long)Math.Round((now - clockOffset) / Interval)
            : samples.Count > 0 ? samples[^1].Sample.Tick : 0;
        var decoded = PoseSample.Decode(bytes, near, Transform.Position, Transform.Rotation, Ground);
        if (decoded is not { } sample)
        {
            if (!reportedUnreadable) World.Log.Write($"TransformSync on \"{SceneObject.Name}\": dropped an unreadable pose of {bytes.Length} bytes (further ones are dropped silently)");
            reportedUnreadable = true;
            return;
        }
        if (!PoseBounds.IsPosition(sample.Position) || !PoseBounds.IsRotation(sample.Rotation))
        {
            if (!badPoseLogged) World.Log.Write($"TransformSync on \"{SceneObject.Name}\": dropped a pose out of bounds from #{owner}: {sample.Position} {sample.Rotation} (further ones are only dropped)");
            badPoseLogged = true;
            return;
        }
        heardAt = now;
        if (samples.Count > 0 && sample.Tick <= samples[^1].Sample.Tick) return; // a resend of what is already here
        double sent = sample.Tick * Interval;
        if (clockOffset != double.MaxValue) clockOffset += OffsetRelax * (now - offsetSetAt);
        clockOffset = Math.Min(clockOffset, now - sent);
        offsetSetAt = now;
        NoteLateness(now - sent);
        double at = sent;
        if (samples.Count > 0)
        {
            var last = samples[^1];
            at = Math.Max(at, last.Time + 1e-3);
            var (expected, _) = last.Sample.At(at - last.Time, Ground);
            if (Vector3.Distance(expected, sample.Position) > teleportDistance) samples.Clear();
        }
        if (samples.Count == 0) Apply(sample.At(0, Ground));
        samples.Add(new Timed(at, sample));
        if (samples.Count > MaxSamples) samples.RemoveAt(0);
    }

    /// <summary>
    /// The delay covers nine arrivals in ten behind the earliest, within the limit. The rest
    /// (a sample that just missed the server's tick, a lost one made good) come after their time
    /// has been played and blend in: covering them would hold every copy back for the sake of a
    /// few. With only three in four covered, a link where one arrival in five came a frame late
    /// kept the delay at its floor, and each late sample pulled a fast car's copy along its path.
    /// The delay rises at once but falls only slowly (<see cref="DelayFall"/>): arrivals
    /// that straddle the server's ticks would otherwise flip it between two values, and each flip
    /// moves the copy along its path.
    /// </summary>
    private void NoteLateness(double trip)
    {
        // A resent old sample (a late joiner's snapshot) is not jitter.
        if (trip - clockOffset > 1.0) return;
        double now = World.Clock.RealTime;
        // Kept as trips, not as lateness behind the quickest: when a quicker trip lowers the
        // offset, every lateness grows alike and the delay makes up for it at once.
        lateness.Enqueue(trip);
        if (lateness.Count > JitterWindow) lateness.Dequeue();
        var sorted = lateness.Order().ToArray();
        double most = sorted[(int)Math.Floor((sorted.Length - 1) * 0.9)] - clockOffset;
        double wanted = Math.Clamp(most + 0.004, 0, maxDelay);
        double fallen = PlaybackDelay - DelayFall * Math.Max(0, now - delaySetAt);
        PlaybackDelay = Math.Max(wanted, Math.Min(PlaybackDelay, fallen));
        delaySetAt = now;
    }

    private (Vector3 Position, Quaternion Rotation) PoseAt(double time)
    {
        int k = samples.Count - 1;
        while (k > 0 && samples[k].Time > time) k--;
        return PoseAt(time, k);
    }

    /// <summary>Sample <paramref name="k"/>'s motion, blended in from what the copy showed before it (itself perhaps a blend).</summary>
    private (Vector3 Position, Quaternion Rotation) PoseAt(double time, int k)
    {
        var current = samples[k];
        var pose = current.Sample.At(Math.Max(0, time - current.Time), Ground);
        if (k == 0 || time - current.Time >= blendSeconds || time < current.Time) return pose;
        var from = PoseAt(time, k - 1);
        float t = (float)((time - current.Time) / blendSeconds);
        t = t * t * (3f - 2f * t);
        return (Vector3.Lerp(from.Position, pose.Position, t), Quaternion.Slerp(from.Rotation, pose.Rotation, t));
    }

    private void Apply((Vector3 Position, Quaternion Rotation) pose)
    {
        if (syncPosition && syncRotation) Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        else if (syncPosition) Transform.Position = pose.Position;
        else if (syncRotation) Transform.Rotation = pose.Rotation;
    }

    /// <summary>
    /// Height of the map's relief (static triangle meshes: the same on every client) under a point,
    /// whatever the point's own height, or null.
    /// </summary>
    private float? Ground(Vector3 at)
    {
        float? best = null;
        var from = new Vector3(at.X, GroundProbe, at.Z);
        foreach (var hit in Physics.RaycastAll(from, -Vector3.UnitY, 2 * GroundProbe, LayerMask.Everything, TriggerInteraction.Ignore))
        {
            if (hit.Collider is not MeshCollider || hit.Rigidbody != null) continue;
            if (best == null || hit.Point.Y > best) best = hit.Point.Y;
        }
        return best;
    }

    private float ToleranceScale()
    {
        if (View?.Client is not { } client || maxToleranceScale <= 1f || nearDistance <= 0f) return 1f;
        float nearest = float.MaxValue;
        foreach (var v in client.Views)
        {
            if (v.IsMine || !v.Exists || v.SceneObject == SceneObject || v.GetComponent<TransformSync>() == null) continue;
            nearest = MathF.Min(nearest, Vector3.Distance(v.Transform.Position, Transform.Position));
        }
        return nearest == float.MaxValue ? 1f : Math.Clamp(nearest / nearDistance, 1f, maxToleranceScale);
    }

    /// <summary>Degrees about +Y of where a rotation points its forward axis (for a body that leans).</summary>
    private static float HeadingOfForward(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Abs(f.X) + MathF.Abs(f.Z) < 1e-4f ? 0 : float.RadiansToDegrees(MathF.Atan2(f.X, f.Z));
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return float.RadiansToDegrees(2f * MathF.Acos(dot));
    }
}
