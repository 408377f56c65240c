using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// The bodies and colliders the world knows, and their Jitter2 bodies and shapes: a body joins the world at its
/// transform's pose when it is enabled and leaves it when it is disabled; a collider is attached to the nearest body on
/// its object or above, parked while that body is out of the world, or static on a Jitter2 body of its own.
/// </summary>
internal sealed class BodyRegistry
{
    readonly PhysicsWorld _w;

    public BodyRegistry(PhysicsWorld world)
    {
        _w = world;
        Bodies = world.TakeComponents<Rigidbody>(added: AddBody, removed: RemoveBody, destroyed: ForgetBody);
        world.TakeComponents<Collider>(added: AddCollider, removed: RemoveCollider, destroyed: ForgetCollider);
    }

    /// <summary>The enabled bodies (all in the world), in no particular order.</summary>
    public readonly ComponentSet<Rigidbody> Bodies;
    public readonly SwapRemoveList<Collider, StaticListIndex> Statics = new();
    /// <summary>Colliders on a child object of their body's object.</summary>
    public readonly SwapRemoveList<Collider, ChildListIndex> ChildColliders = new();
    readonly List<Collider> _scan = new();
    int _nextColliderId;

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Slot.InWorld) return;
        rb.Slot.World = _w;
        var jb = rb.Slot.JBody;
        if (jb == null)
        {
            jb = _w.Jitter.CreateRigidBody();
            _w.Reserve.Body(jb);
            jb.Tag = rb;
            jb.BeginCollide += _w.Contacts.OnBegin;
            jb.EndCollide += _w.Contacts.OnEnd;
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
        rb.Slot.Node.PartPlaced();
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
        _w.Joints.DropJointsOf(rb);
        _w.Resting.ClearResting(rb);
        foreach (var c in rb.Slot.Colliders) DetachShape(c);
        if (jb.EnableCcd) jb.EnableCcd = false;
        jb.MotionType = MotionType.Static; // no shapes, no motion: costs nothing until it comes back
        _w.Sync.ForgetBorrowedVelocity(rb);
        rb.Slot.InWorld = false;
        rb.Slot.Node!.PartRemoved();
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
            rb.Slot.JBody.BeginCollide -= _w.Contacts.OnBegin;
            rb.Slot.JBody.EndCollide -= _w.Contacts.OnEnd;
            _w.Jitter.Remove(rb.Slot.JBody);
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

    // the kinematic bodies a body about to become static touches: asleep, and awake with the still time they had
    readonly List<JBody> _asleepNeighbours = new(PhysicsWorld.StepListCapacity);
    readonly List<(JBody Body, float StillTime)> _awakeNeighbours = new(PhysicsWorld.StepListCapacity);
    bool _noStillTime;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    static extern ref float StillTimeOf(JBody body);

    /// <summary>
    /// Makes the body static (out of its island, held where it is, as a resting body is) without waking what it lay
    /// on: Jitter2 drops the contacts between two bodies neither of which is dynamic, and dropping a contact wakes both
    /// bodies. A kinematic body at rest woken that way stays awake alone for Jitter2's second, its pairs walked and its
    /// box refreshed at every step for nothing, and keeps awake the island it is in; a field of them under a settling
    /// heap stayed awake that way long after the heap slept. So the kinematic bodies it touched go back to how they
    /// were: those asleep (with nothing waking them already) to sleep, those awake to the still time they had
    /// (Jitter2 keeps it in a field of its own; without the field they are left awake).
    /// </summary>
    internal void MakeStatic(JBody jb)
    {
        var islands = _w.Jitter.Islands;
        foreach (var arbiter in jb.Contacts)
        {
            var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Kinematic) continue;
            if (!other.IsActive)
            {
                if (!islands.IsActive(other.Island)) _asleepNeighbours.Add(other);
            }
            else if (!_noStillTime)
            {
                try { _awakeNeighbours.Add((other, StillTimeOf(other))); }
                catch (MissingFieldException) { _noStillTime = true; }
            }
        }
        jb.MotionType = MotionType.Static;
        for (int i = 0; i < _asleepNeighbours.Count; i++)
        {
            var island = _asleepNeighbours[i].Island;
            if (islands.IsActive(island) && AllAsleepAndNotDynamic(island)) _w.Jitter.ForceSleepIsland(island);
        }
        for (int i = 0; i < _awakeNeighbours.Count; i++) StillTimeOf(_awakeNeighbours[i].Body) = _awakeNeighbours[i].StillTime;
        _asleepNeighbours.Clear();
        _awakeNeighbours.Clear();
    }

    /// <summary>An island only woken by a dropped contact: putting it back to sleep stops nothing that moves.</summary>
    static bool AllAsleepAndNotDynamic(Island island)
    {
        foreach (var b in island.Bodies)
            if (b.IsActive || b.MotionType == MotionType.Dynamic) return false;
        return true;
    }

    internal void UpdateMotionType(Rigidbody rb)
    {
        var jb = rb.Slot.JBody!;
        _w.Resting.ClearResting(rb);
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.isKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.Slot.PendingDv = rb.Slot.PendingDw = default;
        }
        // its shapes meet the fixed ones again, or no longer
        foreach (var c in rb.Slot.Colliders)
            if (c.Slot.Shape is { RigidBody: not null } s && s.RigidBody == jb && s.Fixed != rb.isKinematic)
            {
                s.Fixed = rb.isKinematic;
                _w.ShapePairsChanged(s);
            }
        UpdateMass(rb);
    }

    internal void UpdateConstraints(Rigidbody rb) => rb.Slot.JBody!.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);

    internal void UpdateDamping(Rigidbody rb) => SetDamping(rb, Time.FixedDeltaTime);

    public static void SetDamping(Rigidbody rb, float dt)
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

    /// <summary>Code set the body's position or rotation: the body is placed at its transform's pose at once.</summary>
    internal void Teleport(Rigidbody rb) => _w.Sync.PlaceBody(rb, rb.Transform);

    internal void AddVelocity(Rigidbody rb, Vector3 dv)
    {
        _w.Resting.WakeResting(rb);
        var jb = rb.Slot.JBody!;
        jb.Velocity = jb.Velocity + dv.ToJ();
    }

    internal void AddAngularVelocity(Rigidbody rb, Vector3 dw)
    {
        _w.Resting.WakeResting(rb);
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
        c.Slot.World = _w;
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
                var sb = _w.Jitter.CreateRigidBody();
                _w.Reserve.Body(sb, staticCollider: true);
                sb.MotionType = MotionType.Static;
                sb.Tag = c;
                sb.BeginCollide += _w.Contacts.OnBegin;
                sb.EndCollide += _w.Contacts.OnEnd;
                c.Slot.StaticBody = sb;
            }
            var t = c.Transform;
            c.Slot.StaticBody.Data.Position = t.Position.ToJ();
            c.Slot.StaticBody.Orientation = t.Rotation.ToJ();
            c.Slot.MovedAtStep = _w.StepIndex + 1;
            if (Statics.Add(c)) c.Slot.Node.PartPlaced();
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
        else if (Statics.Remove(c)) c.Slot.Node!.PartRemoved();
        c.Slot.Node?.Colliders.Remove(c);
        c.Slot.Body = null;
        c.Slot.Registered = false;
        c.Slot.World = null;
    }

    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.Slot.StaticBody != null)
        {
            c.Slot.StaticBody.BeginCollide -= _w.Contacts.OnBegin;
            c.Slot.StaticBody.EndCollide -= _w.Contacts.OnEnd;
            _w.Jitter.Remove(c.Slot.StaticBody);
            c.Slot.StaticBody = null;
        }
    }

    JBody? BodyOf(Collider c) => c.Slot.Body != null ? (c.Slot.Body.Slot.InWorld ? c.Slot.Body.Slot.JBody : null) : c.Slot.StaticBody;

    /// <summary>Pose of the collider's object in its body's frame (identity on the body's own object).</summary>
    internal void RelativePose(Collider c, out Vector3 position, out Quaternion rotation)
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
        c.Slot.Shape.Fixed = c.Slot.Body == null || c.Slot.Body.isKinematic;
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
        if (c.Slot.Body != null) _w.Resting.WakeResting(c.Slot.Body);
        jb.AddShape(c.Slot.Shape!, MassInertiaUpdateMode.Preserve);
        _w.Reserve.ShapeAdded(jb);
        c.Slot.SyncedVersion = t.Version;
        _w.Resting.WakeAroundShape(c.Slot.Shape!);
        if (c.Slot.Body != null && c.Slot.Body.SceneObject != c.SceneObject && ChildColliders.Add(c)) c.Slot.Node!.PartPlaced();
        if (c.isTrigger) _w.Triggers.AddTrigger(c);
    }

    void DetachShape(Collider c)
    {
        var s = c.Slot.Shape;
        if (s == null || s.RigidBody == null) return;
        if (c.Slot.Body != null) _w.Resting.WakeResting(c.Slot.Body);
        _w.Resting.WakeAroundShape(s); // what lay on it
        s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        if (ChildColliders.Remove(c)) c.Slot.Node!.PartRemoved();
        _w.Triggers.LeaveTriggers(c);
        if (c.Slot.TriggerIndex >= 0) _w.Triggers.RemoveTrigger(c);
    }

    /// <summary>Size, centre or scale changed: the shape is rebuilt in place.</summary>
    internal void RebuildShape(Collider c)
    {
        var s = c.Slot.Shape;
        if (s == null || s.RigidBody == null) return;
        if (c.Slot.Body != null) _w.Resting.WakeResting(c.Slot.Body);
        var before = s.WorldBoundingBox;
        RelativePose(c, out var relPos, out var relRot);
        BuildShape(c, c.Transform.LossyScale, relPos, relRot);
        _w.Jitter.DynamicTree.Update(s);
        if (_w.Resting.RestingCount > 0) _w.Resting.WakeAcross(before, s.WorldBoundingBox, _w.Resting.CollidesWith(s), s.RigidBody);
        s.RigidBody.SetActivationState(true);
        s.RigidBody.ClearContactCache();
        if (c.Slot.Body != null && c.Slot.Body.Slot.InWorld) UpdateMass(c.Slot.Body);
    }

    PhysicsNode NodeOf(SceneObject o)
    {
        if (o.Transform.Watcher is PhysicsNode n && n.World == _w) return n;
        n = new PhysicsNode(_w, o);
        o.Transform.Watcher = n;
        o.Transform.SetHeard(false); // a node of another world that heard it no longer does
        return n;
    }
}
