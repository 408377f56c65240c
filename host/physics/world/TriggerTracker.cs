using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// The triggers and their visitors. Jitter2 tests no kinematic–kinematic or kinematic–static pair, so after each step
/// the tracker confirms every trigger's overlaps itself (dynamic and kinematic visitors alike) and reports enters and
/// exits; a visitor that leaves the world gets its exit from every trigger that held it.
/// </summary>
internal sealed class TriggerTracker
{
    readonly PhysicsWorld _w;

    public TriggerTracker(PhysicsWorld world) => _w = world;

    internal struct TriggerEvent
    {
        public Collider Trigger, Other;
        public SceneObject? TriggerBody, OtherBody;
        public bool Enter;
    }

    /// <summary>The triggers in the world, in no particular order.</summary>
    public readonly SwapRemoveList<Collider, TriggerListIndex> All = new();
    /// <summary>
    /// Capacity made in each trigger's set of visitors, and in the step's lists of crossings, when they are made: they grow
    /// to the most they have held and keep it, and a trigger made with its level (the crusher's mouth) would otherwise
    /// grow its set in the middle of play, in each level.
    /// </summary>
    const int VisitorsPerTrigger = 16, CrossingsPerStep = 64;

    readonly List<TriggerEvent> _triggerEvents = new(CrossingsPerStep);
    List<TriggerEvent> _removalExits = new(CrossingsPerStep);
    List<TriggerEvent> _removalSpare = new(CrossingsPerStep);
    int _stamp;

    // ---- triggers ----

    internal void AddTrigger(Collider c)
    {
        if (c.Slot.TriggerIndex >= 0) return;
        c.Slot.Inside ??= new HashSet<Collider>(VisitorsPerTrigger, ReferenceEqualityComparer.Instance);
        c.Slot.InsideList ??= new List<Collider>(VisitorsPerTrigger);
        All.Add(c);
    }

    /// <summary>The trigger leaves the world (or stops being one): each visitor's exit is reported.</summary>
    internal void RemoveTrigger(Collider c)
    {
        All.Remove(c);
        var list = c.Slot.InsideList!;
        foreach (var v in list) QueueExit(_removalExits, c, v);
        list.Clear();
        c.Slot.Inside!.Clear();
    }

