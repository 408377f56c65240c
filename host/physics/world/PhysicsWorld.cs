using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// The physics world over Jitter2, stepped by the host at each fixed step (0.02 s). One step:
///   1. transforms that moved since the last step (code, tweens, parents) are pushed into their bodies, with the
///      queued forces and kinematic moves; joints waiting for their bodies are made; resting bodies that something
///      is about to reach wake (see <see cref="RestingBodies"/>);
///   2. Jitter2 steps (single-threaded by default, with its repeatable solver order, so a seeded run repeats from
///      process to process; <see cref="MultiThreaded"/> for its worker threads);
///   3. the transforms of the bodies that moved are written back; bodies still long enough rest;
///   4. triggers look for their visitors (Jitter2 tests no kinematic–kinematic or kinematic–static pair, so the
///      host confirms each trigger's overlaps itself: dynamic and kinematic visitors alike);
///   5. notifications go out on the main thread: collision enters, trigger enters and exits.
/// Layers are filtered in the filter of Jitter2's tree, so ignored pairs never reach the narrow phase.
/// The world holds the settings and the layer matrix and runs the step; its collaborators keep the state: the
/// <see cref="BodyRegistry"/> (bodies, colliders), the <see cref="JointRegistry"/>, the <see cref="TransformSync"/>, the
/// <see cref="RestingBodies"/>, the <see cref="TriggerTracker"/>, the <see cref="ContactDispatcher"/> and the
/// <see cref="PhysicsDiagnostics"/>. Queries keep their state in a struct per call.
/// </summary>
public sealed partial class PhysicsWorld : HostSystem
{
    static PhysicsWorld? _current;

    /// <summary>The running host's physics world, if any.</summary>
    public static PhysicsWorld? Current => _current;

    internal static PhysicsWorld Require() =>
        _current ?? throw new InvalidOperationException("the host has no physics world (PhysicsWorld is not registered)");

    readonly World _world = new();
    readonly uint[] _collides = new uint[32];
    bool _matrixChanged;
    Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;
    float _dampingDt = -1;

    internal readonly BodyRegistry Registry;
    internal readonly JointRegistry Joints;
    internal readonly TransformSync Sync;
    internal readonly RestingBodies Resting;
    internal readonly TriggerTracker Triggers;
    internal readonly ContactDispatcher Contacts;
    internal readonly PhysicsDiagnostics Diagnostics;
    internal readonly JitterReserve Reserve;

    /// <summary>
    /// Capacity made at the start in the world's own lists of bodies and moves (those it fills and empties at each step):
    /// a list that grows to a new most in the middle of play allocates there.
    /// </summary>
    internal const int StepListCapacity = 256;

