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
