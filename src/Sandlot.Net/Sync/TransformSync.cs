using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// Streams its object's world position and rotation from the owner, stamped with the owner's
/// serialisation tick. Other clients play the updates back a few send intervals late on the
/// owner's tick clock, interpolating between them, so uneven arrival does not show; a jump longer
/// than <see cref="teleportDistance"/> is taken at once.
/// </summary>
public sealed class TransformSync : Component, IStreamObserver
{
    private const int MaxSamples = 32;

    /// <summary>Ticks travel modulo this, so the stamp costs one byte; unwrapped on the receivers.</summary>
    private const int TickWrap = 64;

    /// <summary>Seconds per second by which the estimated latency may grow, so a slower route is followed.</summary>
    private const double OffsetRelax = 0.02;

    /// <summary>Seconds; a resting pose is resent at least this often, so a longer gap is a rest even when its repeats were lost.</summary>
    private const double RestGap = 1.0;

    private readonly List<Sample> samples = [];
    private double clockOffset = double.MaxValue;
    private double offsetSetAt;
    private int lastOwner;
    private Vector3 writtenPosition;
    private Quaternion writtenRotation;
    private long writtenTick = -1;
    private long lastTick = long.MinValue;
    private double lastArrival;

    /// <summary>A repeat of the last pose came since it: the object rested (the owner resends a resting pose).</summary>
    private bool restSeen;
    private Vector3 lastPosition;
    private Quaternion lastRotation;
    private bool? wasRemote;
    private bool ownKinematic;

    public bool syncPosition = true;
    public bool syncRotation = true;

    /// <summary>Units; a step longer than this between two updates is a teleport, not motion.</summary>
    public float teleportDistance = 5f;

    /// <summary>Playback delay in send intervals.</summary>
    public float interpolationIntervals = 3f;

    /// <summary>
    /// A copy that follows the stream makes its rigid body kinematic, so its own simulation does not
    /// fight the owner's pose; the body's setting comes back when this client becomes the owner.
    /// </summary>
    public bool kinematicWhenRemote = true;

    public NetworkView? View { get; private set; }

    /// <summary>Updates waiting to be played back (for tests and diagnostics).</summary>
    public int BufferedSamples => samples.Count;

    private readonly record struct Sample(double Time, Vector3 Position, Quaternion Rotation);

    protected override void OnCreate()
    {
        View = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
        if (View != null && !View.ObservedComponents.Contains(this)) View.ObservedComponents.Add(this);
    }

