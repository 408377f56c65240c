/*
 * Turns elapsed time into poses: Step moves the current state's clock, fires the events it passed,
 * carries a running blend forward or picks a transition, then samples the clips and writes the mix
 * to the bound transforms. Parameter calls, state queries and Step go through Controller(), which
 * rebinds when the controller field holds another object, so a swap needs no extra call. The
 * poses, the per-clip channel tables and the binding array share the same binding indices, which
 * stay valid because bindings are only appended. Event handlers run in the middle of a step and
 * may call back in here, so Step looks at its state again after them.
 */
using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the controller's float, integer, boolean and
/// trigger parameters by name, chooses states by the controller's transitions, poses the object's children with the
/// state's clip every frame (after the per-frame steps and routines, before the late steps), and fires the clip's
/// events. <see cref="speed"/> scales its time; a disabled animator holds its pose. Re-enabled, it starts again
/// from the default state with its parameter values kept (triggers cleared).
/// </summary>
[TakenBy<AnimationSystem>]
public sealed class Animator : Component
{
    public AnimatorController? controller;
    public float speed = 1f;
    /// <summary>Play in real time (on while the game is paused) instead of game time.</summary>
    public bool useUnscaledTime;

    internal struct BindingData
    {
        public Transform Transform;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 RestScale;
        /// <summary>
        /// Gathers the part bits (position 1, rotation 2, scale 4) written by the clips sampled so
        /// far and is not cleared. If one clip wrote the position and the present one writes only
        /// the rotation, the value is 3, and the position goes back to rest instead of staying
        /// where the first clip left it.
        /// </summary>
        public byte EverWritten;
    }

    /// <summary>
    /// The controller that _values and the states belong to; it differs from the public field only
    /// until the next Controller() call.
    /// </summary>
    AnimatorController? _bound;
    /// <summary>
    /// One slot per parameter, at its Index, whatever its type: booleans and triggers are 0 or 1,
    /// and integers are kept as floats, exact up to 16,777,216.
    /// </summary>
    float[] _values = Array.Empty<float>();
    /// <summary>
    /// Keys of the warnings already logged. Prefixes keep the kinds apart: none for a parameter,
    /// "?" for a condition's parameter, "@" for a path, "!" for an event; the empty key is the
    /// missing controller.
    /// </summary>
    readonly HashSet<string> _warned = new();

    /// <summary>
    /// Null until a state is entered, and again after a rebind or re-enable; EnsureState then
    /// enters the default one.
    /// </summary>
    AnimatorState? _state;
    float _time;             // seconds into the state, not wrapped
    float _eventFrom;        // events fire in (_eventFrom, _time]
    /// <summary>
    /// Null when no blend runs; the times and blend fields below it count only while it is set.
    /// </summary>
    AnimatorState? _next;
    float _nextTime, _nextEventFrom;
    float _blend, _blendDuration;

    BindingData[] _bindings = new BindingData[4];
    int _bindingCount;
    /// <summary>
    /// Holds -1 for a path that found no object, so a failed search is not repeated every frame.
    /// </summary>
    readonly Dictionary<string, int> _bindingByPath = new();
    /// <summary>
    /// The first is for the current state, the second for the state being blended in; both are
    /// reused from frame to frame.
    /// </summary>
    readonly AnimationPose _poseA = new(), _poseB = new();


    // ---- parameters ----

    public bool HasParameter(string name) => Controller()?.FindParameter(name) != null;

