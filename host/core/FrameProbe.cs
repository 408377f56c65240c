namespace QuarryGuard.Host;

/// <summary>The parts of one frame, in the order the loop runs them.</summary>
public enum FramePhase
{
    Input,
    Starts,
    PhysicsSteps,
    PhysicsWorld,
    Update,
    Routines,
    AfterRoutines,
    SceneLoads,
    Late,
    AfterLate,
    Render,
    EndOfFrameRoutines,
    EndOfFrame,
    Destroy,
    /// <summary>Between frames: whatever the caller of the loop does.</summary>
    Outside,
}

/// <summary>
/// A measuring hook for the benchmarks: while <see cref="GameHost.Probe"/> is set, the frame loop tells it what it is
/// about to run (the part of the frame, and the component, system or routine owner doing the work, or a short label
/// for a part of a system's work), so the probe can charge the allocations or the time since its last call to the work
/// before. Nothing sets it in play; each call site
/// costs one null check.
/// </summary>
public interface IFrameProbe
{
    void Enter(FramePhase phase, object? who);
}
