using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// The state streams' change masks, both ways. An owner's update carries only the values that
/// changed in it or in the <see cref="Repeats"/> updates before (updates are unreliable, so a
/// change rides along once more, unless the stream marked the value as one that makes good its
/// own losses), and once every <see cref="RecapInterval"/> also every value
/// that changed in the last two such intervals: a receiver that lost a change and its repeat
/// has it again within a second, at the cost of a few bytes rather than a whole keyframe. The
/// resends of a stream at rest carry every value changed since the last keyframe. Whole
/// keyframes open a stream, then follow at gaps that double from <see cref="FirstKeyframeGap"/>
/// up to <see cref="KeyframeInterval"/>, for a receiver that missed the opening ones (or got
/// them before it knew the view). A receiver fills the values a delta leaves out from the last
/// ones it has of that view. Ownership changes start both sides afresh: a new owner sends
/// keyframes first, and a receiver takes no delta until a keyframe came.
/// </summary>
internal sealed class StateDeltas
{
    public const int Repeats = 1;
    public const double RecapInterval = 1.0;
    public const double KeyframeInterval = 10.0;
    public const double FirstKeyframeGap = 0.5;

    /// <summary>Keyframes that open a stream, in consecutive updates.</summary>
    private const int OpeningKeyframes = Repeats + 1;

    private readonly Dictionary<int, Sent> sent = [];
    private readonly Dictionary<int, object?[]> received = [];

    /// <summary>Deltas dropped for want of a keyframe to apply them to.</summary>
    public int DeltasWithoutBaseline { get; private set; }

    private sealed class Sent(object?[] values)
    {
        public object?[] Values = values;
        public byte[] Age = new byte[values.Length];
        public double KeyframeAt = double.NegativeInfinity;
        public double RecapAt = double.NegativeInfinity;
        public int Keyframes;

        /// <summary>Values changed since the last recap, and in the interval before it.</summary>
        public ulong Changed, ChangedBefore;

        /// <summary>Values changed since the last keyframe.</summary>
        public ulong SinceKeyframe;
    }

    public StateEntry Encode(int viewId, object?[] values, double now, ulong once = 0)
    {
        if (!sent.TryGetValue(viewId, out var s) || s.Values.Length != values.Length)
        {
            s = new Sent(values);
            sent[viewId] = s;
        }
        for (int i = 0; i < values.Length; i++)
        {
            if (!StateValues.Same(values[i], s.Values[i]))
            {
                s.Age[i] = 0;
                s.Changed |= 1UL << i;
                s.SinceKeyframe |= 1UL << i;
            }
            else if (s.Age[i] < byte.MaxValue) s.Age[i]++;
        }
        s.Values = values;
        if (s.Keyframes < OpeningKeyframes || now - s.KeyframeAt >= KeyframeGap(s.Keyframes) - 1e-9)
        {
            if (s.Keyframes < 64) s.Keyframes++;
            s.KeyframeAt = s.RecapAt = now;
            s.Changed = s.ChangedBefore = s.SinceKeyframe = 0;
            return new StateEntry(viewId, values);
        }
        // An update with no change is a resend of values at rest: it carries all that changed since the keyframe.
        ulong recap = s.Age.AsSpan().IndexOf((byte)0) < 0 ? s.SinceKeyframe : 0;
        if (now - s.RecapAt >= RecapInterval - 1e-9)
        {
            recap |= s.Changed | s.ChangedBefore;
            (s.ChangedBefore, s.Changed) = (s.Changed, 0);
            s.RecapAt = now;
        }
        var delta = new object?[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            ulong bit = 1UL << i;
            bool fresh = s.Age[i] == 0 || s.Age[i] <= Repeats && (once & bit) == 0;
            delta[i] = fresh || (recap & bit) != 0 ? values[i] : StateEntry.Unchanged;
        }
        return new StateEntry(viewId, delta, Delta: true);
    }

    private static double KeyframeGap(int sent) =>
        Math.Min(KeyframeInterval, FirstKeyframeGap * Math.Pow(2, Math.Max(0, sent - OpeningKeyframes)));

    /// <summary>The whole values of a received entry, or false when it is a delta with nothing to apply it to.</summary>
    public bool TryMerge(StateEntry entry, out object?[] values)
    {
        values = entry.Values;
        if (!entry.Delta)
        {
            received[entry.ViewId] = [.. values];
            return true;
        }
        if (!received.TryGetValue(entry.ViewId, out var baseline) || baseline.Length != values.Length)
        {
            DeltasWithoutBaseline++;
            return false;
        }
        values = new object?[baseline.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var v = entry.Values[i];
            if (ReferenceEquals(v, StateEntry.Unchanged)) values[i] = baseline[i];
            else baseline[i] = values[i] = v;
        }
        return true;
    }

    /// <summary>The view changed hands or went away.</summary>
    public void Forget(int viewId)
    {
        sent.Remove(viewId);
        received.Remove(viewId);
    }

    public void Clear()
    {
        sent.Clear();
        received.Clear();
    }
}

/// <summary>Equality of stream values as the wire sees them: byte arrays by content.</summary>
internal static class StateValues
{
    public static bool Same(object? a, object? b) =>
        a is byte[] x && b is byte[] y ? x.AsSpan().SequenceEqual(y) : Equals(a, b);
}
