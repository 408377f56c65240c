namespace QuarryGuard.Host;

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
