using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// A diagnostic for the allocation benchmark: after each frame it reads the capacity of every collection Jitter2 keeps
/// (the world's maps, pools, lists and sets, each body's contact and connection sets, each island's body set, the
/// tree's arrays, the island search's scratch queues), the number of arbiters and islands it has made, and the physics
/// world's own lists and each trigger's visitors, and charges each growth to the collection that grew (and whether the
/// frame was one of play or of a load), with the bytes of the arrays the growth made. A set made while measured counts
/// as grown by its first bytes (a trigger's sets count from when it is first seen: a pooled trigger keeps them). Jitter2 offers no public way to see these, so the census reads its private fields by
/// name (a field that is not there reads as empty). It allocates as it looks; take it outside the measured work.
/// </summary>
internal sealed class JitterCensus
{
    const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    readonly PhysicsWorld _w;
    readonly Dictionary<object, long> _last = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Row> _rows = new();
    int _frame;
    bool _inPlay;
    bool _first = true;

    public sealed class Row
    {
        public int Grows;
        public long Bytes;
        public int FirstFrame = -1, LastFrame = -1;
    }

    public JitterCensus(PhysicsWorld world) => _w = world;

    public IReadOnlyDictionary<string, Row> Rows => _rows;

    /// <summary>Looks at every collection once; growth since the last look is charged to the frame given.</summary>
    public void Look(int frame, bool inPlay = true)
    {
        _frame = frame;
        _inPlay = inPlay;
        var world = _w.Jitter;
        object w = world;
        var arbiters = Field(w, "arbiters");
        if (arbiters != null && Field(arbiters, "dictionaries") is Array shards)
            foreach (var d in shards) Track("World.arbiters (ShardedDictionary<ArbiterKey, Arbiter>, a shard)", d);
        foreach (var name in new[]
                 {
                     "arbiterPool", "islandPool", "islands", "bodies", "handleToIsland", "islandRanges", "sortedContacts",
                     "sortedSmallConstraints", "sortedConstraints", "deferredArbiters", "brokenArbiters", "dispatchArbiters",
                     "retiredArbiters", "inactivateIslands", "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts",
                     "ccdPairs",
                 })
            Track("World." + name, Field(w, name));
        foreach (var name in new[] { "deferredContacts", "deferredConstraints", "deferredSmallConstraints" })
            if (Field(w, name) is { } local) Track("World." + name + " (this thread's queue)", local.GetType().GetProperty("Value")?.GetValue(local));

        object tree = world.DynamicTree;
        foreach (var name in new[] { "nodes", "freeNodes", "tempList", "priorityQueue", "proxies", "movedProxies", "_stack" })
            Track("DynamicTree." + name, Field(tree, name));
        if (Field(tree, "potentialPairs") is { } pairs) Track("DynamicTree.potentialPairs (PairHashSet slots)", Field(pairs, "Slots"), pairs);

        var helper = typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in new[] { "leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight" })
            Track("IslandHelper." + name, helper?.GetField(name, Any)?.GetValue(null));

        // the world's own lists and sets (the host's side of the step)
        foreach (var part in new object[] { _w, _w.Registry, _w.Sync, _w.Resting, _w.Triggers, _w.Contacts, _w.Reserve })
            foreach (var f in part.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.FieldType.IsGenericType && f.FieldType.Namespace is "System.Collections.Generic" or "QuarryGuard.Host")
                    Track(part.GetType().Name + "." + f.Name, f.GetValue(part));

        for (int i = 0; i < _w.Triggers.All.Count; i++)
        {
            var t = _w.Triggers.All[i];
            Track("ColliderSlot.Inside (a trigger's visitors) on '" + t.SceneObject.Name + "'", t.Slot.Inside, firstSeenIsNew: false);
            Track("ColliderSlot.InsideList (a trigger's visitors) on '" + t.SceneObject.Name + "'", t.Slot.InsideList, firstSeenIsNew: false);
        }

