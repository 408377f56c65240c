using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Collision enters: Jitter2 reports each contact pair that begins, and the dispatcher keeps one record per collider
/// pair, so a contact that breaks and forms again within a moment is the same touch; after the step the enters go to
/// the components of both sides, in the order of the colliders' ids.
/// </summary>
internal sealed class ContactDispatcher
{
    readonly PhysicsWorld _w;

    public ContactDispatcher(PhysicsWorld world)
    {
        _w = world;
        OnBegin = OnBeginCollide;
        OnEnd = OnEndCollide;
    }

    [InlineArray(4)]
    internal struct ContactBuffer { ContactPoint _element; }

    internal struct CollisionEvent
    {
        public Collider A, B;
        public SceneObject? BodyA, BodyB;
        public Vector3 RelativeVelocity; // A relative to B
        public ContactBuffer Contacts;    // normals from A towards B
        public int Count;
    }

    readonly List<CollisionEvent> _collisionEvents = new(PhysicsWorld.StepListCapacity);
    readonly Collision _collision = new();
    Arbiter? _lastArbiter;
    /// <summary>Subscribed to every Jitter2 body the world makes.</summary>
    public readonly Action<Arbiter> OnBegin, OnEnd;

    struct PairState
    {
        public Collider A, B;
        public int IdA, IdB;
        public bool Touching;
        public int LastEnd;
    }

    /// <summary>Steps during which a pair whose contact broke still counts as touching.</summary>
    const int PairGraceSteps = 5;
    readonly Dictionary<long, PairState> _pairs = new(PhysicsWorld.StepListCapacity);
    Arbiter? _lastEndArbiter;

