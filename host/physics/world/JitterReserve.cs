using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Capacity reserved in Jitter2's pools and sets before play needs it, so that its step stops allocating as play goes on.
/// Jitter2 grows them as contacts come: an arbiter (and its place in the world's arbiter map) per touching pair, a
/// contact set and a connection list per body, a body set per island, an island from its pool at each split, and the
/// step's own lists. Each grows to the largest it has been and keeps that room, so the bytes fade over a long game,
/// but they are paid in the middle of play, a few kilobytes at a time, every time a heap of cubes grows past its
/// earlier best (about 35 B a frame of play on the first level, 14 after two and a half minutes).
///   - The world's arbiter pool, pair map and contact buffer and the island pool grow as the world's bodies grow
///     (checked as each body is made, <see cref="Body"/>, for twice the bodies there are): new arbiters pushed on the
///     pool, room made in the map and the buffer, and bodies made and removed, whose islands stay in the pool. None of
///     them has a shape, touches anything or raises an event, and none is left in the world.
///   - Each body's contact set and connection list and each island's body set are sized when the body is made
///     (<see cref="Body"/>), the static colliders' contact sets and the step's lists when the pools grow: Jitter2
///     2.13.0 offers no setting for any of them, so they are reached by their field names (<see cref="Missing"/>
///     lists those it cannot find; a test pins them; if a later Jitter2 renames one, it is left to grow on its own).
/// The sizes come from the game played long by the bot: loose cubes touch up to about a dozen others, heaps join
/// islands of up to a hundred bodies or two, the ground holds a few hundred contacts.
/// </summary>
internal sealed class JitterReserve
{
    /// <summary>Capacity for the touching pairs of one body (a cube in a heap touches up to about a dozen).</summary>
    internal const int ContactsPerBody = 17;
    /// <summary>Capacity for the other bodies one body is connected to.</summary>
    internal const int ConnectionsPerBody = 16;
    /// <summary>
    /// Capacity for the bodies of one island (a heap with the field cubes and the machine it touches), in a world of up
    /// to <see cref="LargeWorld"/> bodies. Any island may come to hold a heap (two lone bodies that meet share the
    /// island of either, which then takes in the rest), so every one gets it; in a larger world each gets less, in
    /// proportion, so that a field of thousands of cubes does not hold tens of megabytes of empty sets.
    /// </summary>
    internal const int BodiesPerIsland = 131;
    const int LargeWorld = 2048;
    /// <summary>
    /// Touching pairs kept ready for each body the reserve is grown for (twice the bodies there are): a heap of cubes
    /// has two to three pairs a body, the game's fields far fewer, as most of their cubes touch nothing.
    /// </summary>
    const int PairsPerBody = 2;
    /// <summary>The contact buffer's room, as a fraction of the bodies the reserve is grown for (see <see cref="Grow"/>).</summary>
    const int ContactSlotsFraction = 2;
    /// <summary>The reserve is grown for at least this many bodies.</summary>
    const int MinimumBodies = 256;

    readonly World _world;
    int _reservedFor;
    bool _missing;

    public JitterReserve(World world)
    {
        _world = world;
        Islands = new IslandRoom(world);
    }

    /// <summary>The large island sets handed to the islands that can take in bodies.</summary>
    internal readonly IslandRoom Islands;

    /// <summary>Large island sets made ahead for each body the pools are grown for (see <see cref="IslandRoom"/>).</summary>
    const int BodiesPerLargeIsland = 128;

    /// <summary>Bodies the pools were last grown for.</summary>
    internal int ReservedFor => _reservedFor;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    static extern ref Dictionary<int, int> IslandLookupOf(World world);

    /// <summary>
    /// The step's island lookup (each awake body's island, for the solver's order) is refilled at every step, and
    /// clearing a map costs its whole room, not what it holds. It gets room for the bodies as the pools grow, and a
    /// large world dug loose at once grows it to the thousands of bodies woken; once they rest, the room stays, and
    /// each step of a 16 384-cube field cleared some 145 KB for the few hundred bodies awake, pushing the frame's own
    /// data out of the cache. So after each step the most bodies awake over the last <see cref="LookupWindowSteps"/>
    /// steps is kept, and a lookup with more than twice the room they need (twice them, and never less than
    /// <see cref="IslandLookupFloor"/>) is trimmed to it: one allocation after a large world settles. A world of up to
    /// <see cref="LargeWorld"/> bodies never gets that much room, so it never trims.
    /// </summary>
    internal int IslandLookupFloor { get; set; } = 2 * LargeWorld;
    const int LookupWindowSteps = 120;
    int _lookupSteps, _awakePeak;