        long arbiterObjects = 0, islandObjects = 0;
        foreach (var body in world.RigidBodies)
        {
            bool fresh = !_first && !_last.ContainsKey(body);
            if (fresh) Charge("new RigidBody in the world: " + Owner(body), 0);
            _last[body] = 0;
            string who = " on " + Owner(body) + (_bornInMeasure.Contains(body) || fresh ? " (made while measured)" : "");
            if (fresh) _bornInMeasure.Add(body);
            Track("RigidBody.InternalContacts (HashSet<Arbiter>)" + who, Field(body, "InternalContacts"));
            Track("RigidBody.InternalConnections (List<RigidBody>)" + who, Field(body, "InternalConnections"));
            Track("RigidBody.InternalConstraints (HashSet<Constraint>)" + who, Field(body, "InternalConstraints"));
            Track("RigidBody.InternalShapes (List<RigidBodyShape>)" + who, Field(body, "InternalShapes"));
        }
        foreach (var island in world.Islands) { islandObjects++; Track("Island.InternalBodies (HashSet<RigidBody>)", Field(island, "InternalBodies")); }
        foreach (var set in _w.Reserve.Islands.Spare) Track("Island.InternalBodies (HashSet<RigidBody>)", set);
        if (Field(w, "islandPool") is Stack<Island> islandPool)
            foreach (var island in islandPool) { islandObjects++; Track("Island.InternalBodies (HashSet<RigidBody>)", Field(island, "InternalBodies")); }
        if (Field(w, "arbiterPool") is Stack<Arbiter> arbiterPool) arbiterObjects = arbiterPool.Count + world.RawData.Contacts.Length;
        Count("new Arbiter (World.RentArbiter, the pool empty)", "arbiters made", arbiterObjects, 64);
        Count("new Island (IslandHelper.GetFromPool, the pool empty)", "islands made", islandObjects, 64 + 64);
        _first = false;
    }

    /// <summary>Capacities now, by kind of set: how many sets have each capacity.</summary>
    public string Capacities()
    {
        var world = _w.Jitter;
        var by = new SortedDictionary<string, SortedDictionary<int, int>>();
        void Add(string kind, object? set)
        {
            if (set == null) return;
            int cap = set switch { HashSet<Arbiter> h => h.EnsureCapacity(0), HashSet<RigidBody> h => h.EnsureCapacity(0), List<RigidBody> l => l.Capacity, _ => -1 };
            if (!by.TryGetValue(kind, out var d)) by[kind] = d = new SortedDictionary<int, int>();
            d[cap] = d.GetValueOrDefault(cap) + 1;
        }
        foreach (var body in world.RigidBodies)
        {
            string kind = body.Tag is Rigidbody rb ? rb.SceneObject.Name : "static";
            Add("contacts of " + kind, Field(body, "InternalContacts"));
            Add("connections of " + kind, Field(body, "InternalConnections"));
        }
        foreach (var island in world.Islands) Add("island bodies (in the world)", Field(island, "InternalBodies"));
        if (Field(world, "islandPool") is Stack<Island> pool) foreach (var island in pool) Add("island bodies (pooled)", Field(island, "InternalBodies"));
        var sb = new System.Text.StringBuilder();
        sb.Append("  world: bodies ").Append(world.RigidBodies.Count).Append(", islands ").Append(world.Islands.Count)
          .Append(", contacts ").Append(world.RawData.Contacts.Length).AppendLine();
        foreach (var name in new[] { "arbiterPool", "islandPool", "handleToIsland", "islandRanges", "sortedContacts", "deferredArbiters", "dispatchArbiters", "inactivateIslands" })
            if (Field(world, name) is { } c) sb.Append("  World.").Append(name).Append(": ").Append(ArrayBytes(c)).Append(" B").AppendLine();
        if (Field(world, "arbiters") is { } arbiters && Field(arbiters, "dictionaries") is Array shards)
            sb.Append("  World.arbiters shards' capacities: ").AppendJoin(", ", shards.Cast<Dictionary<Jitter2.Dynamics.ArbiterKey, Arbiter>>().Select(d => d.EnsureCapacity(0))).AppendLine();
        foreach (var (kind, d) in by) sb.Append("  ").Append(kind).Append(": ").AppendJoin(", ", d.Select(p => $"{p.Key}×{p.Value}")).AppendLine();
        return sb.ToString();
    }

    readonly HashSet<object> _bornInMeasure = new(ReferenceEqualityComparer.Instance);

    static string Owner(RigidBody body) => body.Tag switch
    {
        Rigidbody rb => "body '" + rb.SceneObject.Name + "'" + (rb.isKinematic ? " kinematic" : ""),
        Collider c => "static '" + c.SceneObject.Name + "'",
        _ => "(untagged)",
    };

    void Count(string name, string key, long count, int bytesEach)
    {
        long before = _last.TryGetValue(key, out var b) ? b : count;
        _last[key] = count;
        if (!_first && count > before) Charge(name, (count - before) * bytesEach);
    }

    /// <summary>
    /// Charges the collection's growth since the last look; one not seen before counts as grown by all its bytes, unless
    /// <paramref name="firstSeenIsNew"/> is false (a pooled trigger that comes back brings the sets it already had).
    /// </summary>
    void Track(string name, object? collection, object? owner = null, bool firstSeenIsNew = true)
    {
        if (collection == null) return;
        long bytes = ArrayBytes(collection);
        var key = owner ?? collection;
        bool known = _last.TryGetValue(key, out var before);
        _last[key] = bytes;
        if (known ? bytes > before : firstSeenIsNew && !_first && bytes > 0) Charge(name, bytes);
    }

    void Charge(string name, long bytes)
    {
        name = (_inPlay ? "play  " : "loads ") + name;
        if (!_rows.TryGetValue(name, out var row)) _rows[name] = row = new Row();
        row.Grows++;
        row.Bytes += bytes;
        if (row.FirstFrame < 0) row.FirstFrame = _frame;
        row.LastFrame = _frame;
    }

    /// <summary>The bytes of the arrays a collection holds now (its backing array, and a hashed one's buckets).</summary>
    static long ArrayBytes(object collection)
    {
        if (collection is Array a) return a.LongLength * ElementSize(a.GetType().GetElementType()!) + 24;
        long total = 0;
        foreach (var name in new[] { "_items", "_array", "_entries", "_buckets", "array", "elements", "_nodes" })
            if (Field(collection, name) is Array inner) total += inner.LongLength * ElementSize(inner.GetType().GetElementType()!) + 24;
        return total;
    }

    static readonly Dictionary<Type, int> Sizes = new();

    static int ElementSize(Type t)
    {
        if (!t.IsValueType) return IntPtr.Size;
        if (Sizes.TryGetValue(t, out var s)) return s;
        s = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
        Sizes[t] = s;
        return s;
    }

    static readonly Dictionary<(Type, string), FieldInfo?> Fields = new();

    static object? Field(object o, string name)
    {
        var t = o.GetType();
        if (!Fields.TryGetValue((t, name), out var f))
        {
            for (var s = t; s != null && f == null; s = s.BaseType) f = s.GetField(name, Any);
            Fields[(t, name)] = f;
        }
        return f?.GetValue(f.IsStatic ? null : o);
    }
}