    internal World Jitter => _world;
    /// <summary>For each layer, the layers it collides with, as a mask.</summary>
    internal uint[] Collides => _collides;
    /// <summary>Steps taken so far.</summary>
    internal int StepIndex { get; private set; }

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) _collides[i] = uint.MaxValue;
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SolveMode = SolveMode.Deterministic;
        // The tree's filter (MayTouch) decides every pair: Jitter2 asks it when a pair is made, again for each pair before its
        // narrow phase at every step, and for each candidate of a continuous detection. A broad-phase filter would
        // only ask the same again, per pair and step (more than a twentieth of Jitter2's step in a dug field), and the
        // narrow-phase filter Jitter2 comes with only acts on its triangle shapes, which the host never makes.
        _world.BroadPhaseFilter = null;
        _world.NarrowPhaseFilter = null;
        _treeFilter = MayTouch;
        _world.DynamicTree.Filter = _treeFilter;
        Registry = new BodyRegistry(this);
        Joints = new JointRegistry(this);
        Sync = new TransformSync(this);
        Resting = new RestingBodies(this);
        Triggers = new TriggerTracker(this);
        Contacts = new ContactDispatcher(this);
        Diagnostics = new PhysicsDiagnostics(this);
        Reserve = new JitterReserve(_world);
        _rayPre = RayPre;
    }

    public override int Order => -500;

    /// <summary>Runs Jitter2's step on its worker threads. Off by default.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Jitter2's repeatable solver order, on by default: its regular order follows its internal layout, which
    /// differs from process to process, so a seeded run would play differently each time. Off saves a few
    /// per cent of the step.
    /// </summary>
    public bool DeterministicSolver
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set
        {
            _world.Gravity = value.ToJ();
            WakeAll();
        }
    }

    /// <summary>Whether queries see trigger colliders when the caller leaves it to the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Push moved transforms into the world before each query (off: queries see the last step's poses).</summary>
    public bool AutoSyncTransforms { get; set; }

    public int BodyCount => Registry.Bodies.Count;
    public int StaticColliderCount => Registry.Statics.Count;
    public int TriggerCount => Triggers.All.Count;

    /// <summary>
    /// Seconds a dynamic body must stay below its sleep thresholds before it rests on its own, even while the rest
    /// of its island moves (more than Jitter2's one second for a whole island, so a quiet island sleeps its own way
    /// first). Infinity turns resting off; bodies resting then are woken.
    /// </summary>
    public float RestTime
    {
        get => Resting.RestTime;
        set => Resting.RestTime = value;
    }

    /// <summary>Bodies resting now.</summary>
    public int RestingCount => Resting.RestingCount;

    /// <summary>What the world keeps awake now (see <see cref="PhysicsDiagnostics"/>).</summary>
    internal SleepCensus TakeSleepCensus() => Diagnostics.TakeSleepCensus();

    protected internal override void OnAttach() => _current = this;

    protected internal override void Shutdown()
    {
        if (_current == this) _current = null;
        _world.Dispose();
    }

    // ---- the layer matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
        _matrixChanged = true; // saved contacts are dropped once, before the next step
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)_collides[layer];
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>
    /// The tree's own filter, asked when two boxes come to overlap and then for the pair at each step before its
    /// narrow phase: the pair is kept only if its shapes could touch (not two shapes of one body, no trigger, not two
    /// fixed shapes, kinematic or static, which Jitter2 never tests, layers that collide). A dig field of kinematic
    /// cubes on its static ground, or a crowd of kinematic bodies on layers that ignore each other (a character and the
    /// parts of its body), then adds no pairs for the tree to keep and the step to walk.
    /// A shape whose layer, trigger flag or body kind changes is updated in the tree (<see cref="ShapePairsChanged"/>),
    /// and a change of the matrix rebuilds the pairs, so no pair stays missing.
    /// </summary>
    /// <remarks>
    /// It is called for every pair at every step, so it calls nothing (a call would make it save registers on every
    /// entry): the byte count by stretch of the step puts a filter of its own around it (<see cref="SetTreeFilter"/>).
    /// </remarks>
    internal bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // every proxy of this world is a host shape (the registry adds no other), so no cast is checked
        var a = Unsafe.As<HostShape>(proxyA);
        var b = Unsafe.As<HostShape>(proxyB);
        return !(a.IsTrigger | b.IsTrigger | (a.Fixed & b.Fixed)) && (_collides[a.Layer] & (1u << b.Layer)) != 0 && a.RigidBody != b.RigidBody;
    }

    /// <summary>Gives the tree another filter (one that also marks when it is asked); the tree finds its pairs again.</summary>
    internal void SetTreeFilter(Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> filter)
    {
        _treeFilter = filter;
        _world.DynamicTree.Filter = filter;
    }

    /// <summary>The shape's layer, trigger flag or body kind changed: the tree finds its pairs again.</summary>
    internal void ShapePairsChanged(HostShape s)
    {
        if (s.RigidBody != null) _world.DynamicTree.Update(s);
    }

    void WakeAll(bool dropContacts = false)
    {
        Resting.WakeAllResting();
        foreach (var rb in Registry.Bodies) Wake(rb.Slot.JBody!, dropContacts);
        if (dropContacts) foreach (var c in Registry.Statics) c.Slot.StaticBody!.ClearContactCache();

        static void Wake(JBody jb, bool dropContacts)
        {
            if (dropContacts) jb.ClearContactCache();
            jb.SetActivationState(true);
        }
    }

    // ---- the step ----

    protected internal override void StepPhysics(float dt)
    {
        var probe = Host.Probe;
        probe?.Enter(FramePhase.PhysicsWorld, "physics: sync in");
        if (dt != _dampingDt)
        {
            _dampingDt = dt;
            foreach (var rb in Registry.Bodies) BodyRegistry.SetDamping(rb, dt);
        }
        if (_matrixChanged)
        {
            _matrixChanged = false;
            _world.DynamicTree.Filter = _treeFilter; // the pairs the old matrix left out
            WakeAll(dropContacts: true);
        }
        Sync.SyncIn();
        Sync.ApplyPending(dt);
        if (Joints.Count > 0) Joints.Update();
        if (Resting.RestingCount > 0) Resting.WakeAheadOfMovers(dt);

        StepIndex++;
        Contacts.ForgetLastArbiters();
        probe?.Enter(FramePhase.PhysicsWorld, "physics: Jitter2 step");
        if (Diagnostics.StepBytes != null) Diagnostics.BeginStep();
        _world.Step(dt, MultiThreaded);
        if (Diagnostics.StepBytes != null) Diagnostics.EndStep();
        if (Diagnostics.StageTimes != null) Diagnostics.AddStageTimes();
        Reserve.AfterStep();
        probe?.Enter(FramePhase.PhysicsWorld, "physics: pairs and sync out");
        Contacts.ForgetLastArbiters();
        Contacts.PruneNow();

        Sync.SyncOut(dt);
        Sync.RestoreBorrowedVelocities();
        probe?.Enter(FramePhase.PhysicsWorld, "physics: trigger pass");
        if (Triggers.All.Count > 0) Triggers.FindTriggerVisitors();
        probe?.Enter(FramePhase.PhysicsWorld, "physics: notifications");
        // exits of colliders that left the world, then collision enters, then this step's trigger enters and exits
        Triggers.DeliverRemovalExits();
        Contacts.Deliver();
        Triggers.DeliverEvents();
        probe?.Enter(FramePhase.PhysicsWorld, this);
    }

    /// <summary>Pushes transforms that moved since the last step into their bodies and shapes.</summary>
    public void SyncTransforms() => Sync.SyncIn();
}
