using Jitter2.Dynamics;

namespace QuarryGuard.Host.Physics;

/// <summary>Diagnostics of sleeping and of Jitter2's work: counts, stage times, the broad phase's pairs.</summary>
internal sealed class PhysicsDiagnostics
{
    readonly PhysicsWorld _w;

    public PhysicsDiagnostics(PhysicsWorld world) => _w = world;

    /// <summary>Islands woken (and their bodies) and put to sleep since counting began (see <see cref="CountIslandChanges"/>).</summary>
    internal int IslandWakes, IslandWakeBodies, IslandSleeps;
    bool _countingIslands;

    /// <summary>When set, Jitter2's own timings of each step's stages are added up here, in milliseconds.</summary>
    internal double[]? StageTimes;
    internal static readonly string[] StageNames = Enum.GetNames<Jitter2.World.Timings>();

    internal void AddStageTimes()
    {
        var t = _w.Jitter.DebugTimings;
        for (int i = 0; i < StageTimes!.Length && i < t.Length; i++) StageTimes[i] += t[i];
    }

    /// <summary>
    /// When set (<see cref="CountStepBytes"/>), the bytes this thread allocates inside Jitter2's step, by the stretch of
    /// the step they fell in; the stretches are told apart by the calls Jitter2 makes into the world during its step
    /// (its step and sub-step events, the narrow phase's pair filter, the tree's filter for new pairs).
    /// </summary>
    internal long[]? StepBytes;
    internal static readonly string[] StepStretches =
    [
        "entering the step (before its first event)",
        "narrow phase (pairs tested, arbiters kept)",
        "after the narrow phase: new arbiters, islands merged, contacts ordered, islands put to sleep",
        "solver sub-steps",
        "after the solver: arbiters removed, islands split, contacts and bodies updated, the tree moved",
        "broad phase: new pairs found and kept",
        "leaving the step (after its last event)",
    ];
    int _stretch = -1;
    long _stepMark;

    internal void CountStepBytes()
    {
        if (StepBytes != null) return;
        StepBytes = new long[StepStretches.Length];
        _w.Jitter.BroadPhaseFilter = new NarrowPhaseMarks(this);
        _w.SetTreeFilter((a, b) =>
        {
            MarkBroadPhase();
            return _w.MayTouch(a, b);
        });
        _w.Jitter.PreStep += _ => MarkStep(1);
        _w.Jitter.PreSubStep += _ => MarkStep(3);
        _w.Jitter.PostSubStep += _ => MarkStep(4);
        _w.Jitter.PostStep += _ => MarkStep(6);
    }

    internal void BeginStep() { _stretch = 0; _stepMark = GC.GetAllocatedBytesForCurrentThread(); }
    internal void EndStep() { MarkStep(-1); }

    /// <summary>
    /// A broad-phase filter that keeps every pair (the tree's filter has decided them) and tells the narrow phase's
    /// work apart from what comes after it, for the byte count by stretch.
    /// </summary>
    sealed class NarrowPhaseMarks(PhysicsDiagnostics owner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            owner.MarkNarrowPhase();
            return true;
        }
    }

    /// <summary>The narrow phase asked for a pair: what came after the step's start is the narrow phase's.</summary>
    void MarkNarrowPhase()
    {
        if (_stretch is not (1 or 2)) return;
        _stretch = 1;
        MarkStep(2); // until the next pair, or the solver, the bytes are the work after the narrow phase
    }

    /// <summary>The tree asked about a new pair: the bytes before it are the update's, those after it the broad phase's.</summary>
    void MarkBroadPhase() { if (_stretch is 4 or 5) MarkStep(5); }

    void MarkStep(int next)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_stretch >= 0) StepBytes![_stretch] += now - _stepMark;
        _stretch = next;
        _stepMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void CountIslandChanges()
    {
        if (_countingIslands) return;
        _countingIslands = true;
        _w.Jitter.IslandActivated += island => { IslandWakes++; IslandWakeBodies += island.Bodies.Count; };
        _w.Jitter.IslandDeactivated += _ => IslandSleeps++;
    }

    /// <summary>The bodies and contacts Jitter2's step works on now (awake ones).</summary>
    internal (int Bodies, int Contacts) ActiveInStep()
    {
        var raw = _w.Jitter.RawData;
        return (raw.ActiveRigidBodies.Length, raw.ActiveContacts.Length);
    }

    /// <summary>Counts the awake bodies and islands, and the awake dynamic bodies faster than their sleep thresholds.</summary>
    internal SleepCensus TakeSleepCensus()
    {
        int dyn = 0, kin = 0, stat = 0, above = 0, largest = 0;
        float maxSpeed = 0, maxSpin = 0;
        var active = _w.Jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var b = active[i];
            if (b.MotionType == MotionType.Kinematic) { kin++; continue; }
            if (b.Tag is Collider) { stat++; continue; }
            if (b.MotionType != MotionType.Dynamic || b.Tag is Rigidbody { Slot.Resting: true }) continue;
            dyn++;
            float v = b.Velocity.Length(), w = b.AngularVelocity.Length();
            maxSpeed = MathF.Max(maxSpeed, v);
            maxSpin = MathF.Max(maxSpin, w);
            var (angular, linear) = b.DeactivationThreshold;
            if (v > linear || w > angular) above++;
        }
        var islands = _w.Jitter.Islands.Active;
        for (int i = 0; i < islands.Length; i++) largest = Math.Max(largest, islands[i].Bodies.Count);
        return new SleepCensus(dyn, kin, stat, _w.Resting.RestingCount, _w.Jitter.Islands.Count, islands.Length, largest, above, maxSpeed, maxSpin);
    }

    /// <summary>
    /// The broad phase's potential pairs by the kinds of their two bodies (D dynamic, K kinematic, S static, R
    /// resting; + awake, - asleep) and layers: every pair with an awake side costs a shape test each step.
    /// </summary>
    internal Dictionary<string, int> PairKinds()
    {
        var kinds = new Dictionary<string, int>();
        _w.Jitter.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            static string Kind(HostShape s) =>
                (s.RigidBody.Tag is Rigidbody { Slot.Resting: true } ? "R" : s.RigidBody.MotionType.ToString()[..1]) +
                (s.RigidBody.IsActive ? "+" : "-") + (Layers.LayerToName(s.Layer) is { Length: > 0 } name ? name : s.Layer.ToString());
            string ka = Kind((HostShape)a), kb = Kind((HostShape)b);
            string key = string.CompareOrdinal(ka, kb) < 0 ? ka + " / " + kb : kb + " / " + ka;
            if (!_w.MayTouch(a, b)) key = "(filtered) " + key;
            kinds[key] = kinds.GetValueOrDefault(key) + 1;
        }, false);
        return kinds;
    }
}
