namespace Sandlot.Engine;

/// <summary>The clocks of one world. All times in seconds.</summary>
public sealed class Clock
{
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>Scaled time since the world started.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled time since the world started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled length of the current frame.</summary>
    public float Delta { get; internal set; }

    public float UnscaledDelta { get; internal set; }

    /// <summary>Length of one physics step; a positive finite number of seconds.</summary>
    public float FixedDelta
    {
        get => fixedDelta;
        // A step of zero or less never drains the frame's time, so the step loop would spin for ever.
        set => fixedDelta = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step length must be a positive finite number of seconds");
    }

    private float fixedDelta = DefaultFixedDelta;

    /// <summary>Time of the latest fixed physics step (the weapon timers' clock).</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Multiplies the frame's delta; 0 pauses fixed steps and scaled waits.</summary>
    public float Scale { get; set; } = 1f;

    public long FrameCount { get; internal set; }

    /// <summary>Largest scaled delta one frame may take, so a stall does not explode physics.</summary>
    public float MaxDelta { get; set; } = 1f / 3f;

    /// <summary>True while fixed-step moments run.</summary>
    public bool InFixedStep { get; internal set; }
}

/// <summary>Clock of the running world.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>The step length of the moment that runs now: the fixed step inside fixed moments, else the frame's.</summary>
    public static float Delta => C.InFixedStep ? C.FixedDelta : C.Delta;
    public static float UnscaledDelta => C.UnscaledDelta;
    public static float FixedDelta => C.FixedDelta;

    /// <summary>Scaled time now; inside fixed moments, the time of the running fixed step.</summary>
    public static float Now => (float)(C.InFixedStep ? C.FixedTime : C.Time);

    /// <summary>Time of the latest fixed physics step.</summary>
    public static float FixedNow => (float)C.FixedTime;
    public static float RealNow => (float)C.RealTime;
    public static long FrameCount => C.FrameCount;

    public static float Scale
    {
        get => C.Scale;
        set => C.Scale = Math.Max(0f, value);
    }
}
