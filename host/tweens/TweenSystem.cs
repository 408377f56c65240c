namespace QuarryGuard.Host;

/// <summary>
/// Runs the tweens and delayed calls, once per frame in phase 4 (after the routines). New tweens wait in a
/// pending list and join the running list at the start of the next pass, so a tween made during the pass (in a
/// callback) first moves in the next frame; tweens that ended are swept out after the pass. Both lists keep
/// their capacity, so a steady frame allocates nothing.
/// </summary>
public sealed class TweenSystem : HostSystem
{
    readonly List<Tween> _running = new(64);
    readonly List<Tween> _pending = new(16);

    /// <summary>The system whose pass is running (callbacks tell its host's frame probe whose code runs).</summary>
    internal static TweenSystem? Advancing;

    /// <summary>Tweens still active, running or waiting to join.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].IsActive) n++;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _pending.Add(tween);
        return tween;
    }

    protected internal override void AfterRoutines()
    {
        var clock = Host.Clock;
        Advancing = this;
        if (_pending.Count > 0)
        {
            // tweens made since the last pass read their start values before any older tween moves: a value set
            // just before a tween was made is where it starts, even while an older tween drives the same value
            for (int i = 0; i < _pending.Count; i++) _pending[i].StartIfDue();
            _running.AddRange(_pending);
            _pending.Clear();
        }
        for (int i = 0; i < _running.Count; i++) _running[i].Advance(clock);
        Advancing = null;

        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.IsActive) _running[w++] = t;
            else if (t.IsRecyclable) Recycle(t);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    // ended recyclable tweens, by class, waiting to be set up again by a factory
    readonly Dictionary<Type, Stack<Tween>> _spare = new();

    void Recycle(Tween t)
    {
        t.Release();
        if (!_spare.TryGetValue(t.GetType(), out var stack)) _spare[t.GetType()] = stack = new Stack<Tween>();
        stack.Push(t);
    }

    /// <summary>Makes room in the running and pending lists for <paramref name="count"/> tweens at once.</summary>
    internal void ReserveRunning(int count)
    {
        _running.EnsureCapacity(count);
        _pending.EnsureCapacity(count);
    }

    /// <summary>Keeps at least <paramref name="count"/> tweens of class <typeparamref name="T"/> ready to be set up.</summary>
    internal void Reserve<T>(int count) where T : Tween, new()
    {
        if (!_spare.TryGetValue(typeof(T), out var stack)) _spare[typeof(T)] = stack = new Stack<Tween>(count);
        while (stack.Count < count) stack.Push(new T());
    }

    /// <summary>An ended recyclable tween of class <typeparamref name="T"/> to set up again, or a new one.</summary>
    internal T Take<T>() where T : Tween, new() =>
        _spare.TryGetValue(typeof(T), out var stack) && stack.TryPop(out var t) ? (T)t : new T();

    /// <summary>
    /// Kills every active tween of <paramref name="target"/> (reference equality) and returns how many. Tweens that
    /// completion callbacks start during the call are not touched.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int running = _running.Count, pending = _pending.Count;
        for (int i = 0; i < running; i++)
        {
            var t = _running[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); killed++; }
        }
        for (int i = 0; i < pending; i++)
        {
            var t = _pending[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); killed++; }
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].IsActive && ReferenceEquals(_running[i].Target, target)) return true;
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].IsActive && ReferenceEquals(_pending[i].Target, target)) return true;
        return false;
    }

    /// <summary>Kills every active tween and delayed call; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int running = _running.Count, pending = _pending.Count;
        for (int i = 0; i < running; i++)
            if (_running[i].IsActive) { _running[i].Kill(complete); killed++; }
        for (int i = 0; i < pending; i++)
            if (_pending[i].IsActive) { _pending[i].Kill(complete); killed++; }
        return killed;
    }

    protected internal override void Shutdown()
    {
        KillAll();
        _running.Clear();
        _pending.Clear();
        _spare.Clear();
    }
}
