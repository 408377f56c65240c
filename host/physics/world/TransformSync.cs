using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Between the scene and the world: before a step, the transforms that moved since the last one (code, tweens,
/// parents) are pushed into their bodies and shapes, with the queued forces and kinematic moves; after it, the poses
/// of the bodies that moved are written back into their transforms (bodies under other bodies last, by depth).
/// Only objects whose transform or layer changed are visited: a field of resting bodies costs nothing.
/// </summary>
internal sealed class TransformSync
{
    readonly PhysicsWorld _w;

    public TransformSync(PhysicsWorld world) => _w = world;

    readonly List<Rigidbody> _restoreVelocities = new(PhysicsWorld.StepListCapacity);
    readonly List<PhysicsNode> _movedNodes = new(PhysicsWorld.StepListCapacity);      // objects whose transform or layer changed since the last sync
    readonly List<Rigidbody> _pendingBodies = new(PhysicsWorld.StepListCapacity);     // bodies with queued forces or moves
    readonly List<Rigidbody> _nestedScratch = new(PhysicsWorld.StepListCapacity);
    PhysicsNode? _writing;                               // the object whose pose the world is writing back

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

    /// <summary>Only objects whose transform or layer changed are visited: a field of resting bodies costs nothing.</summary>
    internal void SyncIn()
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
            _w.ShapePairsChanged(c.Slot.Shape);
            c.Slot.StaticBody!.ClearContactCache();
        }
        if (t.Version == c.Slot.SyncedVersion) return;
        var sb = c.Slot.StaticBody!;
        var before = c.Slot.Shape?.WorldBoundingBox ?? default;
        sb.Data.Position = t.Position.ToJ();
        sb.Orientation = t.Rotation.ToJ();
        c.Slot.SyncedVersion = t.Version;
        c.Slot.MovedAtStep = _w.StepIndex + 1;
        if (_w.Resting.RestingCount > 0 && c.Slot.Shape is { RigidBody: not null } shape)
            _w.Resting.WakeAcross(before, shape.WorldBoundingBox, _w.Resting.CollidesWith(shape), sb);
        if (t.LossyScale != c.Slot.BuiltScale) _w.Registry.RebuildShape(c);
    }

    void SyncChild(Collider c)
    {
        var t = c.Transform;
        var s = c.Slot.Shape!;
        if (s.Layer != c.SceneObject.Layer)
        {
            if (c.Slot.Body != null) _w.Resting.WakeResting(c.Slot.Body);
            s.Layer = c.SceneObject.Layer;
            _w.ShapePairsChanged(s);
            s.RigidBody.ClearContactCache();
            s.RigidBody.SetActivationState(true);
        }
        if (t.Version == c.Slot.SyncedVersion) return;
        c.Slot.SyncedVersion = t.Version;
        _w.Registry.RelativePose(c, out var p, out var q);
        if (t.LossyScale != c.Slot.BuiltScale || Vector3.DistanceSquared(p, c.Slot.BuiltOffset) > 1e-10f ||
            MathF.Abs(Quaternion.Dot(q, c.Slot.BuiltRotation)) < 0.9999999f)
            _w.Registry.RebuildShape(c);
    }

    void SyncBody(Rigidbody rb)
    {
        var o = rb.SceneObject;
        var t = o.Transform;
        var jb = rb.Slot.JBody!;
        if (o.Layer != rb.Slot.Layer) LayerChanged(rb, jb);
        if (t.Version == rb.Slot.SyncedVersion) return;
        PlaceBody(rb, t);
        var scale = t.LossyScale;
        if (scale != rb.Slot.BuiltScale)
        {
            rb.Slot.BuiltScale = scale;
            foreach (var c in rb.Slot.Colliders)
                if (c.SceneObject == o) _w.Registry.RebuildShape(c);
        }
    }

    /// <summary>Places the body at the transform's pose; what it leaves and what it reaches wake.</summary>
    internal void PlaceBody(Rigidbody rb, Transform t)
    {
        var jb = rb.Slot.JBody!;
        _w.Resting.WakeResting(rb);
        bool wake = _w.Resting.BeforeMove(rb, out var before, out uint mask);
        jb.Data.Position = t.Position.ToJ();
        if (jb.IsActive && jb.Data.MotionType == MotionType.Kinematic) PlaceAnimated(jb, t.Rotation.ToJ());
        else jb.Orientation = t.Rotation.ToJ(); // through Jitter2: its shapes are inserted in the tree again at once
        rb.Slot.SyncedVersion = t.Version;
        rb.Slot.ParentCache = null;
        if (wake) _w.Resting.WakeAroundMove(rb, before, mask);
    }

    /// <summary>
    /// An awake kinematic body placed by its transform (an animated part, a walking enemy): a shape that is still
    /// inside the room the tree keeps for it stays where it is in the tree; one that left it goes in again with a
    /// room grown by a few frames of its travel. Placing it through Jitter2 re-inserts every shape at each move and
    /// searches the tree for its pairs, which with a few hundred animated bodies was most of the frame. The
    /// re-insertions happen here, in the sync's order, so runs repeat (the step's own ones go by its list of awake
    /// bodies, whose order is not the same from process to process).
    /// </summary>
    void PlaceAnimated(JBody jb, JQuaternion rotation)
    {
        jb.Data.Orientation = rotation;
        var tree = _w.Jitter.DynamicTree;
        foreach (var s in jb.Shapes)
        {
            var shape = (HostShape)s;
            var was = shape.WorldBoundingBox;
            shape.UpdateWorldBoundingBox();
            if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
            // the travel since the last placement; a jump (a copy taken from a pool, say) gets the plain room
            float travel = (Centre(shape.WorldBoundingBox) - Centre(was)).Length();
            shape.ReinsertInTree(tree, RoomMargin + (travel < MaxRoomTravel ? RoomFrames * travel : 0f));
        }
        if (jb.Contacts.Count > 0) jb.ClearContactCache();
        jb.SetActivationState(true); // its still time starts again, as a move through Jitter2 does
    }

    // the room around an animated shape in the tree: a margin, plus this many frames of its travel, for moves
    // of less than MaxRoomTravel a frame
    const float RoomMargin = 0.1f, RoomFrames = 4f, MaxRoomTravel = 1f;

    static JVector Centre(in JBoundingBox b) => (b.Min + b.Max) * 0.5f;

    /// <summary>Forces and accelerations queued since the last step, and kinematic moves.</summary>
    internal void ApplyPending(float dt)
    {
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.Slot.PendingQueued = false;
            if (!rb.Slot.InWorld) continue;
            _w.Resting.WakeResting(rb);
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
        _w.Resting.WakeResting(rb);
        var o = rb.SceneObject;
        rb.Slot.Layer = o.Layer;
        foreach (var c in rb.Slot.Colliders)
            if (c.Slot.Shape != null && c.SceneObject == o)
            {
                c.Slot.Shape.Layer = o.Layer;
                _w.ShapePairsChanged(c.Slot.Shape);
            }
        jb.ClearContactCache();
        jb.SetActivationState(true);
    }

    void ApplyMove(Rigidbody rb, JBody jb, float dt)
    {
        if (!rb.isKinematic)
        {
            // a dynamic body is placed at the target
            bool wake = _w.Resting.BeforeMove(rb, out var before, out uint mask);
            if (rb.Slot.HasMovePosition) jb.Data.Position = rb.Slot.MovePosition.ToJ();
            jb.Orientation = rb.Slot.HasMoveRotation ? rb.Slot.MoveRotation.ToJ() : jb.Orientation;
            if (wake) _w.Resting.WakeAroundMove(rb, before, mask);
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
    internal void SyncOut(float dt)
    {
        var active = _w.Jitter.RigidBodies.Active;
        bool rests = !float.IsPositiveInfinity(_w.Resting.RestTime);
        for (int i = 0; i < active.Length; i++)
        {
            // a kinematic body at rest is where its transform put it, and has no stillness to count (a dig field
            // lies awake like that for a second after it is made or touched)
            ref var data = ref active[i].Data;
            if (data.MotionType == MotionType.Kinematic && data.Velocity == JVector.Zero && data.AngularVelocity == JVector.Zero) continue;
            // a body that left the world this step (its object switched off) may still be listed as active, and
            // one that came to rest is listed until the next step
            if (active[i].Tag is not Rigidbody { Slot.InWorld: true, Slot.Resting: false } rb)
            {
                if (active[i].Tag is Collider c && c.Slot.MovedAtStep != _w.StepIndex) SettleStatic(active[i]);
                continue;
            }
            if (rb.Slot.Nested) _nestedScratch.Add(rb);
            else
            {
                WritePose(rb);
                if (rests) _w.Resting.TrackStillness(rb, active[i], dt);
            }
        }
        if (_w.Resting.HasListed) _w.Resting.RestListed(); // after the walk: resting and waking change the list of active bodies
        if (_nestedScratch.Count == 0) return;
        _nestedScratch.Sort(ByDepth); // a comparison, not a comparer: sorting with a comparer makes a delegate per call
        for (int i = 0; i < _nestedScratch.Count; i++) WritePose(_nestedScratch[i]);
        _nestedScratch.Clear();
    }

    /// <summary>
    /// A static collider's body stays listed as active after it was made or moved (Jitter2 lets a static body sleep
    /// only with an island that touched it), and every shape near an active one is tested each step: a resting heap
    /// on an active ground would cost a test per body. Once the step after its move has refreshed its box, it sleeps;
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

    /// <summary>Kinematic moves borrowed the velocity for the step: it is given back.</summary>
    public void RestoreBorrowedVelocities()
    {
        for (int i = 0; i < _restoreVelocities.Count; i++)
        {
            var rb = _restoreVelocities[i];
            rb.Slot.RestoreVelocity = false;
            rb.Slot.JBody!.Velocity = rb.Slot.SavedVelocity.ToJ();
            rb.Slot.JBody.AngularVelocity = rb.Slot.SavedAngular.ToJ();
        }
        _restoreVelocities.Clear();
    }

    /// <summary>A body leaves the world: a borrowed velocity is forgotten.</summary>
    public void ForgetBorrowedVelocity(Rigidbody rb)
    {
        if (!rb.Slot.RestoreVelocity) return;
        rb.Slot.RestoreVelocity = false;
        _restoreVelocities.Remove(rb);
    }
}
