using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// One running animation of a value (or a timer, for delayed calls), advanced by the <see cref="TweenSystem"/>
/// once per frame after the routines. Settings are chained: <c>t.TweenScale(2f, 0.3f).SetEase(Ease.OutBack)</c>.
///
/// Life of a tween: created (it joins the running set at the next tween pass) -> waits its delay -> starts: the
/// start value is read now, not at creation -> plays its loops -> completes (OnComplete runs once) or is killed.
/// Time counts from the moment of creation: a tween made during a frame shows its start value in that frame and
/// has advanced one frame time in the next. Scaled game time unless <see cref="SetRealTime"/>; at time scale 0 a
/// scaled tween is frozen.
///
/// Target rule: a tween whose target is a <see cref="Transform"/>, <see cref="SceneObject"/> or <see cref="Component"/>
/// that has been destroyed is killed silently at the next pass, without callbacks. A target that is merely inactive
/// keeps its tweens running, as in every mature engine: pools and screens deactivate objects and expect a tween
/// started just before to finish, and code that wants otherwise kills the tweens itself.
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
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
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
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown loop type");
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

    /// <summary>What <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/> find the tween by; also whose death ends it.</summary>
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

/// <summary>The arithmetic a tweened value type needs.</summary>
internal interface ITweenMath<T>
{
    /// <summary>Unclamped interpolation, exact at 0 and 1.</summary>
    static abstract T Lerp(T a, T b, float t);
    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Delta(T from, T to);
    /// <summary><paramref name="value"/> moved on by <paramref name="times"/> times <paramref name="delta"/>.</summary>
    static abstract T Offset(T value, T delta, int times);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
    public static float Delta(float from, float to) => to - from;
    public static float Offset(float value, float delta, int times) => value + delta * times;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
    public static Vector2 Delta(Vector2 from, Vector2 to) => to - from;
    public static Vector2 Offset(Vector2 value, Vector2 delta, int times) => value + delta * times;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    public static Vector3 Delta(Vector3 from, Vector3 to) => to - from;
    public static Vector3 Offset(Vector3 value, Vector3 delta, int times) => value + delta * times;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R * (1f - t) + b.R * t, a.G * (1f - t) + b.G * t, a.B * (1f - t) + b.B * t, a.A * (1f - t) + b.A * t);
    public static Color Delta(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public static Color Offset(Color v, Color d, int n) => new(v.R + d.R * n, v.G + d.G * n, v.B + d.B * n, v.A + d.A * n);
}

/// <summary>Rotations along the shorter arc; the change of an incremental loop is applied on top (world-frame delta).</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (t == 0f) return a;
        if (t == 1f) return b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }

    public static Quaternion Delta(Quaternion from, Quaternion to) => to * Quaternion.Inverse(from);

    public static Quaternion Offset(Quaternion value, Quaternion delta, int times)
    {
        for (int i = 0; i < times; i++) value = Quaternion.Normalize(delta * value);
        return value;
    }
}

/// <summary>A value read and written by the subclass, from its start to its end.</summary>
internal abstract class ValueTweenBase<T, TMath> : Tween where TMath : struct, ITweenMath<T>
{
    T _given;
    T _start;
    T _end;

    private protected void Init(string kind, T endValue, float duration)
    {
        Reset(kind, duration);
        _given = endValue;
        _start = _end = default!;
    }

    private protected abstract T Read();
    private protected abstract void Write(T value);

    private protected override void ReadStart(bool from)
    {
        var current = Read();
        _start = from ? _given : current;
        _end = from ? current : _given;
    }

    private protected override void Set(float factor) => Write(TMath.Lerp(_start, _end, factor));

    private protected override void Shift(int times)
    {
        var delta = TMath.Delta(_start, _end);
        _start = TMath.Offset(_start, delta, times);
        _end = TMath.Offset(_end, delta, times);
    }
}

/// <summary>A value read through a getter and written through a setter, from its start to its end.</summary>
internal sealed class ValueTween<T, TMath> : ValueTweenBase<T, TMath> where TMath : struct, ITweenMath<T>
{
    Func<T> _get = null!;
    Action<T> _set = null!;

    internal ValueTween<T, TMath> Init(string kind, Func<T> get, Action<T> set, T endValue, float duration)
    {
        Init(kind, endValue, duration);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        _get = get;
        _set = set;
        return this;
    }

    private protected override T Read() => _get();
    private protected override void Write(T value) => _set(value);

    internal override void Release()
    {
        base.Release();
        _get = null!;
        _set = null!;
    }
}

/// <summary>A value driven through a setter from a given start (which it "reads" as its start) to its end.</summary>
internal sealed class FromToTween<T, TMath> : ValueTweenBase<T, TMath> where TMath : struct, ITweenMath<T>
{
    T _from = default!;
    Action<T> _set = null!;

    internal FromToTween<T, TMath> Init(string kind, T from, Action<T> set, T endValue, float duration)
    {
        Init(kind, endValue, duration);
        ArgumentNullException.ThrowIfNull(set);
        _from = from;
        _set = set;
        return this;
    }

    private protected override T Read() => _from;
    private protected override void Write(T value) => _set(value);

    internal override void Release()
    {
        base.Release();
        _set = null!;
    }
}