    public void SetFloat(string name, float value) { if (Find(name, AnimatorParameterType.Float) is { } p) _values[p.Index] = value; }
    public void SetInteger(string name, int value) { if (Find(name, AnimatorParameterType.Int) is { } p) _values[p.Index] = value; }
    public void SetBool(string name, bool value) { if (Find(name, AnimatorParameterType.Bool) is { } p) _values[p.Index] = value ? 1f : 0f; }
    /// <summary>
    /// The trigger stays set until a transition that tests it is taken, ResetTrigger is called, the
    /// animator is re-enabled or the controller is rebound.
    /// </summary>
    public void SetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger) is { } p) _values[p.Index] = 1f; }
    public void ResetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger) is { } p) _values[p.Index] = 0f; }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is { } p ? _values[p.Index] : 0f;
    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int) is { } p ? (int)_values[p.Index] : 0;
    /// <summary>A boolean's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger) is { } p && _values[p.Index] != 0f;

    /// <summary>
    /// Null tells the setters to do nothing and the getters to give 0 or false. Without alsoOk the
    /// second type test is true for any parameter, so the first one alone decides.
    /// </summary>
    AnimatorParameter? Find(string name, AnimatorParameterType type, AnimatorParameterType? alsoOk = null)
    {
        var c = Controller();
        if (c == null) { WarnOnce("", $"animator on '{SceneObject.Name}' has no controller; parameter '{name}' is ignored"); return null; }
        var p = c.FindParameter(name);
        if (p == null) { WarnOnce(name, $"animator on '{SceneObject.Name}': parameter '{name}' does not exist in '{c.Name}'"); return null; }
        if (p.Type != type && p.Type != alsoOk) { WarnOnce(name, $"animator on '{SceneObject.Name}': parameter '{name}' is a {p.Type}, not a {type}"); return null; }
        return p;
    }

    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    AnimatorController? Controller()
    {
        if (controller != _bound) Bind();
        return _bound;
    }

    /// <summary>
    /// Replaces the values by the new controller's defaults and drops the states. Path bindings and
    /// channel tables are kept, since they depend on the object's children and on the clips, not on
    /// the controller.
    /// </summary>
    void Bind()
    {
        _bound = controller;
        _values = new float[_bound?.Parameters.Count ?? 0];
        if (_bound != null)
        {
            // A trigger starts unset whatever its DefaultValue says.
            foreach (var p in _bound.Parameters) _values[p.Index] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
            foreach (var s in _bound.States) foreach (var t in s.TransitionList) CheckConditions(t);
            foreach (var t in _bound.AnyState) CheckConditions(t);
        }
        _state = null;
        _next = null;
    }

    void CheckConditions(AnimatorTransition t)
    {
        // Runs parallel to the condition list, with null where the controller lacks the name;
        // Holds relies on the same pairing.
        var parameters = t.ConditionParameters(_bound!);
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i] == null)
                WarnOnce("?" + t.ConditionList[i].Parameter, $"controller '{_bound!.Name}': transition {t} tests the unknown parameter '{t.ConditionList[i].Parameter}'; it is never taken");
    }

    // ---- states ----

    public AnimatorState? CurrentState { get { Controller(); EnsureState(); return _state; } }
    public AnimatorState? NextState => _next;
    public bool IsInTransition => _next != null;

    /// <summary>
    /// The normalized time is not wrapped: 2.5 s into a looping 1 s clip gives 2.5, half way
    /// through the third pass. A state without a clip is timed as if 1 s long but reports length 0.
    /// During a blend this is still the state being left.
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo()
    {
        var s = CurrentState;
        if (s == null) return new AnimatorStateInfo("", 0, 0, false);
        float len = s.Clip?.Length ?? 1f;
        return new AnimatorStateInfo(s.Name, _time / len, s.Clip?.Length ?? 0f, s.Clip?.Loop ?? false);
    }

    /// <summary>Jumps to a state at once (no blend), at a normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = RequireState(stateName);
        Enter(s, normalizedTime);
    }

    /// <summary>Blends into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        var s = RequireState(stateName);
        // Enters the default state if nothing has played yet, so that the blend has something to
        // start from.
        EnsureState();
        if (seconds <= 0f || _state == null) { Enter(s, normalizedTime); return; }
        BeginBlend(s, normalizedTime, seconds);
    }

    AnimatorState RequireState(string name)
    {
        var c = Controller() ?? throw new InvalidOperationException($"animator on '{SceneObject.Name}' has no controller");
        return c.FindState(name) ?? throw new ArgumentException($"controller '{c.Name}' has no state '{name}'", nameof(name));
    }

    /// <summary>
    /// Reads _bound as it is, so callers go through Controller() first.
    /// </summary>
    void EnsureState()
    {
        if (_state == null && _bound?.DefaultState != null) Enter(_bound.DefaultState, 0f);
    }

    /// <summary>
    /// Sets the clock and ends any blend; the transforms change only at the next ApplyPose. A
    /// normalized time of 0.25 in a 2 s clip starts at 0.5 s.
    /// </summary>
    void Enter(AnimatorState s, float normalizedTime)
    {
        _state = s;
        _time = normalizedTime * (s.Clip?.Length ?? 1f);
        _eventFrom = _time - 1e-5f; // an event at the start fires on entry
        _next = null;
    }

    /// <summary>
    /// The current state plays on until the blend ends. A blend already running is replaced, and
    /// the new one starts again from _state at weight 0.
    /// </summary>
    void BeginBlend(AnimatorState to, float normalizedTime, float seconds)
    {
        _next = to;
        _nextTime = normalizedTime * (to.Clip?.Length ?? 1f);
        _nextEventFrom = _nextTime - 1e-5f;
        _blend = 0f;
        _blendDuration = seconds;
    }

    // ---- the frame ----

    protected internal override void OnCreate() => Prepare();

    protected internal override void OnEnable()
    {
        if (_bound != null)
        {
            var parameters = _bound.Parameters;
            for (int i = 0; i < parameters.Count; i++)
                if (parameters[i].Type == AnimatorParameterType.Trigger) _values[parameters[i].Index] = 0f;
            // Clearing the state, not entering the default here, leaves the entry to the next step
            // or query.
            _state = null;
            _next = null;
        }
    }

    /// <summary>
    /// Binds the controller, the objects its clips animate and its clips' event receivers when the animator is made,
    /// so that the first frames it plays (a pooled copy's first walk, its first blow) bind and compile nothing. A path
    /// that names no object is left to the first sample, which warns about it.
    /// </summary>
    void Prepare()
    {
        var c = Controller();
        if (c == null) return;
        var states = c.States;
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            if (clip == null) continue;
            var channels = clip.Channels;
            for (int i = 0; i < channels.Count; i++)
            {
                var path = channels[i].Path;
                // Find is tried first because BindPath would warn and record -1 for a missing
                // path.
                if (path.Length == 0 || Transform.Find(path) != null) BindPath(path);
            }
            // Called only to make the clip's table; its entries are filled when the clip is first
            // sampled.
            ChannelBindings(clip);
            var events = clip.Events;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // Typed events carry their own delegate and need no method lookup by name.
                if (e.Typed != null) continue;
                foreach (var receiver in SceneObject.Components)
                    MethodBinder.ForAnimationEvent(receiver.GetType(), e.Name, e.Argument?.GetType());
            }
        }
        _poseA.Reset(this);
        _poseB.Reset(this);
        _receivers.EnsureCapacity(SceneObject.Components.Count);
    }

    /// <summary>Advances the animator by <paramref name="deltaSeconds"/> now (the host also does it every frame).</summary>
    public void Step(float deltaSeconds)
    {
        if (Controller() == null) return;
        EnsureState();
        if (_state == null) return;
        // A negative speed runs the clocks backwards; Advance then fires no events.
        float dt = deltaSeconds * speed;

        // time and events of the current state, then of the state being blended in
        Advance(_state, ref _time, ref _eventFrom, dt * _state.Speed, out float prevNorm, out float norm);
        if (IsDestroyed || _state == null) return; // an event handler destroyed it or changed its controller
        // No transition is considered during a blend, so it runs to its end unless Play,
        // CrossFade, a re-enable or a new controller cuts it short.
        if (_next != null)
        {
            Advance(_next, ref _nextTime, ref _nextEventFrom, dt * _next.Speed, out _, out _);
            // The absolute value lets a blend finish when time runs backwards. A 0.2 s blend at
            // 0.016 s per step ends on the 13th step, at 0.208 s.
            _blend += MathF.Abs(dt);
            if (_blend >= _blendDuration)
            {
                // The clock and event mark move over with the state, so it plays on without a jump
                // and its events do not fire twice.
                _state = _next;
                _time = _nextTime;
                _eventFrom = _nextEventFrom;
                _next = null;
            }
        }
        else
        {
            var t = ChooseTransition(prevNorm, norm);
            if (t != null)
            {
                // Only the transition taken spends its triggers; other triggers stay set for a
                // later step.
                ConsumeTriggers(t);
                if (t.Duration <= 0f) Enter(t.Destination, t.Offset);
                else BeginBlend(t.Destination, t.Offset, t.Duration);
            }
        }
        // Posing comes last, so a state entered or a blend begun in this step already shows in
        // this frame.
        ApplyPose();
    }

    /// <summary>
    /// Works on either clock through the refs, and hands back the normalized time before and after
    /// the move, unwrapped, for the exit time test.
    /// </summary>
    void Advance(AnimatorState s, ref float time, ref float eventFrom, float dt, out float prevNorm, out float norm)
    {
        float len = s.Clip?.Length ?? 1f;
        prevNorm = time / len;
        time += dt;
        norm = time / len;
        // The mark follows the clock even when nothing fires: after running back from 1.0 s to 0.4
        // s, an event at 0.6 s fires again on the way forward.
        if (s.Clip == null || dt <= 0f) { eventFrom = time; return; }
        float from = eventFrom;
        // Moved before the events fire, because a handler may call Play, which sets a new mark in
        // the same field; a later write would overwrite it.
        eventFrom = time;
        if (s.Clip.Events.Count > 0) FireEvents(s.Clip, from, time);
    }

    /// <summary>
    /// The first transition that holds wins, in list order, with the any-state ones ahead of the
    /// state's own.
    /// </summary>
    AnimatorTransition? ChooseTransition(float prevNorm, float norm)
    {
        var any = _bound!.AnyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Otherwise an any-state transition whose condition stays true would restart its own
            // destination every frame.
            if (t.Destination == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t, prevNorm, norm)) return t;
        }
        var own = _state!.TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], prevNorm, norm)) return own[i];
        return null;
    }

    /// <summary>
    /// The exit time, if there is one, and all the conditions must hold in the same step.
    /// </summary>
    bool Holds(AnimatorTransition t, float prevNorm, float norm)
    {
        if (!t.HasExitTime && t.ConditionList.Count == 0) return false; // nothing would ever end such a transition's wait
        if (t.HasExitTime && !PassedExitTime(t.ExitTime, prevNorm, norm, _state!.Clip?.Loop ?? false)) return false;
        var conds = t.ConditionList;
        var parameters = t.ConditionParameters(_bound!);
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            var p = parameters[i];
            if (p == null) return false;
            float v = _values[p.Index];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-6f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-6f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    static bool PassedExitTime(float exit, float prev, float now, bool loop)
    {
        // Time running backwards does not pass an exit time.
        if (now < prev) return false;
        // On a clip that does not loop the test stays true once the time is reached, so a
        // condition met later can still take the transition. On a looping clip an exit time of 1
        // or more is met only in the step that crosses it.
        if (exit >= 1f || !loop)
            return loop ? prev < exit && now >= exit : now >= exit;
        // below 1 on a looping clip: each loop, when its fraction passes the exit time
        float k = MathF.Floor(prev);
        // With exit 0.75, a step from 1.70 to 1.80 has k = 1 and 0.70 is below 0.75, so it passes
        // at 1.75.
        if (prev - k < exit) return now >= k + exit;
        // This loop's exit is already behind: a step from 1.80 to 1.90 waits for 2.75.
        return now >= k + 1f + exit;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var p in t.ConditionParameters(_bound!))
            if (p != null && p.Type == AnimatorParameterType.Trigger) _values[p.Index] = 0f;
    }

    // ---- events ----

    void FireEvents(AnimationClip clip, float from, float to)
    {
        // The window excludes its start and includes its end, so the windows of successive steps
        // join up and an event on the border fires once.
        var events = clip.Events;
        float len = clip.Length;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > from && events[i].Time <= to) Fire(events[i]);
            return;
        }
        // Passes are counted on the unwrapped clock. For a 1 s clip and a window from 0.9 to 2.2,
        // passes 0 to 2 are tested, and an event at 0.5 fires once, for 1.5.
        int first = (int)MathF.Floor(MathF.Max(from, 0f) / len);
        if (from < 0f) first = 0;
        int last = (int)MathF.Floor(to / len);
        last = Math.Min(last, first + 16); // a frame long enough for more passes is a stall; do not replay them all
        for (int loop = first; loop <= last; loop++)
            for (int i = 0; i < events.Count; i++)
            {
                float t = loop * len + events[i].Time;
                if (t > from && t <= to) Fire(events[i]);
            }
    }

    readonly List<Component> _receivers = new();

    void Fire(AnimationEventMark e)
    {
        var host = GameHost.Current;
        var probe = host.Probe;
        _receivers.Clear();
        // A copy, so that a handler can add or remove components while the loop runs.
        _receivers.AddRange(SceneObject.Components);
        bool handled = false;
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            // Tested at each turn, because an earlier receiver may have destroyed or disabled this
            // one.
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            probe?.Enter(FramePhase.AfterRoutines, c);
            try
            {
                if (e.Typed != null)
                {
                    if (!e.TargetType!.IsInstanceOfType(c)) continue;
                    // Set before the call, so a handler that throws is reported as failing and not
                    // also as missing.
                    handled = true;
                    e.Typed(c);
                    continue;
                }
                // The animator is among its own object's components; it skips the general callback
                // here, but the lookup by name below still includes it.
                if (c is not Animator)
                {
                    // OnAnimationEvent is called either way; this flag only decides whether the
                    // call counts as a receiver for the warning at the end.
                    if (c.TypeInfo.HandlesAnimationEvents) handled = true;
                    c.OnAnimationEvent(e.Name);
                }
                var op = MethodBinder.ForAnimationEvent(c.GetType(), e.Name, e.Argument?.GetType());
                if (op != null)
                {
                    handled = true;
                    op(c, e.Argument);
                }
            }
            catch (Exception ex) { host.ReportStepFailure(c, $"animation event '{e.Name}'", ex); }
        }
        probe?.Enter(FramePhase.AfterRoutines, this);
        _receivers.Clear();
        if (!handled) WarnOnce("!" + e.Name, $"animation event '{e.Name}' on '{SceneObject.Name}' has no receiver");
    }

    // ---- poses ----

    internal int BindingCount => _bindingCount;
    /// <summary>
    /// Points into the array itself, so do not keep the reference across a BindPath call, which may
    /// replace the array.
    /// </summary>
    internal ref BindingData Binding(int i) => ref _bindings[i];

    /// <summary>
    /// The rest pose is whatever the transform holds at this moment, so a path has to be bound
    /// before a clip moves its object.
    /// </summary>
    internal int BindPath(string path)
    {
        if (_bindingByPath.TryGetValue(path, out int i)) return i;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t == null)
        {
            WarnOnce("@" + path, $"animator on '{SceneObject.Name}': no object at path '{path}'");
            // Remembered like a success, so an object added at this path later is not picked up by
            // this animator.
            _bindingByPath[path] = -1;
            return -1;
        }
        if (_bindingCount == _bindings.Length) Array.Resize(ref _bindings, _bindingCount * 2);
        _bindings[_bindingCount] = new BindingData
        {
            Transform = t,
            RestPosition = t.LocalPosition,
            RestRotation = t.LocalRotation,
            RestScale = t.LocalScale,
        };
        _bindingByPath[path] = _bindingCount;
        return _bindingCount++;
    }

    // each clip's channels as binding indices, looked up on a clip's first sample instead of by path every frame;
    // the lists are made with the animator for its controller's clips, so a first walk or blow makes nothing
    AnimationClip?[] _boundClips = new AnimationClip?[4];
    /// <summary>
    /// Parallel to _boundClips, with one entry per channel: a binding index, -1 for no object, or
    /// NotLookedUp.
    /// </summary>
    int[][] _channelBindings = new int[4][];
    int _boundClipCount;
    /// <summary>
    /// Has to differ from -1, which marks a lookup that was done and found nothing.
    /// </summary>
    const int NotLookedUp = int.MinValue;

    int[] ChannelBindings(AnimationClip clip)
    {
        for (int i = 0; i < _boundClipCount; i++)
            if (_boundClips[i] == clip) return _channelBindings[i];
        // Sized to the channels the clip has now, and Sample walks this length, so add a clip's
        // channels before an animator first uses it.
        var bindings = new int[clip.ChannelList.Count];
        Array.Fill(bindings, NotLookedUp);
        if (_boundClipCount == _boundClips.Length)
        {
            Array.Resize(ref _boundClips, _boundClipCount * 2);
            Array.Resize(ref _channelBindings, _boundClipCount * 2);
        }
        _boundClips[_boundClipCount] = clip;
        _channelBindings[_boundClipCount++] = bindings;
        return bindings;
    }

    void Sample(AnimatorState s, float time, AnimationPose pose)
    {
        pose.Reset(this);
        var clip = s.Clip;
        if (clip == null) return;
        float len = clip.Length;
        // At 4 s a looping 1.5 s clip is sampled at 1.0 s, while one that does not loop holds its
        // end at 1.5 s.
        float local = clip.Loop ? Wrap(time, len) : Math.Clamp(time, 0f, len);
        var chans = clip.ChannelList;
        var bindings = ChannelBindings(clip);
        for (int i = 0; i < bindings.Length; i++)
        {
            var ch = chans[i];
            int b = bindings[i];
            // Writes into the cached table itself, so the path is looked up once per clip and
            // channel.
            if (b == NotLookedUp) b = bindings[i] = pose.Bind(ch.Path);
            if (b < 0) continue;
            var v = ch.Evaluate(local);
            switch (ch.Property)
            {
                case AnimatedProperty.LocalPosition: pose.SetLocalPosition(b, v); break;
                case AnimatedProperty.LocalEulerAngles: pose.SetLocalEulerAngles(b, v); break;
                default: pose.SetLocalScale(b, v); break;
            }
        }
        clip.PoseFunction?.Invoke(pose, local / len);
    }

    /// <summary>
    /// The remainder keeps the sign of t, so a negative time is lifted by one length: -0.25 in a 1
    /// s clip becomes 0.75.
    /// </summary>
    static float Wrap(float t, float len)
    {
        float r = t % len;
        return r < 0 ? r + len : r;
    }

    void ApplyPose()
    {
        if (_state == null) return;
        Sample(_state, _time, _poseA);
        bool blending = _next != null;
        float w = 0f;
        if (blending)
        {
            Sample(_next!, _nextTime, _poseB);
            w = _blendDuration > 0 ? Math.Clamp(_blend / _blendDuration, 0f, 1f) : 1f;
        }
        // Read after both samples, since sampling can bind new paths. Cover then marks in each
        // pose the bindings that only the other one made as not written.
        int n = _bindingCount;
        _poseA.Cover(n);
        if (blending) _poseB.Cover(n);
        for (int i = 0; i < n; i++)
        {
            ref var b = ref _bindings[i];
            byte inA = _poseA.Written[i], inB = blending ? _poseB.Written[i] : (byte)0;
            b.EverWritten |= (byte)(inA | inB);
            // An object that was bound but not written by any clip is left to whatever else moves
            // it.
            if (b.EverWritten == 0 || !b.Transform.IsAlive()) continue;
            // a part a pose leaves alone is at its rest pose in that pose
            Vector3 p = (inA & AnimationPose.PositionBit) != 0 ? _poseA.Pos[i] : b.RestPosition;
            Quaternion r = (inA & AnimationPose.RotationBit) != 0 ? _poseA.Rot[i] : b.RestRotation;
            Vector3 s = (inA & AnimationPose.ScaleBit) != 0 ? _poseA.Scl[i] : b.RestScale;
            if (blending)
            {
                // A part missing from one pose blends with its rest value: with 2 in the first
                // pose, rest 0 and weight 0.25, the result is 1.5.
                p = Vector3.Lerp(p, (inB & AnimationPose.PositionBit) != 0 ? _poseB.Pos[i] : b.RestPosition, w);
                s = Vector3.Lerp(s, (inB & AnimationPose.ScaleBit) != 0 ? _poseB.Scl[i] : b.RestScale, w);
                r = Quaternion.Slerp(r, (inB & AnimationPose.RotationBit) != 0 ? _poseB.Rot[i] : b.RestRotation, w);
            }
            b.Transform.SetLocalPose(p, r, s, b.EverWritten);
        }
    }
}
