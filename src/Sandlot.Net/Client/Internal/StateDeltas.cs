using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// The state streams' change masks, both ways. An owner's update carries only the values that
/// changed in it or in the <see cref="Repeats"/> updates before (updates are unreliable, so a
/// change rides along a few times), and every <see cref="KeyframeInterval"/> all of them. A
/// receiver fills the values a delta leaves out from the last ones it has of that view.
/// Ownership changes start both sides afresh: a new owner sends keyframes first, and a receiver
/// takes no delta until a keyframe came.
/// </summary>
internal sealed class StateDeltas
{
    public const int Repeats = 1;
    public const double KeyframeInterval = 1.0;

    private readonly Dictionary<int, Sent> sent = [];
    private readonly Dictionary<int, object?[]> received = [];

    /// <summary>Deltas dropped for want of a keyframe to apply them to.</summary>
    public int DeltasWithoutBaseline { get; private set; }

    private sealed class Sent(object?[] values)
    {
        public object?[] Values = values;
        public byte[] Age = new byte[values.Length];
        public double KeyframeAt = double.NegativeInfinity;
        public int KeyframesLeft = Repeats + 1;
    }

    public StateEntry Encode(int viewId, object?[] values, double now)
    {
        if (!sent.TryGetValue(viewId, out var s) || s.Values.Length != values.Length)
        {
            s = new Sent(values);
            sent[viewId] = s;
        }
        for (int i = 0; i < values.Length; i++)
        {
            if (!StateValues.Same(values[i], s.Values[i])) s.Age[i] = 0;
            else if (s.Age[i] < byte.MaxValue) s.Age[i]++;
        }
        s.Values = values;
        if (s.KeyframesLeft > 0 || now - s.KeyframeAt >= KeyframeInterval - 1e-9)
        {
            if (s.KeyframesLeft > 0) s.KeyframesLeft--;
            s.KeyframeAt = now;
            return new StateEntry(viewId, values);
        }
        var delta = new object?[values.Length];
        for (int i = 0; i < values.Length; i++) delta[i] = s.Age[i] <= Repeats ? values[i] : StateEntry.Unchanged;
        return new StateEntry(viewId, delta, Delta: true);
    }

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