/// <summary>What a transform tween moves: the property, or one axis of it.</summary>
internal enum TransformChannel : byte
{
    Position, LocalPosition, LocalScale,
    LocalPositionX, LocalPositionY, LocalPositionZ, LocalScaleX, LocalScaleY, LocalScaleZ,
    Rotation, LocalRotation,
}

// Transform tweens read and write the property themselves, so that making one costs the tween alone (no getter
// and setter closures per tween).

internal sealed class TransformVectorTween : ValueTweenBase<Vector3, Vector3Math>
{
    Transform _t = null!;
    TransformChannel _channel;

    internal TransformVectorTween Init(string kind, Transform t, TransformChannel channel, Vector3 endValue, float duration)
    {
        Init(kind, endValue, duration);
        _t = t;
        _channel = channel;
        return this;
    }

    private protected override Vector3 Read() => _channel switch
    {
        TransformChannel.Position => _t.Position,
        TransformChannel.LocalPosition => _t.LocalPosition,
        _ => _t.LocalScale,
    };

    private protected override void Write(Vector3 value)
    {
        switch (_channel)
        {
            case TransformChannel.Position: _t.Position = value; break;
            case TransformChannel.LocalPosition: _t.LocalPosition = value; break;
            default: _t.LocalScale = value; break;
        }
    }

    internal override void Release()
    {
        base.Release();
        _t = null!;
    }
}

internal sealed class TransformAxisTween : ValueTweenBase<float, FloatMath>
{
    Transform _t = null!;
    TransformChannel _channel;

    internal TransformAxisTween Init(string kind, Transform t, TransformChannel channel, float endValue, float duration)
    {
        Init(kind, endValue, duration);
        _t = t;
        _channel = channel;
        return this;
    }

    private protected override float Read() => _channel switch
    {
        TransformChannel.LocalPositionX => _t.LocalPosition.X,
        TransformChannel.LocalPositionY => _t.LocalPosition.Y,
        TransformChannel.LocalPositionZ => _t.LocalPosition.Z,
        TransformChannel.LocalScaleX => _t.LocalScale.X,
        TransformChannel.LocalScaleY => _t.LocalScale.Y,
        _ => _t.LocalScale.Z,
    };

    private protected override void Write(float value)
    {
        switch (_channel)
        {
            case TransformChannel.LocalPositionX: { var p = _t.LocalPosition; p.X = value; _t.LocalPosition = p; break; }
            case TransformChannel.LocalPositionY: { var p = _t.LocalPosition; p.Y = value; _t.LocalPosition = p; break; }
            case TransformChannel.LocalPositionZ: { var p = _t.LocalPosition; p.Z = value; _t.LocalPosition = p; break; }
            case TransformChannel.LocalScaleX: { var s = _t.LocalScale; s.X = value; _t.LocalScale = s; break; }
            case TransformChannel.LocalScaleY: { var s = _t.LocalScale; s.Y = value; _t.LocalScale = s; break; }
            default: { var s = _t.LocalScale; s.Z = value; _t.LocalScale = s; break; }
        }
    }

    internal override void Release()
    {
        base.Release();
        _t = null!;
    }
}

internal sealed class TransformRotationTween : ValueTweenBase<Quaternion, QuaternionMath>
{
    Transform _t = null!;
    bool _local;

    internal TransformRotationTween Init(string kind, Transform t, bool local, Quaternion endValue, float duration)
    {
        Init(kind, endValue, duration);
        _t = t;
        _local = local;
        return this;
    }

    private protected override Quaternion Read() => _local ? _t.LocalRotation : _t.Rotation;

    private protected override void Write(Quaternion value)
    {
        if (_local) _t.LocalRotation = value;
        else _t.Rotation = value;
    }

    internal override void Release()
    {
        base.Release();
        _t = null!;
    }
}

internal sealed class AlphaTween : ValueTweenBase<float, FloatMath>
{
    IHasAlpha _target = null!;

    internal AlphaTween Init(IHasAlpha target, float endValue, float duration)
    {
        Init(nameof(Tweens.TweenAlpha), endValue, duration);
        _target = target;
        return this;
    }

    private protected override float Read() => _target.Alpha;
    private protected override void Write(float value) => _target.Alpha = value;

    internal override void Release()
    {
        base.Release();
        _target = null!;
    }
}

internal sealed class ColorTween : ValueTweenBase<Color, ColorMath>
{
    IHasColor _target = null!;

    internal ColorTween Init(IHasColor target, Color endValue, float duration)
    {
        Init(nameof(Tweens.TweenColor), endValue, duration);
        _target = target;
        return this;
    }

    private protected override Color Read() => _target.Color;
    private protected override void Write(Color value) => _target.Color = value;

    internal override void Release()
    {
        base.Release();
        _target = null!;
    }
}

/// <summary>A timer that calls its action once its time is over (then OnComplete, if any).</summary>
internal sealed class DelayedCallTween : Tween
{
    Action _action = null!;

    internal DelayedCallTween Init(float seconds, Action action)
    {
        Reset("DelayedCall", seconds);
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
        return this;
    }

    private protected override void ReadStart(bool from) { }
    private protected override void Set(float factor) { }
    private protected override void Shift(int times) { }
    private protected override void BeforeComplete() => Callback(_action, "action");

    internal override void Release()
    {
        base.Release();
        _action = null!;
    }
}