    /// <summary>A contact pair began (Jitter2 raises it once for each of the two bodies, one after the other).</summary>
    void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter == _lastArbiter) return;
        var probe = _w.Host.Probe;
        probe?.Enter(FramePhase.PhysicsWorld, "physics: contact begins");
        BeginPair(arbiter);
        probe?.Enter(FramePhase.PhysicsWorld, "physics: Jitter2 step");
    }

    void BeginPair(Arbiter arbiter)
    {
        _lastArbiter = arbiter;
        if (!ResolvePair(arbiter, out var ca, out var cb)) return;
        ref var cd = ref arbiter.Handle.Data;
        JBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        if (!ListensToCollisions(ca) && !ListensToCollisions(cb)) return;

        // once per pair: a contact that breaks and forms again within a moment (a box sliding along a surface,
        // a resting stack settling) is the same touch
        long key = PairKey(ca, cb);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool known);
        bool again = known && (pair.Touching || _w.StepIndex - pair.LastEnd <= PairGraceSteps);
        pair = new PairState { A = ca, B = cb, IdA = ca.Slot.Id, IdB = cb.Slot.Id, Touching = true, LastEnd = known ? pair.LastEnd : 0 };
        if (again) return;

        var e = new CollisionEvent { A = ca, B = cb, BodyA = ca.Slot.Body?.SceneObject, BodyB = cb.Slot.Body?.SceneObject };
        var p1 = b1.Position.ToV();
        var p2 = b2.Position.ToV();
        uint mask = cd.UsageMask;
        int n = 0;
        if ((mask & ContactData.MaskContact0) != 0) e.Contacts[n++] = Point(cd.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) e.Contacts[n++] = Point(cd.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) e.Contacts[n++] = Point(cd.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) e.Contacts[n++] = Point(cd.Contact3, p1, p2);
        e.Count = n;
        var at = n > 0 ? e.Contacts[0].Point : (p1 + p2) * 0.5f;
        e.RelativeVelocity = PointVelocity(b1, at) - PointVelocity(b2, at);
        _collisionEvents.Add(e);
    }

    /// <summary>A contact pair ended: its pair counts as touching for <see cref="PairGraceSteps"/> more steps.</summary>
    void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter == _lastEndArbiter || _pairs.Count == 0) return;
        _lastEndArbiter = arbiter;
        if (!ResolvePair(arbiter, out var ca, out var cb)) return;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, PairKey(ca, cb));
        if (Unsafe.IsNullRef(ref pair)) return;
        pair.Touching = false;
        pair.LastEnd = _w.StepIndex;
    }

    /// <summary>The colliders of the arbiter's two shapes, on its first and its second body.</summary>
    static bool ResolvePair(Arbiter arbiter, [NotNullWhen(true)] out Collider? a, [NotNullWhen(true)] out Collider? b)
    {
        ref var cd = ref arbiter.Handle.Data;
        JBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        a = FindCollider(b1, cd.Key.Key1) ?? FindCollider(b1, cd.Key.Key2);
        b = FindCollider(b2, cd.Key.Key2) ?? FindCollider(b2, cd.Key.Key1);
        return a != null && b != null;
    }

    static long PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Slot.Id, y = (uint)b.Slot.Id;
        if (x > y) (x, y) = (y, x);
        return (long)(((ulong)x << 32) | y);
    }

    /// <summary>Forgets pairs that ended long enough ago, or whose colliders left the world (their shapes went without an end).</summary>
    void PrunePairs()
    {
        foreach (var (key, p) in _pairs)
        {
            bool stale = !p.A.Slot.Registered || !p.B.Slot.Registered || p.A.Slot.Id != p.IdA || p.B.Slot.Id != p.IdB;
            if (stale || (!p.Touching && _w.StepIndex - p.LastEnd > PairGraceSteps)) _pairs.Remove(key);
        }
    }

    static ContactPoint Point(in ContactData.Contact c, Vector3 p1, Vector3 p2)
    {
        var w1 = p1 + c.RelativePosition1.ToV();
        var w2 = p2 + c.RelativePosition2.ToV();
        var normal = c.Normal.ToV(); // from body 1 towards body 2
        return new ContactPoint((w1 + w2) * 0.5f, normal, Vector3.Dot(w2 - w1, normal));
    }

    static Vector3 PointVelocity(JBody b, Vector3 point) =>
        b.MotionType == MotionType.Static ? Vector3.Zero
            : b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), point - b.Position.ToV());

    static Collider? FindCollider(JBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c:
                return c.Slot.Shape != null && c.Slot.Shape.ShapeId == shapeId ? c : null;
            case Rigidbody rb:
                var list = rb.Slot.Colliders;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].Slot.Shape is { } s && s.ShapeId == shapeId) return list[i];
                return null;
            default:
                return null;
        }
    }

    // a step brings a few events, mostly in order already; unlike the library sorts this allocates nothing
    internal static void InsertionSort<T, TOrder>(Span<T> items, TOrder order) where TOrder : struct, IComparer<T>
    {
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    readonly struct CollisionOrder : IComparer<CollisionEvent>
    {
        public int Compare(CollisionEvent x, CollisionEvent y)
        {
            int c = x.A.Slot.Id.CompareTo(y.A.Slot.Id);
            return c != 0 ? c : x.B.Slot.Id.CompareTo(y.B.Slot.Id);
        }
    }

    /// <summary>Jitter2 raises a begin and an end once for each body of a pair: only the first of each counts.</summary>
    public void ForgetLastArbiters() => _lastArbiter = _lastEndArbiter = null;

    /// <summary>Every 64 steps, the pairs that ended long enough ago are forgotten.</summary>
    public void PruneNow()
    {
        if ((_w.StepIndex & 63) == 0 && _pairs.Count > 0) PrunePairs();
    }

    public void Deliver()
    {
        if (_collisionEvents.Count == 0) return;
        InsertionSort(CollectionsMarshal.AsSpan(_collisionEvents), new CollisionOrder());
        Span<ContactPoint> flipped = stackalloc ContactPoint[4];
        for (int i = 0; i < _collisionEvents.Count; i++)
        {
            var e = _collisionEvents[i];
            ReadOnlySpan<ContactPoint> contacts = e.Contacts;
            contacts = contacts[..e.Count];
            for (int k = 0; k < e.Count; k++) flipped[k] = contacts[k] with { Normal = -contacts[k].Normal };
            // A's normals point from B towards A; B's the other way
            DeliverCollision(e.A, e.BodyA, e.B, flipped[..e.Count], e.RelativeVelocity);
            DeliverCollision(e.B, e.BodyB, e.A, contacts, -e.RelativeVelocity);
        }
        _collisionEvents.Clear();
    }

    void DeliverCollision(Collider self, SceneObject? bodyObject, Collider other, ReadOnlySpan<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        var c = _collision;
        c.Collider = other;
        c.ThisCollider = self;
        c.RelativeVelocity = relativeVelocity;
        c.SetContacts(contacts);
        CallCollision(self.SceneObject, c);
        if (bodyObject != null && bodyObject != self.SceneObject) CallCollision(bodyObject, c);
    }

    void CallCollision(SceneObject o, Collision collision)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State != ComponentState.Enabled || !c.TypeInfo.ListensToCollisions) continue;
            _w.Host.Probe?.Enter(FramePhase.PhysicsWorld, c);
            try { c.OnCollisionEnter(collision); }
            catch (Exception ex) { _w.Host.ReportStepFailure(c, nameof(Component.OnCollisionEnter), ex); }
            _w.Host.Probe?.Enter(FramePhase.PhysicsWorld, "physics: notifications");
        }
    }

    static bool ListensToCollisions(Collider c)
    {
        if (AnyListensToCollisions(c.SceneObject)) return true;
        var body = c.Slot.Body?.SceneObject;
        return body != null && body != c.SceneObject && AnyListensToCollisions(body);
    }

    static bool AnyListensToCollisions(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].TypeInfo.ListensToCollisions) return true;
        return false;
    }
}
