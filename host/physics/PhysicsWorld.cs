using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// The physics world over Jitter2, stepped by the host at each fixed step (0.02 s). One step:
///   1. transforms that moved since the last step (code, tweens, parents) are pushed into their bodies, with the
///      queued forces and kinematic moves; joints waiting for their bodies are made; resting bodies that something
///      is about to reach wake (see Resting.cs);
///   2. Jitter2 steps (single-threaded by default, with its repeatable solver order, so a seeded run repeats from
///      process to process; <see cref="MultiThreaded"/> for its worker threads);
///   3. the transforms of the bodies that moved are written back; bodies still long enough rest;
///   4. triggers look for their visitors (Jitter2 tests no kinematic–kinematic or kinematic–static pair, so the
///      host confirms each trigger's overlaps itself: dynamic and kinematic visitors alike);
///   5. notifications go out on the main thread: collision enters, trigger enters and exits.
/// Layers are filtered in Jitter2's broad-phase filter, so ignored pairs never reach the narrow phase.
/// </summary>
public sealed partial class PhysicsWorld : HostSystem, IBroadPhaseFilter
{
    static PhysicsWorld? _current;

    /// <summary>The running host's physics world, if any.</summary>
    public static PhysicsWorld? Current => _current;

    public static PhysicsWorld Require() =>
        _current ?? throw new InvalidOperationException("the host has no physics world (PhysicsWorld is not registered)");

