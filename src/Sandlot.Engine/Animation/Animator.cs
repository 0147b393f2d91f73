namespace Sandlot.Engine;

/// <summary>
/// Animator parameters (float, damped float, bool, trigger) that procedural poses read.
/// Playback can be stopped; parameters still change while stopped.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> dampVelocity = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float Target, float DampTime)> damping = new(StringComparer.Ordinal);

    /// <summary>False after <see cref="StopPlayback"/>: poses freeze.</summary>
    public bool Playing { get; private set; } = true;

    /// <summary>Speed multiplier of pose cycles.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, bool> Bools => bools;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        damping.Remove(name);
    }

    /// <summary>The value a damped parameter moves towards and its damping time, as last set; false for one set directly.</summary>
    public bool TryGetDamping(string name, out float target, out float dampTime)
    {
        bool damped = damping.TryGetValue(name, out var d);
        (target, dampTime) = d;
        return damped;
    }

    /// <summary>Moves the parameter towards <paramref name="value"/> as a critically damped spring with <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f)
        {
            SetFloat(name, value);
            return;
        }
        damping[name] = (value, dampTime);
        float vel = dampVelocity.GetValueOrDefault(name);
        floats[name] = Mathx.SmoothDamp(floats.GetValueOrDefault(name), value, ref vel, dampTime, deltaTime);
        dampVelocity[name] = vel;
    }

    public void SetBool(string name, bool value) => bools[name] = value;

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        TriggerSet?.Invoke(name);
    }

    /// <summary>Raised by every <see cref="SetTrigger"/>, so a trigger consumed in the same frame is still seen (animator sync).</summary>
    public event Action<string>? TriggerSet;

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Consumes a trigger: true once after it was set.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void StopPlayback() => Playing = false;

    public void StartPlayback() => Playing = true;
}
