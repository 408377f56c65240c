namespace QuarryGuard.Host;

/// <summary>
/// One running animation of a value (or a timer, for delayed calls), advanced by the <see cref="TweenSystem"/>
/// once per frame after the routines. Settings are chained: <c>t.TweenScale(2f, 0.3f).SetEase(Ease.OutBack)</c>.
///
/// Life of a tween: created (it joins the running set at the next tween pass) -> waits its delay -> starts: the
/// start value is read now, not at creation -> plays its loops -> completes (OnComplete runs once) or is killed.
/// A tween without a delay starts as it joins, before the older tweens move in that pass, so it starts from the
/// value its maker left, not from one an older tween of the same value writes in that pass.
/// Time counts from the moment of creation: a tween made during a frame shows its start value in that frame and
/// has advanced one frame time in the next. Scaled game time unless <see cref="SetRealTime"/>; at time scale 0 a
/// scaled tween is frozen.
///
/// Target rule: a tween whose target is a <see cref="Transform"/>, <see cref="SceneObject"/> or <see cref="Component"/>
/// that has been destroyed is killed silently at the next pass, without callbacks. A target that is merely inactive
/// keeps its tweens running: pools and screens deactivate objects and expect a tween started just before to finish,
/// and code that wants otherwise kills the tweens itself.
///
/// Exceptions thrown by the callbacks, getters or setters are logged as errors naming the target and what failed,
/// and count among the host's errors. A failing OnUpdate ends that call only; a failing getter or setter kills the
/// tween (it would fail again every frame).
/// </summary>
public abstract class Tween
{
    double _delay;
    double _elapsed;          // seconds into the current loop
    double _lastScaled;       // clock readings at the last pass (or at creation)
    double _lastReal;
    int _loops = 1;           // -1: endless
    int _completedLoops;
    LoopType _loopType = LoopType.Restart;
    Ease _ease = Tweens.DefaultEase;
    AnimationCurve? _curve;
    bool _realTime;
    bool _paused;
    bool _started;
    bool _from;
    TweenState _state = TweenState.Active;
    TargetKind _targetKind;
    Action? _onComplete;
    Action? _onUpdate;
    bool _recyclable;
    internal string Kind = "";

    private protected Tween() { }

    /// <summary>Sets the tween up as a new one (a fresh tween, or a finished one taken again): every setting at its default, the clocks read now.</summary>
    private protected void Reset(string kind, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be 0 or more seconds");
        Kind = kind;
        Duration = duration;
        var clock = GameHost.Current.Clock;
        _lastScaled = clock.ScaledTimeD;
        _lastReal = clock.RealTimeD;
        _delay = 0;
        _elapsed = 0;
        _loops = 1;
        _completedLoops = 0;
        _loopType = LoopType.Restart;
        _ease = Tweens.DefaultEase;
        _curve = null;
        _realTime = _paused = _started = _from = false;
        _state = TweenState.Active;
        Target = null;
        _targetKind = TargetKind.Other;
        _onComplete = _onUpdate = null;
        _recyclable = false;
    }

    /// <summary>Seconds one loop lasts.</summary>
    public float Duration { get; private set; }
    public float Delay => (float)_delay;
    public object? Target { get; private set; }
    /// <summary>Loops asked for; -1 for endless.</summary>
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public int CompletedLoops => _completedLoops;
    /// <summary>Seconds into the current loop (0 until the delay is over).</summary>
    public float Elapsed => (float)_elapsed;
    public Ease Ease => _ease;
    public AnimationCurve? Curve => _curve;
    public bool IsRealTime => _realTime;
    /// <summary>False once it has completed or been killed.</summary>
    public bool IsActive => _state == TweenState.Active;
    /// <summary>Active and not paused (the delay counts as playing).</summary>
    public bool IsPlaying => _state == TweenState.Active && !_paused;
    public bool IsComplete => _state == TweenState.Completed;
    /// <summary>True once the delay is over and the start value was read.</summary>
    public bool HasStarted => _started;
    /// <summary>Whether the host takes the tween back for reuse once it has ended (see <see cref="SetRecyclable"/>).</summary>
    public bool IsRecyclable => _recyclable;

    // ---- settings ----

