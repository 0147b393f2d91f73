namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    /// <summary>
    /// An unchanged stream is still sent a second after its last change, so a lost update is made
    /// good, then at twice and four times that gap: a resting object costs next to nothing, and
    /// late joiners get its values from the server anyway.
    /// </summary>
    private const double KeyframeInterval = 1.0, LongestRestInterval = 4.0;

    /// <summary>After a change, the final values go out this many more times: updates are unreliable, and a resting object sends little else.</summary>
    private const int RepeatsAfterChange = StateDeltas.Repeats;

    private readonly Dictionary<int, SentStream> lastStreams = [];
    private readonly HashSet<int> refusedStreams = [];
    private double nextSerializeAt;
    private long servedSlot = -1;

    /// <summary>Flushes of the link so far.</summary>
    private long flushes;

    /// <summary>State updates received for views this client does not know (yet), dropped.</summary>
    public int UnknownViewUpdates { get; private set; }

    private sealed class SentStream
    {
        public List<object?> Values = [];
        public double At;
        public int RepeatsLeft;

        /// <summary>Resends since the values last changed.</summary>
        public int Resends;

        /// <summary>The flush that takes these values; a repeat waits for a later one, or it would only replace them unsent.</summary>
        public long Flush;
    }

    /// <summary>
    /// At the serialisation rate (or when the transport's slot is <paramref name="due"/>), the owner
    /// writes each of its views' observed components in order.
    /// </summary>
    private void WriteStreams(double now, bool due = false)
    {
        if (!due && now + 1e-9 < nextSerializeAt) return;
        double interval = 1.0 / Math.Max(1, Settings.SerializationRate);
        nextSerializeAt = Math.Max(nextSerializeAt + interval, now + interval * 0.5);
        if (LocalPlayer == null) return;
        using var scope = World.Enter();
        foreach (var view in views.Values.ToArray())
        {
            if (view.ObservedComponents.Count == 0 || !view.IsActiveAndEnabled || !view.IsMine) continue;
            var stream = new StateStream(writing: true);
            var info = new MessageInfo(LocalPlayer, now, view);
            foreach (var observer in view.ObservedComponents.ToArray())
            {
                Observe(view, observer, stream, info);
            }
            if (stream.Count == 0) continue;
            if (WireCheck.Values(stream.Values, Protocol.Limits.MaxStateValues, "stream values", bytes: true) is { } why)
            {
                if (refusedStreams.Add(view.ViewID)) World.Log.Write($"state stream of view {view.ViewID} (\"{view.Name}\") not sent: {why}");
                continue;
            }
            if (lastStreams.TryGetValue(view.ViewID, out var last) && SameValues(last.Values, stream.Values))
            {
                if (last.RepeatsLeft > 0)
                {
                    if (flushes == last.Flush) continue;
                    last.RepeatsLeft--;
                }
                else if (now - last.At < Math.Min(LongestRestInterval, KeyframeInterval * (1 << Math.Min(last.Resends, 2))) - 1e-9) continue;
                else last.Resends++;
                last.At = now;
                last.Flush = flushes;
            }
            else
            {
                // A change only of values that make good their own losses is not sent again.
                int repeats = last != null && SameValues(last.Values, stream.Values, except: stream.Once) ? 0 : RepeatsAfterChange;
                lastStreams[view.ViewID] = new SentStream { Values = stream.Values, At = now, RepeatsLeft = repeats, Flush = flushes };
            }
            if (!OfflineMode) link.State(view.ViewID, stream.Values, now, stream.Once);
        }
    }

    private void HandleState(int viewId, object?[] values, double sentTime)
    {
        if (!views.TryGetValue(viewId, out var view))
        {
            UnknownViewUpdates++;
            return;
        }
        // Right after a transfer the old owner's updates may still arrive: the owner's own copy leads.
        if (view.IsMine || !view.Exists) return;
        var stream = new StateStream(writing: false, [.. values]);
        // The server relays state only from the view's owner, so the owner is the sender.
        var info = new MessageInfo(view.Owner, sentTime, view);
        foreach (var observer in view.ObservedComponents.ToArray())
        {
            Observe(view, observer, stream, info);
        }
    }

    private void Observe(NetworkView view, IStreamObserver observer, StateStream stream, MessageInfo info)
    {
        try
        {
            observer.OnSerializeView(stream, info);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Error($"{observer.GetType().Name} on \"{view.Name}\": state stream of view {view.ViewID}: {e}");
        }
    }

    private static bool SameValues(List<object?> a, List<object?> b, ulong except = 0)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (i < 64 && (except & 1UL << i) != 0) continue;
            if (!StateValues.Same(a[i], b[i])) return false;
        }
        return true;
    }
}
