using System.Collections;

namespace QuarryGuard.Host;

/// <summary>
/// A routine body made once and run again and again, one run at a time, for routines that start often (a target
/// search after every death, a buff, a pull): <see cref="Restart"/> hands it to <see cref="Component.StartRoutine"/>
/// or <see cref="Component.LaunchRoutine"/> afresh, so a new run allocates no iterator. A run's first step runs at
/// once when the routine starts; each step returns true to wait for the next frame (or for what it named with
/// <see cref="WaitFor"/>: a <see cref="WaitSeconds"/> made once, say), false to end the run.
/// </summary>
/// <remarks>
/// One body serves one run at a time: restart it only once the previous run is over or stopped (two routines
/// running one body would share its steps). The steps usually read their state from fields of the owner, so a
/// step should check that the run it belongs to is still the current one when the owner may be reused meanwhile.
/// </remarks>
public sealed class ReusableRoutine : IEnumerator
{
    readonly Func<bool> _first, _next;
    bool _started;

    /// <summary>
    /// The routine object of the body's runs started with <see cref="Component.StartRoutine"/>: made with the body and
    /// reused by every run, so the handle a run returns is the same object each time (stopping a handle of an
    /// earlier run stops the run that is current).
    /// </summary>
    internal Routine Handle;

    /// <param name="first">The run's first step (run at once when the routine starts).</param>
    /// <param name="next">Every later step, one per frame.</param>
    public ReusableRoutine(Func<bool> first, Func<bool> next)
    {
        _first = first;
        _next = next;
        Handle = new Routine(null!, this) { IsRunning = false };
    }

    /// <summary>The body ready for a new run (the previous run must be over or stopped).</summary>
    public ReusableRoutine Restart()
    {
        _started = false;
        return this;
    }

    object? _wait;

    /// <summary>The step now running waits for <paramref name="wait"/> when it returns true, instead of one frame.</summary>
    public void WaitFor(object? wait) => _wait = wait;

    public bool MoveNext()
    {
        _wait = null;
        if (_started) return _next();
        _started = true;
        return _first();
    }

    public object? Current => _wait;

    public void Reset() => _started = false;
}
