namespace QuarryGuard.Host;

/// <summary>The running host's clocks. Scaled time stops at time scale 0; real time always runs.</summary>
public sealed class Clock
{
    /// <summary>Fixed physics step, seconds of scaled time.</summary>
    public float FixedDeltaTime = 0.02f;
    /// <summary>Most physics steps a frame may run; a slower frame drops the rest of its backlog.</summary>
    public int MaxPhysicsStepsPerFrame = 8;
    /// <summary>Longest scaled frame time: a stall (a breakpoint, a slow load) is not replayed as one giant step.</summary>
    public float MaxDeltaTime = 1f / 3f;

    public float TimeScale = 1f;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double ScaledTimeD;
    public double RealTimeD;
    public double FixedTimeD;
    public int FrameCount;
    public int TargetFrameRate = -1;
    public bool InPhysicsStep;
    internal double Accumulator;
}

/// <summary>Static access to the running host's clock, as components expect it.</summary>
public static class Time
{
    static Clock C => GameHost.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => C.InPhysicsStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    /// <summary>Scaled seconds since the start (the fixed clock inside a physics step).</summary>
    public static float TimeSinceStart => (float)(C.InPhysicsStep ? C.FixedTimeD : C.ScaledTimeD);
    public static float RealTimeSinceStart => (float)C.RealTimeD;
    public static float UnscaledTime => (float)C.RealTimeD;
    public static float TimeScale
    {
        get => C.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            C.TimeScale = value;
        }
    }
    public static int FrameCount => C.FrameCount;
    /// <summary>Frames per second the windowed loop aims at; -1 for the platform default (60).</summary>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