    readonly World _world = new();
    readonly uint[] _collides = new uint[32];
    readonly List<Rigidbody> _bodies = new();
    readonly List<Rigidbody> _nestedBodies = new();   // bodies under another body, by depth
    readonly List<Collider> _statics = new();
    readonly List<Collider> _childColliders = new();  // on a child object of their body's object
    readonly List<Collider> _triggers = new();
    readonly List<FixedJoint> _joints = new();
    readonly List<Rigidbody> _restoreVelocities = new();
    readonly List<PhysicsNode> _movedNodes = new();      // objects whose transform or layer changed since the last sync
    readonly List<Rigidbody> _pendingBodies = new();     // bodies with queued forces or moves
    readonly List<Rigidbody> _nestedScratch = new();
    PhysicsNode? _writing;                               // the object whose pose the world is writing back
    bool _matrixChanged;
    readonly List<Collider> _scan = new();
    readonly Action<Arbiter> _onBeginCollide, _onEndCollide;
    int _nextColliderId;
    int _stamp;
    float _dampingDt = -1;
    Arbiter? _lastArbiter;

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) _collides[i] = uint.MaxValue;
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SolveMode = SolveMode.Deterministic;
        _world.BroadPhaseFilter = this;
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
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

    public int BodyCount => _bodies.Count + _nestedBodies.Count;
    public int StaticColliderCount => _statics.Count;
    public int TriggerCount => _triggers.Count;

    internal World JitterWorld => _world;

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
    bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Jitter2 asks this for every pair whose boxes overlap, each step: triggers and ignored layers never touch.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = (HostShape)proxyA;
        var b = (HostShape)proxyB;
        if (a.IsTrigger | b.IsTrigger) return false;
        return (_collides[a.Layer] & (1u << b.Layer)) != 0;
    }

    void WakeAll(bool dropContacts = false)
    {
        WakeAllResting();
        foreach (var rb in _bodies) Wake(rb.Slot.JBody!, dropContacts);
        foreach (var rb in _nestedBodies) Wake(rb.Slot.JBody!, dropContacts);
        if (dropContacts) foreach (var c in _statics) c.Slot.StaticBody!.ClearContactCache();

        static void Wake(JBody jb, bool dropContacts)
        {
            if (dropContacts) jb.ClearContactCache();
            jb.SetActivationState(true);
        }
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Slot.InWorld) return;
        rb.Slot.World = this;
        var jb = rb.Slot.JBody;
        if (jb == null)
        {
            jb = _world.CreateRigidBody();
            jb.Tag = rb;
            jb.BeginCollide += _onBeginCollide;
            jb.EndCollide += _onEndCollide;
            rb.Slot.JBody = jb;
        }
        var t = rb.Transform;
        rb.Slot.Node = NodeOf(rb.SceneObject);
        rb.Slot.Node.Body = rb;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        jb.Data.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.Velocity = rb.Slot.StoredVelocity.ToJ();
        jb.AngularVelocity = rb.Slot.StoredAngularVelocity.ToJ();
        rb.Slot.StoredVelocity = default;
        rb.Slot.StoredAngularVelocity = default;
        rb.Slot.BuiltScale = t.LossyScale;
        rb.Slot.SyncedVersion = t.Version;
        rb.Slot.Layer = rb.SceneObject.Layer;
        rb.Slot.InWorld = true;
        SetDamping(rb, Time.FixedDeltaTime);

        // nested under another body: its transform is written after the ones above it
        int depth = 0;
        bool nested = false;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            depth++;
            var other = p.SceneObject.GetComponent<Rigidbody>();
            if (other != null && other != rb) nested = true;
        }
        rb.Slot.Depth = depth;
        rb.Slot.Nested = nested;
        if (nested)
        {
            int i = 0;
            while (i < _nestedBodies.Count && _nestedBodies[i].Slot.Depth <= depth) i++;
            _nestedBodies.Insert(i, rb);
        }
        else
        {
            rb.Slot.Index = _bodies.Count;
            _bodies.Add(rb);
        }

        if (!rb.Slot.ScannedChildren)
        {
            // colliders that came before their body (or before it was added) are moved onto it once
            rb.Slot.ScannedChildren = true;
            _scan.Clear();
            rb.SceneObject.CollectInChildren(_scan, includeInactive: false);
            foreach (var c in _scan)
            {
                if (!c.Slot.Registered || c.Slot.Body == rb) continue;
                if (c.SceneObject.GetComponentInParent<Rigidbody>() != rb) continue;
                RemoveCollider(c);
                AddCollider(c);
            }
            _scan.Clear();
        }
        foreach (var c in rb.Slot.Colliders) AttachShape(c);
        UpdateMass(rb);
        if (rb.continuousDetection) jb.EnableCcd = true;
        rb.Slot.StillTime = 0;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.Slot.InWorld) return;
        var jb = rb.Slot.JBody!;
        foreach (var j in _joints)
            if (j._ownBody == rb || j._connected == rb) DropJoint(j);
        ClearResting(rb);
        foreach (var c in rb.Slot.Colliders) DetachShape(c);
        if (jb.EnableCcd) jb.EnableCcd = false;
        jb.MotionType = MotionType.Static; // no shapes, no motion: costs nothing until it comes back
        if (rb.Slot.Nested) _nestedBodies.Remove(rb);
        else
        {
            int i = rb.Slot.Index, last = _bodies.Count - 1;
            _bodies[i] = _bodies[last];
            _bodies[i].Slot.Index = i;
            _bodies.RemoveAt(last);
            rb.Slot.Index = -1;
        }
        if (rb.Slot.RestoreVelocity) { rb.Slot.RestoreVelocity = false; _restoreVelocities.Remove(rb); }
        rb.Slot.InWorld = false;
        rb.Slot.StoredVelocity = default;
        rb.Slot.StoredAngularVelocity = default;
        rb.Slot.PendingDv = rb.Slot.PendingDw = default;
        rb.Slot.HasPending = rb.Slot.HasMovePosition = rb.Slot.HasMoveRotation = false; // a queued entry is skipped
        rb.Slot.ParentCache = null;
    }

    internal void ForgetBody(Rigidbody rb)
    {
        RemoveBody(rb);
        if (rb.Slot.Node != null && rb.Slot.Node.Body == rb) rb.Slot.Node.Body = null;
        if (rb.Slot.JBody != null)
        {
            rb.Slot.JBody.BeginCollide -= _onBeginCollide;
            rb.Slot.JBody.EndCollide -= _onEndCollide;
            _world.Remove(rb.Slot.JBody);
            rb.Slot.JBody = null;
        }
        // the body alone was destroyed: its colliders go to the next body up, or become static
        if (rb.Slot.Colliders.Count == 0) return;
        _scan.Clear();
        _scan.AddRange(rb.Slot.Colliders);
        foreach (var c in _scan)
        {
            RemoveCollider(c);
            if (c.IsActiveAndEnabled) AddCollider(c);
        }
        _scan.Clear();
    }

    internal void UpdateMotionType(Rigidbody rb)
    {
        var jb = rb.Slot.JBody!;
        ClearResting(rb);
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.isKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.Slot.PendingDv = rb.Slot.PendingDw = default;
        }
        UpdateMass(rb);
    }

    internal void UpdateConstraints(Rigidbody rb) => rb.Slot.JBody!.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);

    internal void UpdateDamping(Rigidbody rb) => SetDamping(rb, Time.FixedDeltaTime);

    static void SetDamping(Rigidbody rb, float dt)
    {
        // Jitter2 multiplies velocities by (1 - factor) once per step; the usual drag is v *= 1 / (1 + drag dt)
        float linear = 1f - 1f / (1f + rb.drag * dt);
        float angular = 1f - 1f / (1f + rb.angularDrag * dt);
        rb.Slot.JBody!.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    /// <summary>Mass spread over the shapes by their volume; the inertia about the body's origin.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        var jb = rb.Slot.JBody!;
        JSymmetricMatrix sum = default;
        float volume = 0;
        foreach (var c in rb.Slot.Colliders)
        {
            var s = c.Slot.Shape;
            if (s == null || s.RigidBody != jb) continue;
            s.CalculateMassInertia(out var inertia, out _, out var m);
            sum = sum + inertia;
            volume += m;
        }
        float mass = rb.mass;
        JSymmetricMatrix I;
        if (!(volume > 0)) I = JSymmetricMatrix.Identity * mass;
        else I = sum * (mass / volume);
        // keep it invertible for shapes scaled down to nearly nothing
        float floor = 1e-6f * mass;
        if (I.M11 < floor || I.M22 < floor || I.M33 < floor || !(Det(I) > floor * floor * floor))
            I = new JSymmetricMatrix(MathF.Max(I.M11, floor), 0, 0, MathF.Max(I.M22, floor), 0, MathF.Max(I.M33, floor));
        jb.SetMassInertia(I, mass);
    }

    static float Det(in JSymmetricMatrix m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M23) - m.M12 * (m.M12 * m.M33 - m.M23 * m.M13) + m.M13 * (m.M12 * m.M23 - m.M22 * m.M13);

    internal void Teleport(Rigidbody rb)
    {
        var t = rb.Transform;
        var jb = rb.Slot.JBody!;
        WakeResting(rb);
        bool wake = BeforeMove(rb, out var before, out uint mask);
        jb.Data.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        rb.Slot.SyncedVersion = t.Version;
        rb.Slot.ParentCache = null;
        if (wake) WakeAroundMove(rb, before, mask);
    }

    internal void AddVelocity(Rigidbody rb, Vector3 dv)
    {
        WakeResting(rb);
        var jb = rb.Slot.JBody!;
        jb.Velocity = jb.Velocity + dv.ToJ();
    }

    internal void AddAngularVelocity(Rigidbody rb, Vector3 dw)
    {
        WakeResting(rb);
        var jb = rb.Slot.JBody!;
        jb.AngularVelocity = jb.AngularVelocity + dw.ToJ();
    }

    /// <summary>Angular velocity change of a torque impulse: the world inverse inertia times the torque.</summary>
    internal Vector3 ThroughInertia(Rigidbody rb, Vector3 torque)
    {
        ref var data = ref rb.Slot.JBody!.Data;
        return JVector.Transform(torque.ToJ(), data.InverseInertiaWorld).ToV();
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.Slot.Registered) return;
        c.Slot.Registered = true;
        c.Slot.Id = ++_nextColliderId;
        c.Slot.Node = NodeOf(c.SceneObject);
        c.Slot.Node.Colliders.Add(c);
        var rb = c.SceneObject.GetComponentInParent<Rigidbody>();
        if (rb != null)
        {
            c.Slot.Body = rb;
            rb.Slot.Colliders.Add(c);
            if (rb.Slot.InWorld)
            {
                AttachShape(c);
                UpdateMass(rb);
            }
            // else parked until the body joins the world
        }
        else
        {
            c.Slot.Body = null;
            if (c.Slot.StaticBody == null)
            {
                var sb = _world.CreateRigidBody();
                sb.MotionType = MotionType.Static;
                sb.Tag = c;
                sb.BeginCollide += _onBeginCollide;
                sb.EndCollide += _onEndCollide;
                c.Slot.StaticBody = sb;
            }
            var t = c.Transform;
            c.Slot.StaticBody.Data.Position = t.Position.ToJ();
            c.Slot.StaticBody.Orientation = t.Rotation.ToJ();
            c.Slot.MovedAtStep = _stepIndex + 1;
            c.Slot.StaticIndex = _statics.Count;
            _statics.Add(c);
            AttachShape(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Slot.Registered) return;
        DetachShape(c);
        var rb = c.Slot.Body;
        if (rb != null)
        {
            rb.Slot.Colliders.Remove(c);
            if (rb.Slot.InWorld && rb.Slot.JBody != null) UpdateMass(rb);
        }
        else if (c.Slot.StaticIndex >= 0)
        {
            int i = c.Slot.StaticIndex, last = _statics.Count - 1;
            _statics[i] = _statics[last];
            _statics[i].Slot.StaticIndex = i;
            _statics.RemoveAt(last);
            c.Slot.StaticIndex = -1;
        }
        c.Slot.Node?.Colliders.Remove(c);
        c.Slot.Body = null;
        c.Slot.Registered = false;
    }

    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.Slot.StaticBody != null)
        {
            c.Slot.StaticBody.BeginCollide -= _onBeginCollide;
            c.Slot.StaticBody.EndCollide -= _onEndCollide;
            _world.Remove(c.Slot.StaticBody);
            c.Slot.StaticBody = null;
        }
    }

    JBody? BodyOf(Collider c) => c.Slot.Body != null ? (c.Slot.Body.Slot.InWorld ? c.Slot.Body.Slot.JBody : null) : c.Slot.StaticBody;

    /// <summary>Pose of the collider's object in its body's frame (identity on the body's own object).</summary>
    void RelativePose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var rb = c.Slot.Body;
        if (rb == null || rb.SceneObject == c.SceneObject)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = rb.Transform;
        var ct = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        position = Vector3.Transform(ct.Position - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
    }

    void BuildShape(Collider c, Vector3 scale, Vector3 relPosition, Quaternion relRotation)
    {
        c.Describe(scale, out var kind, out var half, out var radius, out var halfLength, out var axisRotation);
        var offset = relPosition + Vector3.Transform(c.center * scale, relRotation);
        c.Slot.Shape ??= new HostShape(c);
        c.Slot.Shape.Set(kind, half, radius, halfLength, offset, relRotation * axisRotation);
        c.Slot.Shape.Layer = c.SceneObject.Layer;
        c.Slot.Shape.IsTrigger = c.isTrigger;
        c.Slot.BuiltScale = scale;
        c.Slot.BuiltOffset = relPosition;
        c.Slot.BuiltRotation = relRotation;
    }

    void AttachShape(Collider c)
    {
        var jb = BodyOf(c);
        if (jb == null || (c.Slot.Shape != null && c.Slot.Shape.RigidBody != null)) return;
        var t = c.Transform;
        RelativePose(c, out var relPos, out var relRot);
        BuildShape(c, t.LossyScale, relPos, relRot);
        if (c.Slot.Body != null) WakeResting(c.Slot.Body);
        jb.AddShape(c.Slot.Shape!, MassInertiaUpdateMode.Preserve);
        c.Slot.SyncedVersion = t.Version;
        WakeAroundShape(c.Slot.Shape!);
        if (c.Slot.Body != null && c.Slot.Body.SceneObject != c.SceneObject && c.Slot.ChildIndex < 0)
        {
            c.Slot.ChildIndex = _childColliders.Count;
            _childColliders.Add(c);
        }
        if (c.isTrigger) AddTrigger(c);
    }

    void DetachShape(Collider c)
    {
        var s = c.Slot.Shape;
        if (s == null || s.RigidBody == null) return;
        if (c.Slot.Body != null) WakeResting(c.Slot.Body);
        WakeAroundShape(s); // what lay on it
        s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        if (c.Slot.ChildIndex >= 0)
        {
            int i = c.Slot.ChildIndex, last = _childColliders.Count - 1;
            _childColliders[i] = _childColliders[last];
            _childColliders[i].Slot.ChildIndex = i;
            _childColliders.RemoveAt(last);
            c.Slot.ChildIndex = -1;
        }
        LeaveTriggers(c);
        if (c.Slot.TriggerIndex >= 0) RemoveTrigger(c);
    }

    /// <summary>Size, centre or scale changed: the shape is rebuilt in place.</summary>
    internal void RebuildShape(Collider c)
    {
        var s = c.Slot.Shape;
        if (s == null || s.RigidBody == null) return;
        if (c.Slot.Body != null) WakeResting(c.Slot.Body);
        var before = s.WorldBoundingBox;
        RelativePose(c, out var relPos, out var relRot);
        BuildShape(c, c.Transform.LossyScale, relPos, relRot);
        _world.DynamicTree.Update(s);
        if (_restingCount > 0) WakeAcross(before, s.WorldBoundingBox, CollidesWith(s), s.RigidBody);
        s.RigidBody.SetActivationState(true);
        s.RigidBody.ClearContactCache();
        if (c.Slot.Body != null && c.Slot.Body.Slot.InWorld) UpdateMass(c.Slot.Body);
    }

    // ---- triggers ----

    void AddTrigger(Collider c)
    {
        if (c.Slot.TriggerIndex >= 0) return;
        c.Slot.Inside ??= new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        c.Slot.InsideList ??= new List<Collider>();
        c.Slot.TriggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    /// <summary>The trigger leaves the world (or stops being one): each visitor's exit is reported.</summary>
    void RemoveTrigger(Collider c)
    {
        int i = c.Slot.TriggerIndex, last = _triggers.Count - 1;
        _triggers[i] = _triggers[last];
        _triggers[i].Slot.TriggerIndex = i;
        _triggers.RemoveAt(last);
        c.Slot.TriggerIndex = -1;
        var list = c.Slot.InsideList!;
        foreach (var v in list) QueueExit(_removalExits, c, v);
        list.Clear();
        c.Slot.Inside!.Clear();
    }

    /// <summary>
    /// A visitor that leaves the world (disabled, its object deactivated or destroyed) gets its exit from every
    /// trigger that held it, reported after the next step, so that no trigger keeps a visitor that is gone.
    /// </summary>
    void LeaveTriggers(Collider c)
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Slot.Inside!.Remove(c))
            {
                t.Slot.InsideList!.Remove(c);
                QueueExit(_removalExits, t, c);
            }
        }
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.Slot.Shape == null || c.Slot.Shape.RigidBody == null) return;
        if (c.Slot.Body != null) WakeResting(c.Slot.Body);
        if (c.isTrigger) WakeAroundShape(c.Slot.Shape); // what it held up
        if (c.isTrigger) AddTrigger(c);
        else if (c.Slot.TriggerIndex >= 0) RemoveTrigger(c);
        c.Slot.Shape.IsTrigger = c.isTrigger;
        if (!c.isTrigger) WakeAroundShape(c.Slot.Shape); // what it reaches into
        c.Slot.Shape.RigidBody.ClearContactCache();
        c.Slot.Shape.RigidBody.SetActivationState(true);
    }

    // ---- joints ----

    internal void AddJoint(FixedJoint j)
    {
        if (j._listed) return;
        j._listed = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(FixedJoint j)
    {
        if (!j._listed) return;
        DropJoint(j);
        j._listed = false;
        _joints.Remove(j);
    }

    internal void DropJoint(FixedJoint j)
    {
        if (j._weld == null) return;
        j._weld.Remove();
        j._weld = null;
        j._ownBody?.WakeUp();
        j._connected?.WakeUp();
        j._ownBody = null;
        j._connected = null;
    }

    /// <summary>Makes the joints whose two bodies are in the world, at the bodies' current relative pose.</summary>
    void UpdateJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var own = j.SceneObject.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            bool wanted = own != null && own.Slot.InWorld && other.IsAlive() && other!.Slot.InWorld && other != own;
            if (j._weld != null && (!wanted || j._ownBody != own || j._connected != other)) DropJoint(j);
            if (!wanted || j._weld != null) continue;
            WakeResting(own!);
            WakeResting(other!);
            var a = own!.Slot.JBody!;
            var b = other!.Slot.JBody!;
            j._weld = new Jitter2.Dynamics.Constraints.WeldJoint(_world, a, b, a.Position);
            j._ownBody = own;
            j._connected = other;
            a.SetActivationState(true);
            b.SetActivationState(true);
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
            foreach (var rb in _bodies) SetDamping(rb, dt);
            foreach (var rb in _nestedBodies) SetDamping(rb, dt);
        }
        if (_matrixChanged)
        {
            _matrixChanged = false;
            WakeAll(dropContacts: true);
        }
        SyncIn();
        if (_pendingBodies.Count > 0) ApplyPending(dt);
        if (_joints.Count > 0) UpdateJoints();
        if (_restingCount > 0) WakeAheadOfMovers(dt);

        _stepIndex++;
        _lastArbiter = _lastEndArbiter = null;
        probe?.Enter(FramePhase.PhysicsWorld, "physics: Jitter2 step");
        _world.Step(dt, MultiThreaded);
        if (StageTimes != null) AddStageTimes();
        probe?.Enter(FramePhase.PhysicsWorld, "physics: pairs and sync out");
        _lastArbiter = _lastEndArbiter = null;
        if ((_stepIndex & 63) == 0 && _pairs.Count > 0) PrunePairs();

        SyncOut(dt);
        for (int i = 0; i < _restoreVelocities.Count; i++)
        {
            // kinematic moves borrowed the velocity for the step
            var rb = _restoreVelocities[i];
            rb.Slot.RestoreVelocity = false;
            rb.Slot.JBody!.Velocity = rb.Slot.SavedVelocity.ToJ();
            rb.Slot.JBody.AngularVelocity = rb.Slot.SavedAngular.ToJ();
        }
        _restoreVelocities.Clear();
        probe?.Enter(FramePhase.PhysicsWorld, "physics: trigger pass");
        if (_triggers.Count > 0) FindTriggerVisitors();
        probe?.Enter(FramePhase.PhysicsWorld, "physics: notifications");
        Dispatch();
        probe?.Enter(FramePhase.PhysicsWorld, this);
    }

    /// <summary>Pushes transforms that moved since the last step into their bodies and shapes.</summary>
    public void SyncTransforms() => SyncIn();

    PhysicsNode NodeOf(SceneObject o)
    {
        if (o.Transform.Watcher is PhysicsNode n && n.World == this) return n;
        n = new PhysicsNode(this, o);
        o.Transform.Watcher = n;
        return n;
    }

    /// <summary>An object with physics on it moved or changed layer (its own write-back excepted).</summary>
    internal void NodeChanged(PhysicsNode node)
    {
        if (node.Queued || node == _writing) return;
        node.Queued = true;
        _movedNodes.Add(node);
    }

    internal void QueuePending(Rigidbody rb)
    {
        if (rb.Slot.PendingQueued) return;
        rb.Slot.PendingQueued = true;
        _pendingBodies.Add(rb);
    }

    /// <summary>Only objects whose transform or layer changed are visited: a field of resting cubes costs nothing.</summary>
    void SyncIn()
    {
        for (int i = 0; i < _movedNodes.Count; i++)
        {
            var node = _movedNodes[i];
            node.Queued = false;
            var rb = node.Body;
            if (rb != null && rb.Slot.InWorld) SyncBody(rb);
            var colliders = node.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.Slot.StaticIndex >= 0) SyncStatic(c);
                else if (c.Slot.ChildIndex >= 0) SyncChild(c);
            }
        }
        _movedNodes.Clear();
    }

    void SyncStatic(Collider c)
    {
        var t = c.Transform;
        if (c.Slot.Shape != null && c.Slot.Shape.Layer != c.SceneObject.Layer)
        {
            c.Slot.Shape.Layer = c.SceneObject.Layer;
            c.Slot.StaticBody!.ClearContactCache();
        }
        if (t.Version == c.Slot.SyncedVersion) return;
        var sb = c.Slot.StaticBody!;
        var before = c.Slot.Shape?.WorldBoundingBox ?? default;
        sb.Data.Position = t.Position.ToJ();
        sb.Orientation = t.Rotation.ToJ();
        c.Slot.SyncedVersion = t.Version;
        c.Slot.MovedAtStep = _stepIndex + 1;
        if (_restingCount > 0 && c.Slot.Shape is { RigidBody: not null } shape)
            WakeAcross(before, shape.WorldBoundingBox, CollidesWith(shape), sb);
        if (t.LossyScale != c.Slot.BuiltScale) RebuildShape(c);
    }

    void SyncChild(Collider c)
    {
        var t = c.Transform;
        var s = c.Slot.Shape!;
        if (s.Layer != c.SceneObject.Layer)
        {
            if (c.Slot.Body != null) WakeResting(c.Slot.Body);
            s.Layer = c.SceneObject.Layer;
            s.RigidBody.ClearContactCache();
            s.RigidBody.SetActivationState(true);
        }
        if (t.Version == c.Slot.SyncedVersion) return;
        c.Slot.SyncedVersion = t.Version;
        RelativePose(c, out var p, out var q);
        if (t.LossyScale != c.Slot.BuiltScale || Vector3.DistanceSquared(p, c.Slot.BuiltOffset) > 1e-10f ||
            MathF.Abs(Quaternion.Dot(q, c.Slot.BuiltRotation)) < 0.9999999f)
            RebuildShape(c);
    }

    void SyncBody(Rigidbody rb)
    {
        var o = rb.SceneObject;
        var t = o.Transform;
        var jb = rb.Slot.JBody!;
        if (o.Layer != rb.Slot.Layer) LayerChanged(rb, jb);
        if (t.Version == rb.Slot.SyncedVersion) return;
        WakeResting(rb);
        bool wake = BeforeMove(rb, out var before, out uint mask);
        jb.Data.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        rb.Slot.SyncedVersion = t.Version;
        rb.Slot.ParentCache = null;
        if (wake) WakeAroundMove(rb, before, mask);
        var scale = t.LossyScale;
        if (scale != rb.Slot.BuiltScale)
        {
            rb.Slot.BuiltScale = scale;
            foreach (var c in rb.Slot.Colliders)
                if (c.SceneObject == o) RebuildShape(c);
        }
    }

    /// <summary>Forces and accelerations queued since the last step, and kinematic moves.</summary>
    void ApplyPending(float dt)
    {
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.Slot.PendingQueued = false;
            if (!rb.Slot.InWorld) continue;
            WakeResting(rb);
            rb.Slot.Driven = true;
            var jb = rb.Slot.JBody!;
            if (rb.Slot.HasPending)
            {
                rb.Slot.HasPending = false;
                if (!rb.isKinematic)
                {
                    jb.Velocity = jb.Velocity + (rb.Slot.PendingDv * dt).ToJ();
                    jb.AngularVelocity = jb.AngularVelocity + (rb.Slot.PendingDw * dt).ToJ();
                }
                rb.Slot.PendingDv = rb.Slot.PendingDw = default;
            }
            if (rb.Slot.HasMovePosition || rb.Slot.HasMoveRotation) ApplyMove(rb, jb, dt);
        }
        _pendingBodies.Clear();
    }

    /// <summary>
    /// The body's object changed layer: its saved contacts are dropped, so the next step keeps only the pairs the
    /// matrix allows (Jitter2 would otherwise go on using contacts it no longer refreshes).
    /// </summary>
    void LayerChanged(Rigidbody rb, JBody jb)
    {
        WakeResting(rb);
        var o = rb.SceneObject;
        rb.Slot.Layer = o.Layer;
        foreach (var c in rb.Slot.Colliders)
            if (c.Slot.Shape != null && c.SceneObject == o) c.Slot.Shape.Layer = o.Layer;
        jb.ClearContactCache();
        jb.SetActivationState(true);
    }

    void ApplyMove(Rigidbody rb, JBody jb, float dt)
    {
        if (!rb.isKinematic)
        {
            // a dynamic body is placed at the target
            bool wake = BeforeMove(rb, out var before, out uint mask);
            if (rb.Slot.HasMovePosition) jb.Data.Position = rb.Slot.MovePosition.ToJ();
            jb.Orientation = rb.Slot.HasMoveRotation ? rb.Slot.MoveRotation.ToJ() : jb.Orientation;
            if (wake) WakeAroundMove(rb, before, mask);
        }
        else
        {
            // a kinematic body travels there during the step, with the velocity that takes it there
            if (!rb.Slot.RestoreVelocity)
            {
                rb.Slot.RestoreVelocity = true;
                rb.Slot.SavedVelocity = jb.Velocity.ToV();
                rb.Slot.SavedAngular = jb.AngularVelocity.ToV();
                _restoreVelocities.Add(rb);
            }
            if (rb.Slot.HasMovePosition) jb.Velocity = ((rb.Slot.MovePosition - jb.Position.ToV()) / dt).ToJ();
            if (rb.Slot.HasMoveRotation)
            {
                var delta = Quaternion.Normalize(rb.Slot.MoveRotation * Quaternion.Inverse(jb.Orientation.ToQ()));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                float len = axis.Length();
                jb.AngularVelocity = (len > 1e-9f ? axis / len * (angle / dt) : Vector3.Zero).ToJ();
            }
        }
        rb.Slot.HasMovePosition = rb.Slot.HasMoveRotation = false;
    }

    /// <summary>
    /// Writes the pose of every awake body into its transform (bodies under other bodies last, by depth), and
    /// counts how long each has been still; those still long enough rest.
    /// </summary>
    void SyncOut(float dt)
    {
        var active = _world.RigidBodies.Active;
        bool rests = !float.IsPositiveInfinity(_restTime);
        for (int i = 0; i < active.Length; i++)
        {
            // a body that left the world this step (its object switched off) may still be listed as active, and
            // one that came to rest is listed until the next step
            if (active[i].Tag is not Rigidbody { Slot.InWorld: true, Slot.Resting: false } rb)
            {
                if (active[i].Tag is Collider c && c.Slot.MovedAtStep != _stepIndex) SettleStatic(active[i]);
                continue;
            }
            if (rb.Slot.Nested) _nestedScratch.Add(rb);
            else
            {
                WritePose(rb);
                if (rests) TrackStillness(rb, active[i], dt);
            }
        }
        if (_toRest.Count > 0 || _toWake.Count > 0) RestListed(); // after the walk: resting and waking change the list of active bodies
        if (_nestedScratch.Count == 0) return;
        _nestedScratch.Sort(ByDepth); // a comparison, not a comparer: sorting with a comparer makes a delegate per call
        for (int i = 0; i < _nestedScratch.Count; i++) WritePose(_nestedScratch[i]);
        _nestedScratch.Clear();
    }

    /// <summary>
    /// A static collider's body stays listed as active after it was made or moved (Jitter2 lets a static body sleep
    /// only with an island that touched it), and every shape near an active one is tested each step: a resting heap
    /// on an active ground would cost a test per cube. Once the step after its move has refreshed its box, it sleeps;
    /// awake bodies still meet it.
    /// </summary>
    static void SettleStatic(JBody sb) => sb.SetActivationState(false);

    static readonly Comparison<Rigidbody> ByDepth = static (a, b) => a.Slot.Depth.CompareTo(b.Slot.Depth);

    void WritePose(Rigidbody rb)
    {
        var jb = rb.Slot.JBody!;
        ref var data = ref jb.Data;
        if (data.MotionType == MotionType.Kinematic && data.Velocity == JVector.Zero && data.AngularVelocity == JVector.Zero)
            return; // a kinematic body at rest is where its transform put it
        var t = rb.SceneObject.Transform;
        var position = data.Position.ToV();
        var rotation = data.Orientation.ToQ();
        var parent = t.Parent;
        _writing = rb.Slot.Node;
        if (parent == null) t.SetLocalPositionAndRotation(position, rotation);
        else
        {
            if (rb.Slot.ParentCache != parent || rb.Slot.ParentVersion != parent.Version)
            {
                rb.Slot.ParentCache = parent;
                rb.Slot.ParentVersion = parent.Version;
                rb.Slot.ParentInverse = parent.WorldToLocal;
                rb.Slot.ParentInverseRotation = Quaternion.Inverse(parent.Rotation);
            }
            t.SetLocalPositionAndRotation(Vector3.Transform(position, rb.Slot.ParentInverse), rb.Slot.ParentInverseRotation * rotation);
        }
        _writing = null;
        rb.Slot.SyncedVersion = t.Version;
    }
}

/// <summary>What the world keeps on an object with a body or colliders: it hears the object's moves and layer changes.</summary>
internal sealed class PhysicsNode : TransformWatcher
{
    public readonly PhysicsWorld World;
    public readonly SceneObject Object;
    public Rigidbody? Body;
    public readonly List<Collider> Colliders = new(1);
    public bool Queued;

    public PhysicsNode(PhysicsWorld world, SceneObject o)
    {
        World = world;
        Object = o;
    }

    internal override void PoseChanged() => World.NodeChanged(this);
    internal override void LayerChanged() => World.NodeChanged(this);
}
