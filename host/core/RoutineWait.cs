namespace QuarryGuard.Host;

/// <summary>
/// What a routine may yield: null (wait one frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, <see cref="WaitEndOfFrame"/>, another routine or an
/// enumerator (run as a nested routine, waited for).
/// </summary>
public abstract class RoutineWait
{
    /// <summary>True when the routine may go on this frame.</summary>
    internal abstract bool IsOver(GameHost host);
}

/// <summary>Waits seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override bool IsOver(GameHost host) => false; // the routine keeps its own deadline
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override bool IsOver(GameHost host) => false; // the routine keeps its own deadline
}

public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    internal override bool IsOver(GameHost host) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    internal override bool IsOver(GameHost host) => !condition();
}

/// <summary>Resumes at the end of this frame, after rendering.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override bool IsOver(GameHost host) => false;
}