    /// <summary>The island lookup's room now (its capacity).</summary>
    internal int IslandLookupCapacity => _missing ? 0 : IslandLookupOf(_world).EnsureCapacity(0);

    /// <summary>After each step: keeps the island lookup's room near what the bodies awake lately need.</summary>
    internal void AfterStep()
    {
        // the bodies announced before the step were made, or are not coming
        if (_expected > 0) { _expected = 0; FillIslandPool(); }
        if (_missing) return;
        try
        {
            var lookup = IslandLookupOf(_world);
            _awakePeak = Math.Max(_awakePeak, lookup.Count);
            if (++_lookupSteps < LookupWindowSteps) return;
            int room = Math.Max(IslandLookupFloor, 2 * _awakePeak);
            if (lookup.EnsureCapacity(0) > 2 * room) lookup.TrimExcess(room);
            _lookupSteps = 0;
            _awakePeak = 0;
        }
        catch (MissingFieldException) { _missing = true; }
    }

    /// <summary>
    /// The island pool's stack (islands returned as heaps merge) and the step's own lists, filled anew at each step up
    /// to the number of contacts, bodies or islands awake (the contacts in solver order, the islands' ranges, the arbiters made in the step, the islands
    /// put to sleep, the contacts found broken) and the tree's free nodes and moved boxes: (owner, field, room for each
    /// body). Their element types are Jitter2's own, so they are sized through their EnsureCapacity (its own bag's is
    /// private), found by name.
    /// </summary>
    static readonly (bool Tree, string Field, float PerBody)[] StepLists =
    [
        (false, "islandPool", 1f),
        (false, "deferredArbiters", PairsPerBody),
        (false, "sortedContacts", 1f),
        (false, "islandRanges", 1f),
        (false, "dispatchArbiters", 0.5f),
        (false, "inactivateIslands", 1f),
        (false, "brokenArbiters", 0.5f),
        (true, "freeNodes", 2f),
        (true, "movedProxies", 1f),
    ];

    /// <summary>The island split's search queues and lists (made per thread on first use): room for a large island's walk.</summary>
    static readonly string[] SearchLists = ["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"];
    const float SearchPerBody = 0.25f;

