using System.Collections;

namespace QuarryGuard.Host;

/// <summary>Resumes routines once per frame (after the per-frame steps) and at the end of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly GameHost _host;
    readonly List<Routine> _running = new();
    List<Routine> _endOfFrame = new();
    List<Routine> _endOfFrameSpare = new();
    readonly Stack<Routine> _free = new();
    // stands in for a stopped routine's entry in the running list when that routine runs again before the pass drops it
    readonly Routine _dropped = new(null!, null!) { IsRunning = false };

    internal RoutineScheduler(GameHost host) => _host = host;

    public int Count => _running.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> routines running at once, and as many routine objects ready for
    /// routines started without a handle (when a scene is built): a frame of play that runs more of them than ever
    /// before then allocates nothing for them.
    /// </summary>
    public void Reserve(int count)
    {
        _running.EnsureCapacity(count);
        _endOfFrame.EnsureCapacity(count);
        _endOfFrameSpare.EnsureCapacity(count);
        _free.EnsureCapacity(count);
        while (_free.Count < count) _free.Push(new Routine(null!, null!) { Pooled = true, IsRunning = false });
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (body is ReusableRoutine reusable)
        {
            // a body made once keeps its routine object too: the next run reuses it once the last run is over
            var h = reusable.Handle;
            if (h.Idle && Unlist(h)) h.Begin(owner, body);
            else reusable.Handle = new Routine(owner, body);
            r = reusable.Handle;
        }
        else r = new Routine(owner, body);
        Run(r, "StartRoutine");
        return r;
    }

    /// <summary>
    /// Takes a stopped routine out of the running list before it runs again, as if a new routine started: its old
    /// entry (not yet dropped by the frame's pass) gives way to a stopped stand-in, and the new run goes last.
    /// </summary>
    bool Unlist(Routine r)
    {
        if (!r.Listed) return true;
        int at = _running.IndexOf(r);
        if (at < 0) return false;
        _running[at] = _dropped;
        r.Listed = false;
        return true;
    }

    /// <summary>Starts a routine nobody holds a handle to, on a reused routine object when one is free.</summary>
    internal void Launch(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (_free.Count > 0)
        {
            r = _free.Pop();
            r.Begin(owner, body);
        }
        else r = new Routine(owner, body) { Pooled = true };
        if (!Run(r, "LaunchRoutine")) Reuse(r);
    }

    bool Run(Routine r, string what)
    {
        var owner = r.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // Like a stopped object's routines: it cannot start.
            _host.ReportStepFailure(owner, what, new InvalidOperationException($"routine started on inactive or destroyed '{owner.SceneObject.Name}'"));
            r.IsRunning = false;
            return false;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        _running.Add(r);
        r.Listed = true;
        Step(r);
        return true;
    }

    void Reuse(Routine r)
    {
        r.Forget();
        _free.Push(r);
    }

    /// <summary>Runs the routine until its next wait.</summary>
    void Step(Routine r)
    {
        r.Waiting = null;
        r.EndOfFrame = false;
        while (r.IsRunning)
        {
            var top = r.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _host.ReportStepFailure(r.Owner, "routine", e);
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!more)
            {
                if (!r.Unnest()) { r.Stop(); return; }
                continue; // the parent goes on at once
            }
            switch (top.Current)
            {
                case null:
                    r.Waiting = null;
                    return;
                case WaitSeconds w:
                    r.Until = _host.Clock.ScaledTimeD + w.Seconds;
                    r.UntilIsReal = false;
                    r.Waiting = w;
                    return;
                case WaitRealSeconds w:
                    r.Until = _host.Clock.RealTimeD + w.Seconds;
                    r.UntilIsReal = true;
                    r.Waiting = w;
                    return;
                case WaitEndOfFrame:
                    r.EndOfFrame = true;
                    _endOfFrame.Add(r);
                    return;
                case RoutineWait w:
                    if (w.IsOver(_host)) continue; // a condition already met does not cost a frame
                    r.Waiting = w;
                    return;
                case Routine other:
                    r.Waiting = other;
                    return;
                case IEnumerator nested:
                    r.Nest(nested);
                    continue;
                default:
                    r.Waiting = null; // any other value waits one frame
                    return;
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal void ResumeFrame()
    {
        var probe = _host.Probe;
        probe?.Enter(FramePhase.Routines, null);
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.EndOfFrame) continue;
            probe?.Enter(FramePhase.Routines, r.Owner);
            if (!Ready(r)) continue;
            Step(r);
        }
        probe?.Enter(FramePhase.Routines, null);
        Compact();
    }

    bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case Routine other: return !other.IsRunning;
            case WaitSeconds: return _host.Clock.ScaledTimeD >= r.Until;
            case WaitRealSeconds: return _host.Clock.RealTimeD >= r.Until;
            case RoutineWait w:
                try { return w.IsOver(_host); }
                catch (Exception e)
                {
                    _host.ReportStepFailure(r.Owner, "routine condition", e);
                    r.Stop();
                    return false;
                }
            default: return true;
        }
    }

    internal void ResumeEndOfFrame()
    {
        _host.Probe?.Enter(FramePhase.EndOfFrameRoutines, null);
        if (_endOfFrame.Count == 0) return;
        // routines that wait for the end of the frame again resume at the next frame's end
        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        foreach (var r in _endOfFrameSpare)
        {
            if (r.IsRunning)
            {
                _host.Probe?.Enter(FramePhase.EndOfFrameRoutines, r.Owner);
                Step(r);
            }
            else if (r.EndOfFrame)
            {
                // stopped while it waited for the end of the frame: out of this list now
                r.EndOfFrame = false;
                if (r.Pooled && r.ReuseAfterEndOfFrame) Reuse(r);
            }
        }
        _endOfFrameSpare.Clear();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning)
            {
                _running[w++] = r;
                continue;
            }
            r.Listed = false;
            if (r.Pooled)
            {
                // out of the running list; one still listed for the end of the frame is reused after that pass
                if (r.EndOfFrame) r.ReuseAfterEndOfFrame = true;
                else Reuse(r);
            }
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    internal void Clear()
    {
        foreach (var r in _running)
        {
            r.IsRunning = false;
            r.Listed = false;
        }
        _running.Clear();
        _endOfFrame.Clear();
    }
}
