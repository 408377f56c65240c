using System.Collections;

/// <summary>
/// A routine body made once and run again and again, one run at a time, for routines that start often (a target
/// search after every death, a combo buff, a combo): <see cref="Restart"/> hands it to the host's routines afresh
/// without the allocation of a new iterator. Each step returns true to wait for the next frame, false to end.
/// </summary>
internal sealed class FrameLoop : IEnumerator
{
    readonly Func<bool> _first, _next;
    bool _started;

    /// <param name="first">The run's first step (run at once when the routine starts).</param>
    /// <param name="next">Every later step, one per frame.</param>
    public FrameLoop(Func<bool> first, Func<bool> next)
    {
        _first = first;
        _next = next;
    }

    /// <summary>The body ready for a new run (the previous run must be over or stopped).</summary>
    public FrameLoop Restart()
    {
        _started = false;
        return this;
    }

    public bool MoveNext()
    {
        if (_started) return _next();
        _started = true;
        return _first();
    }

    public object? Current => null;

    public void Reset() => _started = false;
}