    static object? SearchList(string name) =>
        typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")
            ?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null);

    /// <summary>A static collider's room for contacts, for each body the pools are grown for: the ground holds a heap.</summary>
    const float StaticContactsPerBody = 0.25f;

    static object? FieldOf(object owner, string name) =>
        owner.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(owner);

    static MethodInfo? EnsureCapacityOf(object? collection) =>
        collection?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>
    /// The fields of this Jitter2 that the reserve sizes but cannot find (empty: all found). Whatever is missing is left
    /// to grow on its own.
    /// </summary>
    internal static List<string> Missing(World world)
    {
        var missing = new List<string>();
        var probe = world.CreateRigidBody();
        try
        {
            try { _ = ContactsOf(probe).Count; } catch (MissingFieldException) { missing.Add("RigidBody.InternalContacts"); }
            try { _ = ConnectionsOf(probe).Count; } catch (MissingFieldException) { missing.Add("RigidBody.InternalConnections"); }
            try { _ = BodiesOf(probe.Island).Count; } catch (MissingFieldException) { missing.Add("Island.InternalBodies"); }
            try { _ = IslandLookupOf(world).Count; } catch (MissingFieldException) { missing.Add("World.handleToIsland"); }
            try { _ = ArbiterPoolOf(world).Count; } catch (MissingFieldException) { missing.Add("World.arbiterPool"); }
            try { _ = ContactBufferOf(world).Count; } catch (MissingFieldException) { missing.Add("World.memContacts"); }
        }
        finally { world.Remove(probe); }
        if (PairMapsOf(world) == null) missing.Add("World.arbiters");
        foreach (var (tree, field, _) in StepLists)
            if (EnsureCapacityOf(FieldOf(tree ? world.DynamicTree : world, field)) == null)
                missing.Add((tree ? "DynamicTree." : "World.") + field);
        foreach (var name in SearchLists)
            if (EnsureCapacityOf(SearchList(name)) == null) missing.Add("IslandHelper." + name);
        return missing;
    }

    /// <summary>What Jitter2 holds now: its bodies, its contacts (kept arbiters) and its islands in the world.</summary>
    internal (int Bodies, int Contacts, int Islands) Counts() =>
        (_world.RigidBodies.Count, _world.RawData.Contacts.Length, _world.Islands.Count);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPoolOf(World world);

    /// <summary>The islands waiting in Jitter2's island pool (0 when this Jitter2 lacks it).</summary>
    internal int IslandsPooled
    {
        get
        {
            try { return IslandPoolOf(_world).Count; }
            catch (MissingFieldException) { return 0; }
        }
    }

    /// <summary>The fields the reserve sizes that this world's Jitter2 lacks (see <see cref="Missing(World)"/>).</summary>
    internal List<string> MissingFields() => Missing(_world);

    int IslandCapacity() => IslandCapacity(Math.Max(_world.RigidBodies.Count, _expected));

    static int IslandCapacity(int bodies)
    {
        return bodies <= LargeWorld ? BodiesPerIsland : Math.Max(ContactsPerBody, (int)((long)BodiesPerIsland * LargeWorld / bodies));
    }

    /// <summary>
    /// A body Jitter2 has just made: its contact set, connection list and island get their room, and the pools grow
    /// if the world's bodies outgrew them (so they grow as a scene or a level is built, not in its first step).
    /// </summary>
    internal void Body(JBody body, bool staticCollider = false)
    {
        Size(body, staticCollider);
        int bodies = _world.RigidBodies.Count;
        if (_expected > 0 && bodies >= _expected) { _expected = 0; FillIslandPool(); }
        if (bodies > _reservedFor) Grow(Math.Max(MinimumBodies, 2 * bodies));
    }

    /// <summary>Bodies the world is about to hold (see <see cref="Expect"/>), until it holds them; 0 when none are announced.</summary>
    int _expected;

    /// <summary>
    /// <paramref name="more"/> bodies are about to be made (a level's field): the pools grow once, now, for the world
    /// they make, instead of doubling again and again while they come, each doubling leaving the earlier arrays behind
    /// as garbage. The islands for the island pool wait until the announced bodies are made (see
    /// <see cref="FillIslandPool"/>).
    /// </summary>
    internal void Expect(int more)
    {
        if (more <= 0) return;
        _expected = _world.RigidBodies.Count + more;
        if (_expected > _reservedFor) Grow(Math.Max(MinimumBodies, 2 * _expected));
    }

    /// <summary>
    /// A body was given another shape: a body of several shapes (the machine, its blade) touches more, so its contact
    /// set and connection list get room in proportion to its shapes.
    /// </summary>
    internal void ShapeAdded(JBody body)
    {
        int shapes = body.Shapes.Count;
        if (_missing || shapes < 2) return;
        try
        {
            ContactsOf(body).EnsureCapacity(ContactsPerBody * shapes);
            if (body.MotionType == MotionType.Static) return;
            var connections = ConnectionsOf(body);
            if (connections.Capacity < ConnectionsPerBody * shapes) connections.Capacity = ConnectionsPerBody * shapes;
        }
        catch (MissingFieldException) { _missing = true; }
    }

    /// <summary>A joint was made on the body: each of its constraints is one more connection, beside its contacts.</summary>
    internal void Jointed(JBody body)
    {
        if (_missing) return;
        try
        {
            var connections = ConnectionsOf(body);
            int room = ConnectionsPerBody * Math.Max(1, body.Shapes.Count) + body.Constraints.Count;
            if (connections.Capacity < room) connections.Capacity = room;
        }
        catch (MissingFieldException) { _missing = true; }
    }

    /// <summary>
    /// Capacity in a body's sets. A static collider's body only needs its contact set: Jitter2 connects no static body to
    /// another, nor puts one in a shared island.
    /// </summary>
    void Size(JBody body, bool staticCollider)
    {
        if (_missing) return;
        try
        {
            ContactsOf(body).EnsureCapacity(ContactsPerBody);
            if (staticCollider) return;
            var connections = ConnectionsOf(body);
            if (connections.Capacity < ConnectionsPerBody) connections.Capacity = ConnectionsPerBody;
            BodiesOf(body.Island).EnsureCapacity(IslandCapacity());
        }
        catch (MissingFieldException) { _missing = true; }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memContacts")]
    static extern ref PartitionedBuffer<ContactData> ContactBufferOf(World world);

    /// <summary>The shards of the world's map of touching pairs (its own type is internal to Jitter2).</summary>
    static Dictionary<ArbiterKey, Arbiter>[]? PairMapsOf(World world) =>
        FieldOf(world, "arbiters") is { } map ? FieldOf(map, "dictionaries") as Dictionary<ArbiterKey, Arbiter>[] : null;

    /// <summary>
    /// Fills, for <see cref="PairsPerBody"/> touching pairs a body: the arbiter pool with new arbiters (Jitter2 takes
    /// one from there for each pair that starts touching, and gives it back when the pair parts), the pair map's
    /// shards and the bag of pairs made outside a step with room for them, and the contact buffer with slots for one
    /// pair a body there is (taken and given back, last first, so each is found at once). Then the island pool gets an island for one body
    /// in eight (an island taken at a split comes from there, already sized).
    /// </summary>
    /// <remarks>
    /// Going through Jitter2's own calls instead (making each pair between two bodies of the reserve's and removing it)
    /// made the same room at several times the cost: a lock, a map entry made and taken out and both bodies woken for
    /// each, about a fifth of the load of a 16 384-cube field.
    /// </remarks>
    internal void Grow(int bodies)
    {
        if (bodies <= _reservedFor) return;
        _islandsOwed += bodies / 8 - _reservedFor / 8;
        _reservedFor = bodies;
        int pairs = bodies * PairsPerBody;

        if (!_missing)
            try
            {
                var pool = ArbiterPoolOf(_world);
                pool.EnsureCapacity(pairs);
                var maps = PairMapsOf(_world);
                int touching = 0;
                if (maps != null)
                {
                    foreach (var map in maps) touching += map.Count;
                    // the pairs' keys spread evenly over the shards
                    foreach (var map in maps) map.EnsureCapacity((pairs + maps.Length - 1) / maps.Length);
                }
                for (int i = pool.Count + touching; i < pairs; i++) pool.Push(new Arbiter());

                // the contact buffer is Jitter2's own memory, not the collector's: growing it in play is a copy, not
                // garbage, and most touching pairs of play are between awake bodies (resting ones keep no contacts
                // with each other), so it gets room for one pair a body, a quarter of the arbiters' (filling it is
                // most of what a large field's reserve costs: every slot is written as the buffer doubles)
                var contacts = ContactBufferOf(_world);
                int free = bodies / ContactSlotsFraction - contacts.Count;
                if (free > 0)
                {
                    var taken = new JHandle<ContactData>[free];
                    for (int i = 0; i < free; i++) taken[i] = contacts.Allocate();
                    for (int i = free - 1; i >= 0; i--) contacts.Free(taken[i]);
                }
            }
            catch (MissingFieldException) { _missing = true; }

        // the room the bodies of the world to come get (a field announced is not made yet)
        Islands.Reserve(Math.Max(16, bodies / BodiesPerLargeIsland), IslandCapacity(Math.Max(_world.RigidBodies.Count, _expected)));

        if (_expected == 0) FillIslandPool();

        foreach (var (tree, field, perBody) in StepLists)
        {
            var list = FieldOf(tree ? _world.DynamicTree : _world, field);
            EnsureCapacityOf(list)?.Invoke(list, [(int)(bodies * perBody)]);
        }
        if (!_missing)
            try { IslandLookupOf(_world).EnsureCapacity(bodies); }
            catch (MissingFieldException) { _missing = true; }
        foreach (var name in SearchLists)
        {
            var list = SearchList(name); // this thread's: the step runs its splits here
            EnsureCapacityOf(list)?.Invoke(list, [(int)(bodies * SearchPerBody)]);
        }
        if (_missing) return;
        try
        {
            foreach (var body in _world.RigidBodies)
                if (body.MotionType == MotionType.Static && body.Tag is Collider)
                    ContactsOf(body).EnsureCapacity((int)(bodies * StaticContactsPerBody));
        }
        catch (MissingFieldException) { _missing = true; }
    }

    /// <summary>Islands the island pool is still to get (see <see cref="FillIslandPool"/>).</summary>
    int _islandsOwed;

    /// <summary>
    /// Puts the islands owed in the island pool: bodies made and removed, whose islands stay there, sized for the world
    /// as it is. Jitter2 gives each new body an island from that pool, so islands put there just before a field's
    /// announced bodies are made would all be taken by them, and play would find the pool empty.
    /// </summary>
    void FillIslandPool()
    {
        if (_islandsOwed <= 0) return;
        var spare = new JBody[_islandsOwed];
        _islandsOwed = 0;
        for (int i = 0; i < spare.Length; i++) Size(spare[i] = _world.CreateRigidBody(), false);
        foreach (var body in spare) _world.Remove(body);
    }
}