    /// <summary>
    /// Stream order: the owner's serialisation tick of the pose's last change (modulo 64), then
    /// position, then rotation.
    /// </summary>
    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            // Quantised as on the wire, and stamped with the tick of the last change: an object at
            // rest writes identical values, which the client does not resend.
            var position = QuantisePosition(Transform.Position);
            var rotation = QuantiseRotation(Transform.Rotation);
            if (writtenTick < 0 || position != writtenPosition || rotation != writtenRotation)
            {
                // Strictly later than the last change: a late frame can put two serialisations in
                // one rounded tick, and a receiver takes an unchanged stamp for the same pose again.
                writtenTick = Math.Max(writtenTick + 1, (long)Math.Round(World.Clock.RealTime / Interval));
                writtenPosition = position;
                writtenRotation = rotation;
            }
            stream.SendNext((int)(writtenTick % TickWrap));
            if (syncPosition) stream.SendNext(position);
            if (syncRotation) stream.SendNext(rotation);
            return;
        }
        int stamp = stream.ReceiveInt();
        var p = syncPosition ? stream.ReceiveVector3() : Transform.Position;
        var q = syncRotation ? stream.ReceiveQuaternion() : Transform.Rotation;
        if (!PoseBounds.IsPosition(p) || !PoseBounds.IsRotation(q))
        {
            if (!badPoseLogged) World.Log.Write($"\"{Name}\": dropped a pose out of bounds from #{info.Sender?.ActorNumber}: {p} {q} (further ones are only dropped)");
            badPoseLogged = true;
            return;
        }
        Receive(stamp, p, q, info.Sender?.ActorNumber ?? 0);
    }

    private bool badPoseLogged;

    /// <summary>This copy follows another client's stream (in a room, and the view is not ours).</summary>
    public bool IsRemote => View is { IsRegistered: true, Client.InRoom: true } v && !v.IsMine;

    protected override void OnFrame()
    {
        bool remote = IsRemote;
        if (remote != wasRemote)
        {
            samples.Clear();
            clockOffset = double.MaxValue;
            lastTick = long.MinValue;
            SetBodyFollowing(remote, first: wasRemote == null);
            wasRemote = remote;
        }
        if (!remote || samples.Count == 0) return;
        double playback = World.Clock.RealTime - Delay;
        Apply(SampleAt(playback));
        // Keep one sample at or before the playback time to interpolate from.
        while (samples.Count > 2 && samples[1].Time <= playback) samples.RemoveAt(0);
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

    private double Interval => 1.0 / Math.Max(1, View?.Client?.Settings.SerializationRate ?? 20);

    /// <summary>
    /// Seconds between updates as they reach a copy: a serialisation interval, or a send interval
    /// when the client sends less often than it serialises (the newer update then replaces the older).
    /// </summary>
    private double Spacing => Math.Max(Interval, 1.0 / Math.Max(1, View?.Client?.Settings.SendRate ?? 20));

    private double Delay => interpolationIntervals * Spacing;

    private void Receive(int stamp, Vector3 position, Quaternion rotation, int owner)
    {
        double now = World.Clock.RealTime;
        if (owner != lastOwner)
        {
            // Another owner stamps with another clock.
            samples.Clear();
            clockOffset = double.MaxValue;
            lastTick = long.MinValue;
            lastOwner = owner;
        }
        if (stamp is < 0 or >= TickWrap) return;
        long tick;
        if (lastTick == long.MinValue)
        {
            tick = stamp;
        }
        else
        {
            int step = (stamp - (int)(lastTick % TickWrap) + TickWrap) % TickWrap;
            if (step == 0)
            {
                // The same stamp with the same pose is a keyframe of a resting object; with another
                // pose the stamp went round whole (a rest or a hitch of 64 ticks or more).
                if ((!syncPosition || position == lastPosition) && (!syncRotation || rotation == lastRotation))
                {
                    restSeen = true;
                    return;
                }
                step = TickWrap;
            }
            // After a long silence (a rest, or a run of losses) the stamp has wrapped: the arrival
            // gap says roughly how many ticks passed, the stamp says exactly which of those.
            double ticksSince = (now - lastArrival) / Interval;
            if (ticksSince >= TickWrap / 2) step += TickWrap * (int)Math.Max(0, Math.Round((ticksSince - step) / TickWrap));
            tick = lastTick + step;
        }
        lastTick = tick;
        lastArrival = now;
        restSeen = false;
        lastPosition = position;
        lastRotation = rotation;
        double sentTime = tick * Interval;
        // The smallest (arrival - sent) seen stands for the fixed part of the latency, so jitter
        // does not move the samples; it may creep up slowly to follow a route that got slower.
        if (clockOffset != double.MaxValue) clockOffset += OffsetRelax * (now - offsetSetAt);
        // An update later than the whole playback delay means the estimate was taken from a stale
        // update (a late joiner's first one is the relay's copy of a change made long before):
        // this arrival sets it anew, or the copy would jump from update to update for minutes.
        if (clockOffset != double.MaxValue && now - sentTime - clockOffset > Delay) clockOffset = now - sentTime;
        clockOffset = Math.Min(clockOffset, now - sentTime);
        offsetSetAt = now;
        double at = sentTime + clockOffset;
        if (samples.Count > 0)
        {
            var last = samples[^1];
            // The latency estimate may just have dropped; the order of the ticks still holds.
            at = Math.Max(at, last.Time + 1e-3);
            if (Vector3.Distance(last.Position, position) > teleportDistance)
            {
                samples.Clear();
                Apply(new Sample(at, position, rotation));
            }
            else if (at - last.Time > 2.5 * Spacing && (restSeen || at - last.Time > RestGap))
            {
                // The owner sends nothing while the object rests: motion starts one interval before this update, not at the last one.
                // A gap without a repeat of the last pose is lost updates of a moving object, which the copy interpolates across.
                samples.Add(last with { Time = at - Spacing });
            }
        }
        else
        {
            Apply(new Sample(at, position, rotation));
        }
        samples.Add(new Sample(at, position, rotation));
        if (samples.Count > MaxSamples) samples.RemoveAt(0);
    }

    private Sample SampleAt(double time)
    {
        if (time <= samples[0].Time) return samples[0];
        for (int i = 1; i < samples.Count; i++)
        {
            var b = samples[i];
            if (time > b.Time) continue;
            var a = samples[i - 1];
            float t = (float)((time - a.Time) / (b.Time - a.Time));
            return new Sample(time, Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        }
        return samples[^1];
    }

    private void Apply(Sample s)
    {
        if (syncPosition && syncRotation) Transform.SetPositionAndRotation(s.Position, s.Rotation);
        else if (syncPosition) Transform.Position = s.Position;
        else if (syncRotation) Transform.Rotation = s.Rotation;
    }

    internal static Vector3 QuantisePosition(Vector3 p) =>
        StateQuantisation.FitsVector3(p)
            ? new Vector3(MathF.Round(p.X * StateQuantisation.PositionScale), MathF.Round(p.Y * StateQuantisation.PositionScale),
                MathF.Round(p.Z * StateQuantisation.PositionScale)) / StateQuantisation.PositionScale
            : p;

    internal static Quaternion QuantiseRotation(Quaternion q) =>
        StateQuantisation.FitsQuaternion(q) ? StateQuantisation.UnpackQuaternion(StateQuantisation.PackQuaternion(q)) : q;
}
