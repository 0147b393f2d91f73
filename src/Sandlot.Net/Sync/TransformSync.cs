using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// Streams its object's world position and rotation from the owner. Other clients play the
/// updates back a few send intervals late, interpolating between them, so uneven arrival does not
/// show; a jump longer than <see cref="teleportDistance"/> is taken at once.
/// </summary>
public sealed class TransformSync : Component, IStreamObserver
{
    private const int MaxSamples = 32;
    private readonly List<Sample> samples = [];
    private double clockOffset = double.MaxValue;
    private bool wasMine;

    public bool syncPosition = true;
    public bool syncRotation = true;

    /// <summary>Units; a step longer than this between two updates is a teleport, not motion.</summary>
    public float teleportDistance = 5f;

    /// <summary>Playback delay in send intervals.</summary>
    public float interpolationIntervals = 3f;

    public NetworkView? View { get; private set; }

    /// <summary>Updates waiting to be played back (for tests and diagnostics).</summary>
    public int BufferedSamples => samples.Count;

    private readonly record struct Sample(double Time, Vector3 Position, Quaternion Rotation);

    protected override void OnCreate()
    {
        View = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
        if (View != null && !View.ObservedComponents.Contains(this)) View.ObservedComponents.Add(this);
    }

    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            // Quantised here exactly as on the wire, so an object at rest writes identical values and is not resent.
            if (syncPosition) stream.SendNext(QuantisePosition(Transform.Position));
            if (syncRotation) stream.SendNext(QuantiseRotation(Transform.Rotation));
            return;
        }
        var position = syncPosition ? stream.ReceiveVector3() : Transform.Position;
        var rotation = syncRotation ? stream.ReceiveQuaternion() : Transform.Rotation;
        Receive(info.SentTime, position, rotation);
    }

    protected override void OnFrame()
    {
        bool mine = View?.IsMine ?? true;
        if (mine != wasMine)
        {
            samples.Clear();
            clockOffset = double.MaxValue;
            wasMine = mine;
        }
        if (mine || samples.Count == 0) return;
        double playback = World.Clock.RealTime - Delay;
        Apply(SampleAt(playback));
        // Keep one sample at or before the playback time to interpolate from.
        while (samples.Count > 2 && samples[1].Time <= playback) samples.RemoveAt(0);
    }

    private double Interval => 1.0 / Math.Max(1, View?.Client?.Settings.SerializationRate ?? 20);

    private double Delay => interpolationIntervals * Interval;

    private void Receive(double sentTime, Vector3 position, Quaternion rotation)
    {
        double now = World.Clock.RealTime;
        if (sentTime <= 0) sentTime = now;
        // The smallest (arrival - sent) seen stands for the fixed part of the delay; arrival jitter then does not move the samples.
        clockOffset = Math.Min(clockOffset, now - sentTime);
        double at = sentTime + clockOffset;
        if (samples.Count > 0)
        {
            var last = samples[^1];
            if (at <= last.Time) return;
            if (Vector3.Distance(last.Position, position) > teleportDistance)
            {
                samples.Clear();
                Apply(new Sample(at, position, rotation));
            }
            else if (at - last.Time > 2.5 * Interval)
            {
                // The owner sends nothing while the object rests: motion starts one interval before this update, not at the last one.
                samples.Add(last with { Time = at - Interval });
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