    public Tween SetEase(Ease ease)
    {
        // a range check, not Enum.IsDefined (whose first call builds the enum's tables, in the middle of play)
        if ((uint)ease > (uint)Ease.InOutBounce) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases by a custom curve evaluated at the progress 0..1 (outside its keys it holds its end values).</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1 for endless; 0 counts as 1) of the given kind.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be -1 (endless) or more");
        if ((uint)type > (uint)LoopType.Incremental) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown loop type");
        _loops = count == 0 ? 1 : count;
        _loopType = type;
        return this;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before starting. Has no effect once started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be 0 or more seconds");
        if (!_started) _delay = seconds;
        return this;
    }

    /// <summary>Runs on real time (not slowed or frozen by the time scale) instead of scaled game time.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        _realTime = realTime;
        return this;
    }

    /// <summary>Runs once, after the last loop (never for endless tweens unless killed with complete). Replaces an earlier one.</summary>
    public Tween OnComplete(Action? action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Runs after every frame's change of the value. Replaces an earlier one.</summary>
    public Tween OnUpdate(Action? action)
    {
        _onUpdate = action;
        return this;
    }

    /// <summary>
    /// For a tween that is made often and never looked at again once set up (a coin's flight, a pulse): once it has
    /// completed or been killed, the host takes it back and a later tween of the same kind reuses the object, so
    /// such tweens cost no allocation in steady play. The caller must not keep the handle: after the end it may be
    /// another tween. Killing it by its target stays safe.
    /// </summary>
    public Tween SetRecyclable(bool recyclable = true)
    {
        _recyclable = recyclable;
        return this;
    }

    /// <summary>What <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening(object)"/> find the tween by; also whose death ends it.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        _targetKind = target switch
        {
            Transform => TargetKind.Transform,
            SceneObject => TargetKind.SceneObject,
            Component => TargetKind.Component,
            _ => TargetKind.Other,
        };
        return this;
    }

    /// <summary>Plays from the given value to the value the target has when the tween starts.</summary>
    public Tween From()
    {
        if (!_started) _from = true;
        return this;
    }

    public Tween Pause()
    {
        _paused = true;
        return this;
    }

    public Tween Play()
    {
        _paused = false;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end values (after the last loop;
    /// for an endless tween, the end of the current loop) and runs OnComplete.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_state != TweenState.Active) return;
        if (!complete)
        {
            _state = TweenState.Killed;
            return;
        }
        if (!_started && !Begin()) return;
        Finish();
    }

    // ---- the frame pass ----

    /// <summary>A tween with no delay left reads its start value now (as it joins the running set).</summary>
    internal void StartIfDue()
    {
        if (_state != TweenState.Active || _started || _paused || _delay > 0) return;
        if (!TargetAlive())
        {
            _state = TweenState.Killed;
            return;
        }
        Begin();
    }

    /// <summary>One frame of the tween: the time since its last pass on its clock, then loops and values.</summary>
    internal void Advance(Clock clock)
    {
        double scaled = clock.ScaledTimeD, real = clock.RealTimeD;
        double dt = _realTime ? real - _lastReal : scaled - _lastScaled;
        _lastScaled = scaled;
        _lastReal = real;
        if (_state != TweenState.Active) return;
        if (!TargetAlive())
        {
            _state = TweenState.Killed; // dies with its target, silently
            return;
        }
        if (_paused || !(dt >= 0)) return;

        if (!_started)
        {
            _delay -= dt;
            if (_delay > 0) return;
            dt = -_delay;
            _delay = 0;
            if (!Begin()) return;
        }
        _elapsed += dt;

        if (Duration <= 0f)
        {
            // Zero-length loops: a finite tween ends at once, an endless one plays one loop per frame.
            if (_loops >= 0) { Finish(); return; }
            EndLoop();
            _elapsed = 0;
            if (!Apply(ProgressOf(1f, _completedLoops - 1))) return;
            Callback(_onUpdate, "OnUpdate");
            return;
        }

        while (_elapsed >= Duration)
        {
            if (_loops >= 0 && _completedLoops + 1 >= _loops) { Finish(); return; }
            _elapsed -= Duration;
            EndLoop();
        }
        if (!Apply(ProgressOf((float)(_elapsed / Duration), _completedLoops))) return;
        Callback(_onUpdate, "OnUpdate");
    }

    void EndLoop()
    {
        _completedLoops++;
        if (_loopType == LoopType.Incremental) Shift(1);
    }

    /// <summary>Lands on the final values, then completes: OnUpdate, then OnComplete, once.</summary>
    void Finish()
    {
        int lastLoop = _loops >= 0 ? _loops - 1 : _completedLoops;
        if (_loopType == LoopType.Incremental && lastLoop > _completedLoops) Shift(lastLoop - _completedLoops);
        _completedLoops = lastLoop + 1;
        _elapsed = Duration;
        if (!Apply(ProgressOf(1f, lastLoop))) return;
        _state = TweenState.Completed; // before the callbacks: they may start a new tween on the same target
        Callback(_onUpdate, "OnUpdate");
        BeforeComplete();
        Callback(_onComplete, "OnComplete");
    }

    /// <summary>The eased factor for progress <paramref name="p"/> of loop number <paramref name="loop"/>.</summary>
    float ProgressOf(float p, int loop)
    {
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p; // backwards: time mirrored
        if (_curve != null) return _curve.Evaluate(Math.Clamp(p, 0f, 1f));
        return Easing.Evaluate(_ease, p);
    }

    bool Begin()
    {
        _started = true;
        try { ReadStart(_from); }
        catch (Exception e)
        {
            Fail("start value", e);
            return false;
        }
        return true;
    }

    bool Apply(float factor)
    {
        try { Set(factor); }
        catch (Exception e)
        {
            Fail("setter", e);
            return false;
        }
        return true;
    }

    void Fail(string what, Exception e)
    {
        _state = TweenState.Killed;
        ReportFailure(what, e);
    }

    private protected void Callback(Action? action, string name)
    {
        if (action == null) return;
        var pass = TweenSystem.Advancing;
        var probe = pass?.Host.Probe;
        probe?.Enter(FramePhase.AfterRoutines, action);
        try { action(); }
        catch (Exception e) { ReportFailure(name, e); }
        probe?.Enter(FramePhase.AfterRoutines, pass);
    }

    void ReportFailure(string what, Exception e)
    {
        if (GameHost.IsRunning) GameHost.Current.ErrorCount++;
        Log.Error($"{Describe()} {what}", e);
    }

    /// <summary>"'Barrel' Transform TweenLocalPositionZ", "ComboLabel TweenAlpha", "DelayedCall".</summary>
    internal string Describe() => Target switch
    {
        null => Kind,
        Transform t => $"'{t.SceneObject?.Name}' Transform {Kind}",
        SceneObject o => $"'{o.Name}' {Kind}",
        Component c => $"'{c.SceneObject?.Name}' {c.GetType().Name} {Kind}",
        _ => $"{Target.GetType().Name} {Kind}",
    };

    bool TargetAlive() => _targetKind switch
    {
        TargetKind.Transform => ((Transform)Target!).IsAlive(),
        TargetKind.SceneObject => ((SceneObject)Target!).IsAlive(),
        TargetKind.Component => ((Component)Target!).IsAlive(),
        _ => true,
    };

    // ---- what the kinds of tween provide ----

    /// <summary>Reads the start value (with <paramref name="from"/>: the current value becomes the end instead).</summary>
    private protected abstract void ReadStart(bool from);
    /// <summary>Sets the value at eased factor <paramref name="factor"/> between start and end (may lie outside 0..1).</summary>
    private protected abstract void Set(float factor);
    /// <summary>Moves start and end on by <paramref name="times"/> changes (incremental loops).</summary>
    private protected abstract void Shift(int times);
    /// <summary>Runs on completion, before OnComplete (a delayed call fires its action here).</summary>
    private protected virtual void BeforeComplete() { }

    /// <summary>The ended tween goes back for reuse: it lets go of its target, its callbacks and what it drives.</summary>
    internal virtual void Release()
    {
        Target = null;
        _targetKind = TargetKind.Other;
        _onComplete = _onUpdate = null;
        _curve = null;
    }

    public override string ToString() => $"{Describe()} ({_state}, {Duration}s, loop {_completedLoops}/{(_loops < 0 ? "endless" : _loops)})";

    enum TweenState : byte { Active, Completed, Killed }
    enum TargetKind : byte { Other, Transform, SceneObject, Component }
}
