using Sandlot.Engine;

namespace Sandlot.Net;

/// <summary>
/// Streams the listed parameters of its object's animator from the owner: floats rounded to the
/// stream's grid (a blend weight needs no more, and an unchanged one then costs nothing), a damped
/// float as where it is heading and how fast (the copies damp it themselves, frame by frame, so it
/// changes on the wire only when its target does), bools packed into bits, and triggers as one-shot flags. A trigger travels as a per-trigger
/// counter, so it still fires once on the receivers when an update carrying it was lost.
/// </summary>
public sealed class AnimatorSync : Component, IStreamObserver
{
    /// <summary>Float parameters, in stream order.</summary>
    public List<string> floatParameters = [];

    /// <summary>Bool parameters, in stream order (32 per packed value).</summary>
    public List<string> boolParameters = [];

    /// <summary>Trigger parameters, in stream order (4 per packed value).</summary>
    public List<string> triggerParameters = [];

    /// <summary>The animator to follow; the first one on the object or its children when left empty.</summary>
    public Animator? animator;

    private readonly Dictionary<string, byte> firedCount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float Target, float DampTime)> following = new(StringComparer.Ordinal);
    private byte[]? seenCount;

    public NetworkView? View { get; private set; }

    protected override void OnCreate()
    {
        animator ??= GetComponentInChildren<Animator>();
        if (animator != null) animator.TriggerSet += OnTriggerSet;
        View = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
        if (View != null && !View.ObservedComponents.Contains(this)) View.ObservedComponents.Add(this);
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.TriggerSet -= OnTriggerSet;
    }

    /// <summary>A copy moves its damped floats towards the owner's targets.</summary>
    protected override void OnFrame()
    {
        if (animator == null || following.Count == 0 || View is { IsMine: true }) return;
        foreach (var (name, (target, dampTime)) in following) animator.SetFloat(name, target, dampTime, Time.Delta);
    }

    private void OnTriggerSet(string name)
    {
        if (triggerParameters.Contains(name)) firedCount[name] = (byte)(firedCount.GetValueOrDefault(name) + 1);
    }

    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting) Write(stream);
        else Read(stream);
    }

    private void Write(StateStream stream)
    {
        foreach (var name in floatParameters)
        {
            if (animator != null && animator.TryGetDamping(name, out float target, out float dampTime))
            {
                stream.SendNextRounded(target);
                stream.SendNextRounded(dampTime);
            }
            else
            {
                stream.SendNextRounded(animator?.GetFloat(name) ?? 0f);
                stream.SendNext(0f);
            }
        }
        for (int start = 0; start < boolParameters.Count; start += 32)
        {
            int bits = 0;
            for (int i = start; i < Math.Min(start + 32, boolParameters.Count); i++)
            {
                if (animator?.GetBool(boolParameters[i]) == true) bits |= 1 << (i - start);
            }
            stream.SendNext(bits);
        }
        for (int start = 0; start < triggerParameters.Count; start += 4)
        {
            int packed = 0;
            for (int i = start; i < Math.Min(start + 4, triggerParameters.Count); i++)
            {
                packed |= firedCount.GetValueOrDefault(triggerParameters[i]) << (8 * (i - start));
            }
            stream.SendNext(packed);
        }
    }

    private void Read(StateStream stream)
    {
        foreach (var name in floatParameters)
        {
            float value = stream.ReceiveFloat();
            float dampTime = stream.ReceiveFloat();
            if (dampTime > 0f && float.IsFinite(dampTime) && float.IsFinite(value))
            {
                following[name] = (value, dampTime);
                continue;
            }
            following.Remove(name);
            animator?.SetFloat(name, value);
        }
        for (int start = 0; start < boolParameters.Count; start += 32)
        {
            int bits = stream.ReceiveInt();
            for (int i = start; i < Math.Min(start + 32, boolParameters.Count); i++)
            {
                animator?.SetBool(boolParameters[i], (bits & (1 << (i - start))) != 0);
            }
        }
        bool first = seenCount == null || seenCount.Length != triggerParameters.Count;
        if (first) seenCount = new byte[triggerParameters.Count];
        for (int start = 0; start < triggerParameters.Count; start += 4)
        {
            int packed = stream.ReceiveInt();
            for (int i = start; i < Math.Min(start + 4, triggerParameters.Count); i++)
            {
                byte count = (byte)(packed >> (8 * (i - start)));
                // The first update only sets the baseline: a late joiner does not replay old triggers.
                if (!first && count != seenCount![i]) animator?.SetTrigger(triggerParameters[i]);
                seenCount![i] = count;
                // A copy counts on from the owner's count, so that when it becomes the owner the
                // others see no change that was not a trigger.
                firedCount[triggerParameters[i]] = count;
            }
        }
    }
}
