using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Bodies that rest one by one. Jitter2 puts whole islands to sleep (every body touching every other, directly or
/// not), and any wake-up anywhere in an island starts its sleep clock again for all of its bodies: a heap of loose
/// cubes that touch each other is one island, and a heap that is disturbed somewhere more often than once a second
/// (a cube taken from it, the blade at its edge) never sleeps, however still the rest of it lies. So the world
/// keeps its own clock per body: a dynamic body that has stayed below its sleep thresholds for <see cref="RestTime"/>
/// rests, and so does every body of an island of more than one body that Jitter2 puts to sleep. A resting body is held in place (Jitter2's static motion: it leaves its island and costs nothing) and is
/// woken, dynamic again and at rest, by anything that could move it:
///   - code acting on it (a velocity, a force, a move, a teleport, a layer, shape or kinematic change, WakeUp);
///   - a body about to reach it: before each step the world wakes resting bodies inside the swept box of each body
///     that moves (kinematic bodies with a velocity, dynamic bodies above their thresholds or driven by code) and
///     of each body or collider moved by its transform, for the layers that collide; a dynamic body touching it and
///     moving into it, even slowly, wakes it too;
///   - a push: after each step, a resting body that an awake one pressed sideways or upwards harder than half its
///     weight wakes (a row of cubes shoved into the next row stops dead, so only the contact tells);
///   - the loss of a neighbour: a body, collider or shape that leaves, or is moved away, wakes the resting bodies
///     around where it was, which may have been lying on it.
/// It reports as sleeping. Bodies under another body, held by a joint, or with continuous detection do not rest.
/// </summary>
internal sealed class RestingBodies
{
    readonly PhysicsWorld _w;

    public RestingBodies(PhysicsWorld world)
    {
        _w = world;
        world.Jitter.IslandDeactivated += IslandFellAsleep;
    }

    /// <summary>
    /// Seconds a body of an island put to sleep must have been still by the world's own clock to rest with it (Jitter2
    /// asks one second of its islands): a body put to sleep by code, or asleep as it joined the world, does not rest.
    /// </summary>
    const float IslandStillTime = 0.75f;
    /// <summary>
    /// Islands at least this large rest body by body when they fall asleep; a lone body sleeps as Jitter2 has it. Small
    /// islands rest too: left asleep, each cube taken from a heap woke the few around it as one island, and in a large
    /// field the cubes still asleep that way added up to several times more bodies woken per cube taken.
    /// </summary>
    const int LargeIsland = 2;

    /// <summary>
    /// Jitter2 put an island of more than one body to sleep (every body in it still for its second): its bodies rest
    /// at once, each on its own. Left asleep as an island, a touch anywhere would wake all of it again, and a heap that
    /// settled in large islands (a whole field dug loose at once) would keep waking hundreds of bodies at each cube
    /// taken away.
    /// </summary>
    void IslandFellAsleep(Jitter2.Collision.Island island)
    {
        if (float.IsPositiveInfinity(_restTime) || island.Bodies.Count < LargeIsland) return;
        foreach (var jb in island.Bodies)
            if (jb.Tag is Rigidbody { Slot.InWorld: true, Slot.Resting: false } rb && jb.MotionType == MotionType.Dynamic &&
                rb.Slot.StillTime >= IslandStillTime && MayRest(rb, jb))
                _toRest.Add(rb);
    }

    /// <summary>Room around a box for the bodies that may touch it.</summary>
    const float WakeMargin = 0.1f;
    /// <summary>A body touching a resting one and moving into it faster than this wakes it (units per second).</summary>
    const float ApproachSpeed = 0.05f;

    float _restTime = 1.5f;
    int _restingCount;
    readonly int[] _restingPerLayer = new int[32];
    uint _restingLayers;
    readonly List<Rigidbody> _toRest = new(PhysicsWorld.StepListCapacity);
    readonly List<Rigidbody> _toWake = new(PhysicsWorld.StepListCapacity);
    readonly List<Rigidbody> _movers = new(PhysicsWorld.StepListCapacity);
    uint _wakeMask;
    JBody? _wakeExcept;
    // where bodies rest: bodies moving where none rests search no tree
    readonly RestingMap _map = new();
    /// <summary>Room added around each resting shape in the resting map: more than the tree's margins around a still box.</summary>
    const float BoundsMargin = 0.5f;

    /// <summary>
    /// Seconds a dynamic body must stay below its sleep thresholds before it rests on its own, even while the rest
    /// of its island moves (more than Jitter2's one second for a whole island, so a quiet island sleeps its own way
    /// first). Infinity turns resting off; bodies resting then are woken.
    /// </summary>
    public float RestTime
    {
        get => _restTime;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "the rest time is 0 seconds or more");
            _restTime = value;
            if (float.IsPositiveInfinity(value)) WakeAllResting();
        }
    }

    /// <summary>Bodies resting now.</summary>
    public int RestingCount => _restingCount;

    /// <summary>Whether a body may rest on its own: a plain dynamic body of the world's top level with shapes.</summary>
    static bool MayRest(Rigidbody rb, JBody jb) =>
        !rb.Slot.Nested && !rb.isKinematic && rb.Slot.Colliders.Count > 0 && !jb.EnableCcd && jb.Constraints.Count == 0;

    /// <summary>After a step: counts how long each awake dynamic body has been still, and lists those that rest now.</summary>
    internal void TrackStillness(Rigidbody rb, JBody jb, float dt)
    {
        ref var data = ref jb.Data;
        if (data.MotionType != MotionType.Dynamic) return;
        if (_restingCount > 0) NotePushes(jb, dt);
        var (angular, linear) = jb.DeactivationThreshold;
        if (data.Velocity.LengthSquared() > linear * linear || data.AngularVelocity.LengthSquared() > angular * angular)
        {
            rb.Slot.StillTime = 0;
            return;
        }
        rb.Slot.StillTime += dt;
        if (rb.Slot.StillTime >= _restTime && MayRest(rb, jb)) _toRest.Add(rb);
    }

    /// <summary>
    /// After a step: the resting bodies this awake body pressed on harder than resting contact explains (pushed
    /// sideways or lifted with more than half their weight) are listed for waking. A body pushed into a resting one
    /// by a third (the blade shoving a row of cubes into the next row) is stopped dead, so its speed says nothing.
    /// </summary>
    void NotePushes(JBody jb, float dt)
    {
        var g = _w.Jitter.Gravity;
        float gLength = g.Length();
        var down = gLength > 0 ? g * (1f / gLength) : JVector.Zero;
        float weightPerStep = MathF.Max(gLength, 1f) * dt;
        foreach (var arbiter in jb.Contacts)
        {
            var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is not Rigidbody { Slot.Resting: true } rb) continue;
            ref var cd = ref arbiter.Handle.Data;
            uint mask = cd.UsageMask;
            var push = JVector.Zero; // on body 2
            if ((mask & ContactData.MaskContact0) != 0) push += Impulse(cd.Contact0);
            if ((mask & ContactData.MaskContact1) != 0) push += Impulse(cd.Contact1);
            if ((mask & ContactData.MaskContact2) != 0) push += Impulse(cd.Contact2);
            if ((mask & ContactData.MaskContact3) != 0) push += Impulse(cd.Contact3);
            if (other != arbiter.Body2) push = -push;
            float along = JVector.Dot(push, down);   // pressing down on it: what resting on it gives
            float sideways = (push - down * along).Length();
            float limit = 0.5f * rb.mass * weightPerStep;
            if (sideways > limit || along < -limit) _toWake.Add(rb);
        }
    }

    static JVector Impulse(in ContactData.Contact c) =>
        c.Normal * c.Impulse + c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;

    /// <summary>Bodies were listed to rest or to wake after the walk over the active bodies.</summary>
    internal bool HasListed => _toRest.Count > 0 || _toWake.Count > 0;

    internal void RestListed()
    {
        WakeListed();
        if (_toRest.Count > 1) _toRest.Sort(ByBodyId);
        for (int i = 0; i < _toRest.Count; i++) Rest(_toRest[i]);
        _toRest.Clear();
    }

    /// <summary>
    /// Wakes the listed bodies in the order the bodies were made. The lists come from contact sets and from the list
    /// of awake bodies, whose orders change from one process to the next (Jitter2 keeps them in sets ordered by
    /// hash codes), and the order in which bodies change their motion shapes the steps that follow.
    /// </summary>
    void WakeListed()
    {
        if (_toWake.Count > 1) _toWake.Sort(ByBodyId);
        for (int i = 0; i < _toWake.Count; i++) WakeResting(_toWake[i]);
        _toWake.Clear();
    }

    static readonly Comparison<Rigidbody> ByBodyId = static (a, b) => a.Slot.JBody!.RigidBodyId.CompareTo(b.Slot.JBody!.RigidBodyId);

    void Rest(Rigidbody rb)
    {
        if (rb.Slot.Resting || !rb.Slot.InWorld) return;
        var jb = rb.Slot.JBody!;
        uint layers = 0;
        foreach (var c in rb.Slot.Colliders)
            if (c.Slot.Shape is { RigidBody: not null } s && !s.IsTrigger) layers |= 1u << s.Layer;
        if (layers == 0) return;
        BoundsOf(rb, out var box, out _);
        rb.Slot.RestBox = Grown(box, new JVector(BoundsMargin));
        _map.Add(rb.Slot.RestBox);
        rb.Slot.Resting = true;
        rb.Slot.RestLayers = layers;
        _restingCount++;
        for (int l = 0; l < 32; l++)
            if ((layers & (1u << l)) != 0 && _restingPerLayer[l]++ == 0) _restingLayers |= 1u << l;
        _w.Registry.MakeStatic(jb); // out of its island, no velocity, asleep from the next step
        _w.Reserve.Islands.Rested(jb);
    }

    /// <summary>Forgets that the body rests (its motion type is the caller's to set).</summary>
    internal void ClearResting(Rigidbody rb)
    {
        if (!rb.Slot.Resting) return;
        rb.Slot.Resting = false;
        rb.Slot.StillTime = 0;
        _restingCount--;
        _map.Remove(rb.Slot.RestBox);
        uint layers = rb.Slot.RestLayers;
        for (int l = 0; l < 32; l++)
            if ((layers & (1u << l)) != 0 && --_restingPerLayer[l] == 0) _restingLayers &= ~(1u << l);
    }

    /// <summary>A resting body moves again: dynamic, awake, at rest.</summary>
    internal void WakeResting(Rigidbody rb)
    {
        if (!rb.Slot.Resting) return;
        ClearResting(rb);
        var jb = rb.Slot.JBody!;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.SetActivationState(true);
        _w.Reserve.Islands.Woke(jb);
    }

    internal void WakeAllResting()
    {
        if (_restingCount == 0) return;
        foreach (var rb in _w.Registry.Bodies) WakeResting(rb);
    }

    // ---- waking what a moving or vanishing shape may touch ----

    struct WakeSink : ISink<IDynamicTreeProxy>
    {
        public RestingBodies Owner;
        public void Add(in IDynamicTreeProxy item) => Owner.ConsiderWaking((HostShape)item);
    }

    void ConsiderWaking(HostShape shape)
    {
        var jb = shape.RigidBody;
        if (jb == null || jb == _wakeExcept || shape.IsTrigger) return;
        if (jb.Tag is not Rigidbody { Slot.Resting: true } rb) return;
        if ((_wakeMask & (1u << shape.Layer)) == 0) return;
        _toWake.Add(rb);
    }

    /// <summary>The layers a shape pushes or holds up.</summary>
    internal uint CollidesWith(HostShape s) => s.IsTrigger ? 0 : _w.Collides[s.Layer];

    /// <summary>Wakes the resting bodies whose shapes on layers of <paramref name="mask"/> reach into the box.</summary>
    void WakeIn(in JBoundingBox box, uint mask, JBody? except)
    {
        ListIn(box, mask, except);
        WakeListed();
    }

    /// <summary>Lists them for <see cref="WakeListed"/>: bodies change their motion after the query, not during it.</summary>
    void ListIn(in JBoundingBox box, uint mask, JBody? except)
    {
        if (_restingCount == 0 || (mask & _restingLayers) == 0 || !_map.MayHold(box)) return;
        _wakeMask = mask;
        _wakeExcept = except;
        var sink = new WakeSink { Owner = this };
        _w.Jitter.DynamicTree.Query(ref sink, box);
        _wakeExcept = null;
    }

    static JBoundingBox Grown(in JBoundingBox box, JVector by)
    {
        var b = box;
        b.Min -= by;
        b.Max += by;
        return b;
    }

    static JBoundingBox Union(in JBoundingBox a, in JBoundingBox b) =>
        new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    /// <summary>The shape leaves its place (removed, or its body moved away): what lay on it or against it wakes.</summary>
    internal void WakeAroundShape(HostShape s)
    {
        if (_restingCount == 0 || s.RigidBody == null) return;
        WakeIn(Grown(s.WorldBoundingBox, new JVector(WakeMargin)), CollidesWith(s), s.RigidBody);
    }

    /// <summary>The world bounds of the body's shapes before a move, to be merged with the bounds after it.</summary>
    bool BoundsOf(Rigidbody rb, out JBoundingBox box, out uint mask)
    {
        box = default;
        mask = 0;
        bool any = false;
        foreach (var c in rb.Slot.Colliders)
        {
            if (c.Slot.Shape is not { RigidBody: not null } s || s.IsTrigger) continue;
            box = any ? Union(box, s.WorldBoundingBox) : s.WorldBoundingBox;
            mask |= _w.Collides[s.Layer];
            any = true;
        }
        return any;
    }

    /// <summary>Before a move: the bounds it leaves, when any body rests (then the move wakes what it leaves and reaches).</summary>
    internal bool BeforeMove(Rigidbody rb, out JBoundingBox before, out uint mask)
    {
        // a body whose layers meet no resting layer wakes nothing (animated parts that only meet the ground, say)
        if (_restingCount > 0) return BoundsOf(rb, out before, out mask) && (mask & _restingLayers) != 0;
        before = default;
        mask = 0;
        return false;
    }

    /// <summary>The body was moved by its transform or by code: what it left and what it reached wake.</summary>
    internal void WakeAroundMove(Rigidbody rb, in JBoundingBox before, uint mask)
    {
        if (!BoundsOf(rb, out var after, out _)) return;
        WakeAcross(before, after, mask, rb.Slot.JBody);
    }

    /// <summary>Wakes around a shape's bounds before and after a change: one box for a step, two for a jump.</summary>
    internal void WakeAcross(in JBoundingBox before, in JBoundingBox after, uint mask, JBody? except)
    {
        var margin = new JVector(WakeMargin);
        var a = Grown(before, margin);
        var b = Grown(after, margin);
        if (JBoundingBox.Disjoint(a, b))
        {
            WakeIn(a, mask, except);
            WakeIn(b, mask, except);
        }
        else WakeIn(Union(a, b), mask, except);
    }

    /// <summary>Lists the resting bodies the body touches and moves into, for waking after the walk over the active bodies.</summary>
    void WakeWhatItMovesInto(JBody jb, JVector v)
    {
        foreach (var arbiter in jb.Contacts)
        {
            var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is not Rigidbody { Slot.Resting: true } rb) continue;
            ref var cd = ref arbiter.Handle.Data;
            uint mask = cd.UsageMask;
            JVector normal; // from body 1 towards body 2
            if ((mask & ContactData.MaskContact0) != 0) normal = cd.Contact0.Normal;
            else if ((mask & ContactData.MaskContact1) != 0) normal = cd.Contact1.Normal;
            else if ((mask & ContactData.MaskContact2) != 0) normal = cd.Contact2.Normal;
            else if ((mask & ContactData.MaskContact3) != 0) normal = cd.Contact3.Normal;
            else continue;
            float approach = JVector.Dot(v, normal);
            if (arbiter.Body1 != jb) approach = -approach;
            if (approach > ApproachSpeed) _toWake.Add(rb);
        }
    }

    /// <summary>
    /// Before a step: each body that moves wakes the resting bodies it may reach during the step (Jitter2 itself
    /// would never see a kinematic body meet a resting one, and a dynamic one would meet a wall for a step).
    /// </summary>
    internal void WakeAheadOfMovers(float dt)
    {
        // the movers first: waking a body changes the list of active bodies
        var active = _w.Jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.Tag is not Rigidbody { Slot.InWorld: true, Slot.Resting: false } rb) continue;
            ref var data = ref jb.Data;
            bool driven = rb.Slot.Driven;
            rb.Slot.Driven = false;
            var v = data.Velocity;
            var w = data.AngularVelocity;
            if (data.MotionType == MotionType.Kinematic)
            {
                if (v.LengthSquared() == 0 && w.LengthSquared() == 0) continue;
            }
            else if (data.MotionType == MotionType.Dynamic)
            {
                // slow, but moving into a resting body it touches (pushing a row of boxes, say)
                if (v.LengthSquared() > ApproachSpeed * ApproachSpeed) WakeWhatItMovesInto(jb, v);
                var (angular, linear) = jb.DeactivationThreshold;
                bool fast = v.LengthSquared() > linear * linear || w.LengthSquared() > angular * angular;
                bool pushed = driven && (v.LengthSquared() > 0 || w.LengthSquared() > 0);
                if (!fast && !pushed) continue;
            }
            else continue;
            _movers.Add(rb);
        }
        for (int i = 0; i < _movers.Count; i++)
        {
            var rb = _movers[i];
            if (!BoundsOf(rb, out var box, out uint mask) || (mask & _restingLayers) == 0) continue;
            // the box swept by the step: the travel, and the turn of its far corners
            ref var data = ref rb.Slot.JBody!.Data;
            var half = (box.Max - box.Min) * 0.5f;
            float reach = (data.Velocity.Length() + data.AngularVelocity.Length() * half.Length()) * dt * 1.5f + WakeMargin;
            ListIn(Grown(box, new JVector(reach)), mask, rb.Slot.JBody);
        }
        _movers.Clear();
        WakeListed();
    }
}