    /// <summary>
    /// A visitor that leaves the world (disabled, its object deactivated or destroyed) gets its exit from every
    /// trigger that held it, reported after the next step, so that no trigger keeps a visitor that is gone.
    /// </summary>
    internal void LeaveTriggers(Collider c)
    {
        for (int i = 0; i < All.Count; i++)
        {
            var t = All[i];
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
        if (c.Slot.Body != null) _w.Resting.WakeResting(c.Slot.Body);
        if (c.isTrigger) _w.Resting.WakeAroundShape(c.Slot.Shape); // what it held up
        if (c.isTrigger) AddTrigger(c);
        else if (c.Slot.TriggerIndex >= 0) RemoveTrigger(c);
        c.Slot.Shape.IsTrigger = c.isTrigger;
        _w.ShapePairsChanged(c.Slot.Shape);
        if (!c.isTrigger)
        {
            _w.Resting.WakeAroundShape(c.Slot.Shape); // what it reaches into
            WakeSleepersIn(c.Slot.Shape);             // and what sleeps inside it, which it must push out
        }
        c.Slot.Shape.RigidBody.ClearContactCache();
        c.Slot.Shape.RigidBody.SetActivationState(true);
    }

    struct SleeperSink : ISink<IDynamicTreeProxy>
    {
        public List<JBody> Into;
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is HostShape { IsTrigger: false, RigidBody: { IsActive: false, MotionType: Jitter2.Dynamics.MotionType.Dynamic } b }) Into.Add(b);
        }
    }

    readonly List<JBody> _sleepers = new();

    /// <summary>Wakes the sleeping dynamic bodies whose boxes reach into the shape (listed first: waking changes the tree's lists).</summary>
    void WakeSleepersIn(HostShape s)
    {
        var sink = new SleeperSink { Into = _sleepers };
        _w.Jitter.DynamicTree.Query(ref sink, s.WorldBoundingBox);
        for (int i = 0; i < _sleepers.Count; i++) _sleepers[i].SetActivationState(true);
        _sleepers.Clear();
    }

    // ---- the host's own trigger pass ----

    struct TriggerSink : ISink<IDynamicTreeProxy>
    {
        public TriggerTracker Owner;
        public void Add(in IDynamicTreeProxy item) => Owner.ConsiderVisitor((HostShape)item);
    }

    Collider? _passTrigger;

    internal void FindTriggerVisitors()
    {
        var tree = _w.Jitter.DynamicTree;
        for (int i = 0; i < All.Count; i++)
        {
            var t = All[i];
            _passTrigger = t;
            _stamp++;
            var box = t.Slot.Shape!.WorldBoundingBox;
            var sink = new TriggerSink { Owner = this };
            tree.Query(ref sink, box);

            // visitors not seen in this pass have left
            var list = t.Slot.InsideList!;
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var v = list[r];
                if (v.Slot.TriggerStamp == _stamp) list[w++] = v;
                else
                {
                    t.Slot.Inside!.Remove(v);
                    QueueExit(_triggerEvents, t, v);
                }
            }
            list.RemoveRange(w, list.Count - w);
        }
        _passTrigger = null;
    }

    void ConsiderVisitor(HostShape shape)
    {
        var t = _passTrigger!;
        var v = shape.Owner;
        if (v == t) return;
        var ts = t.Slot.Shape!;
        JBody tb = ts.RigidBody, vb = shape.RigidBody;
        if (tb == vb) return;                                // two parts of one body
        if (v.isTrigger && v.Slot.Id < t.Slot.Id) return;            // a pair of triggers is the older one's to report
        if (t.Slot.Body == null && v.Slot.Body == null) return;      // static against static never meets
        if (!_w.LayersCollide(t.SceneObject.Layer, v.SceneObject.Layer)) return;
        JQuaternion qa = tb.Orientation, qb = vb.Orientation;
        JVector pa = tb.Position, pb = vb.Position;
        if (!NarrowPhase.Overlap(ts, shape, qa, qb, pa, pb)) return;
        v.Slot.TriggerStamp = _stamp;
        if (t.Slot.Inside!.Add(v))
        {
            t.Slot.InsideList!.Add(v);
            _triggerEvents.Add(new TriggerEvent
            {
                Trigger = t, Other = v, TriggerBody = t.Slot.Body?.SceneObject, OtherBody = v.Slot.Body?.SceneObject, Enter = true,
            });
        }
    }

    // Notifications go out in the order of the colliders' ids, not in the order Jitter2's tree and contact sets
    // happen to yield them: those follow its internal layout, which differs from process to process, and the order
    // of two bodies entering one trigger in one step decides which a game handles first.
    static void SortById(List<TriggerEvent> events) => ContactDispatcher.InsertionSort(CollectionsMarshal.AsSpan(events), new TriggerOrder());

    readonly struct TriggerOrder : IComparer<TriggerEvent>
    {
        public int Compare(TriggerEvent x, TriggerEvent y)
        {
            int c = x.Trigger.Slot.Id.CompareTo(y.Trigger.Slot.Id);
            if (c == 0) c = x.Other.Slot.Id.CompareTo(y.Other.Slot.Id);
            return c != 0 ? c : x.Enter.CompareTo(y.Enter); // an exit before an enter of the same pair
        }
    }

    static void QueueExit(List<TriggerEvent> into, Collider trigger, Collider other) =>
        into.Add(new TriggerEvent
        {
            Trigger = trigger, Other = other, TriggerBody = trigger.Slot.Body?.SceneObject, OtherBody = other.Slot.Body?.SceneObject, Enter = false,
        });

    /// <summary>Exits of colliders that left the world since the last step; new ones wait for the next step.</summary>
    public void DeliverRemovalExits()
    {
        if (_removalExits.Count == 0) return;
        var exits = _removalExits;
        _removalExits = _removalSpare;
        SortById(exits);
        for (int i = 0; i < exits.Count; i++) DeliverTrigger(exits[i]);
        exits.Clear();
        _removalSpare = exits;
    }

    /// <summary>The enters and exits the last pass found.</summary>
    public void DeliverEvents()
    {
        if (_triggerEvents.Count == 0) return;
        SortById(_triggerEvents);
        for (int i = 0; i < _triggerEvents.Count; i++) DeliverTrigger(_triggerEvents[i]);
        _triggerEvents.Clear();
    }

    void DeliverTrigger(in TriggerEvent e)
    {
        CallTrigger(e.Trigger.SceneObject, e.Other, e.Enter);
        if (e.TriggerBody != null && e.TriggerBody != e.Trigger.SceneObject) CallTrigger(e.TriggerBody, e.Other, e.Enter);
        CallTrigger(e.Other.SceneObject, e.Trigger, e.Enter);
        if (e.OtherBody != null && e.OtherBody != e.Other.SceneObject) CallTrigger(e.OtherBody, e.Trigger, e.Enter);
    }

    void CallTrigger(SceneObject o, Collider other, bool enter)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State != ComponentState.Enabled || !c.TypeInfo.ListensToTriggers) continue;
            _w.Host.Probe?.Enter(FramePhase.PhysicsWorld, c);
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { _w.Host.ReportStepFailure(c, enter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit), ex); }
            _w.Host.Probe?.Enter(FramePhase.PhysicsWorld, "physics: notifications");
        }
    }
}
