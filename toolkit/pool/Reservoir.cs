using System.Collections;
using System.Numerics;
using QuarryGuard.Host;

namespace QuillonTools.Reservoir;

/// <summary>
/// The object pool: a first-in-first-out queue of idle copies per template. Copies are handed out active at the
/// requested pose and put back inactive under their template's holder when released; the pool never destroys a
/// copy it made, so a template's number of copies only grows. Each template's holder, a child of the pool's own
/// object, is named "[N] template" with N the copies made so far.
///
/// All pool state is class-level and belongs to one run of the host (a new host starts with no pools).
/// Handing out and releasing make and destroy nothing once a pool holds enough idle copies.
/// </summary>
public sealed class Reservoir : Component
{
    static Dictionary<SceneObject, Queue<SceneObject>> pools = new();
    // the copies handed out, per template: a set, because a big dig field hands out and releases tens of thousands
    static Dictionary<SceneObject, HashSet<SceneObject>> inUse = new();
    static Dictionary<SceneObject, Transform> poolsParent = new();
    static Reservoir? instance;
    static GameHost? _host;

    public const string ObjectName = "Reservoir (Singleton)";
    public const string NotFoundSuffix = " prefab not found, destroying";
    public const string AlreadyReleasedSuffix = " is already back in its pool, release ignored";
    public const string DestroyedInUseSuffix = " was destroyed while handed out; it leaves its pool";

    /// <summary>Starts afresh when a new host (a new run) has started since the pools were last used.</summary>
    static void SyncWithHost()
    {
        var host = GameHost.Current;
        if (ReferenceEquals(_host, host)) return;
        _host = host;
        pools = new Dictionary<SceneObject, Queue<SceneObject>>();
        inUse = new Dictionary<SceneObject, HashSet<SceneObject>>();
        poolsParent = new Dictionary<SceneObject, Transform>();
        instance = null;
    }

    /// <summary>The pool component: an existing one of the loaded scenes, else a new kept object "Reservoir (Singleton)".</summary>
    public static Reservoir Instance
    {
        get
        {
            SyncWithHost();
            if (instance.IsAlive()) return instance!;
            instance = GameHost.Current.FindFirst<Reservoir>();
            if (instance == null)
            {
                var obj = new SceneObject(ObjectName);
                instance = obj.AddComponent<Reservoir>();
            }
            instance.SceneObject.KeepAcrossLoads();
            return instance;
        }
    }

    // ---- pools ----

    /// <summary>Registers a template with an empty queue, an empty in-use list and a new holder named as the template.</summary>
    public static void CreatePool(SceneObject prefab) => CreatePool(prefab, 0);

    /// <summary>As <see cref="CreatePool(SceneObject)"/>, with room for <paramref name="capacity"/> copies idle or handed out.</summary>
    static void CreatePool(SceneObject prefab, int capacity)
    {
        SyncWithHost();
        capacity = Math.Max(capacity, 0); // a size of 0 or less makes the empty pool only
        pools.Add(prefab, new Queue<SceneObject>(capacity));
        inUse.Add(prefab, new HashSet<SceneObject>(capacity, ReferenceEqualityComparer.Instance));
        var holder = new SceneObject(prefab.Name, Instance.SceneObject);
        poolsParent.Add(prefab, holder.Transform);
    }

    public static void SetPoolSize(Component prefab, int size)
    {
        ArgumentNullException.ThrowIfNull(prefab); // an unset template field of the caller
        SetPoolSize(prefab.SceneObject, size);
    }

    /// <summary>
    /// Pre-sizes the pool of a template that has none yet (a size of 0 or less makes the empty pool only); a template
    /// that already has one is left as it is.
    /// </summary>
    public static void SetPoolSize(SceneObject prefab, int size)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        SyncWithHost();
        if (pools.ContainsKey(prefab)) return;
        // the queue and the set of handed-out copies are made big enough for every copy: handing them all out
        // in play grows nothing
        CreatePool(prefab, size);
        var queue = pools[prefab];
        for (int i = 0; i < size; i++) queue.Enqueue(MakeCopy(prefab));
    }

    public static void Reserve(Component prefab, int count)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        Reserve(prefab.SceneObject, count);
    }

    /// <summary>
    /// Grows a template's pool, now, until it holds at least <paramref name="count"/> copies idle or handed out (the new
    /// ones idle), with room in its queue and set for all of them; a pool that holds enough already is left as it is,
    /// and a template without a pool gets one. For owners that learn at a loading moment how many copies the coming
    /// play may have out at once, so that play makes none.
    /// </summary>
    public static void Reserve(SceneObject prefab, int count)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        SyncWithHost();
        if (!pools.ContainsKey(prefab)) CreatePool(prefab, count);
        var queue = pools[prefab];
        var handedOut = inUse[prefab];
        int missing = count - queue.Count - handedOut.Count;
        if (missing <= 0) return;
        queue.EnsureCapacity(count);
        handedOut.EnsureCapacity(count);
        for (int i = 0; i < missing; i++) queue.Enqueue(MakeCopy(prefab));
    }

    /// <summary>
    /// Makes one inactive copy under the template's holder and renames the holder "[N] name". A pre-sized copy wakes
    /// (creation, enabling) and goes to sleep at once, so that its waking costs nothing in play later. A copy made
    /// because the queue is empty is about to be handed out: it is made while the holder is inactive (the holder has
    /// no idle copies then), so it wakes once, when handed out, instead of waking, sleeping and waking again. A big
    /// dig field makes thousands of those; each used to add its physics body, take it out and add it again.
    /// </summary>
    static SceneObject MakeCopy(SceneObject prefab, bool forHandOut = false)
    {
        var holder = poolsParent[prefab].SceneObject;
        bool asleep = forHandOut && holder.ActiveSelf && pools[prefab].Count == 0;
        if (asleep) holder.SetActive(false);
        var copy = SceneObject.Instantiate(prefab, holder.Transform);
        holder.Name = "[" + (pools[prefab].Count + inUse[prefab].Count + 1) + "] " + prefab.Name;
        copy.SetActive(false);
        if (asleep) holder.SetActive(true);
        return copy;
    }

    // ---- handing out ----

    public static T Instantiate<T>(T prefab) where T : Component =>
        Instantiate(prefab, prefab.Transform.Position, prefab.Transform.Rotation, null);

    public static T Instantiate<T>(T prefab, Transform? parent) where T : Component =>
        Instantiate(prefab, prefab.Transform.Position, prefab.Transform.Rotation, parent);

    public static T Instantiate<T>(T prefab, Vector3 position, Quaternion rotation) where T : Component =>
        Instantiate(prefab, position, rotation, null);

    /// <summary>Hands out a copy of the template at the given world pose under the given parent (none: a root object).</summary>
    public static T Instantiate<T>(T prefab, Vector3 position, Quaternion rotation, Transform? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var copy = HandOut(prefab.SceneObject, position, rotation, parent);
        // The copy carries every component of the template, so the template's own component is always found.
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"{copy} has no {typeof(T).Name}");
    }

    /// <summary>Hands out a copy of a template object at its own world pose, without parent.</summary>
    public static SceneObject Instantiate(SceneObject prefab) =>
        HandOut(prefab, prefab.Transform.Position, prefab.Transform.Rotation, null);

    /// <summary>Hands out a copy of a template object at the given world pose under the given parent.</summary>
    public static SceneObject Instantiate(SceneObject prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        HandOut(prefab, position, rotation, parent);

    static SceneObject HandOut(SceneObject prefab, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        SyncWithHost();
        if (!pools.TryGetValue(prefab, out var queue))
        {
            CreatePool(prefab);
            queue = pools[prefab];
        }

        SceneObject? copy = null;
        // An idle copy destroyed behind the pool's back (by a scene unload or a stray destroy) is dropped, never handed out.
        while (queue.Count > 0)
        {
            var head = queue.Dequeue();
            if (head.IsAlive()) { copy = head; break; }
        }
        copy ??= MakeCopy(prefab, forHandOut: true);

        inUse[prefab].Add(copy);
        var t = copy.Transform;
        t.Position = position;
        t.Rotation = rotation;
        t.SetParent(parent, keepWorldPose: true);
        // Last, so the copy's when-enabled handlers already see its pose and parent.
        copy.SetActive(true);
        return copy;
    }

    // ---- releasing ----

    public static void Destroy(Component component) => Destroy(component.SceneObject);

    /// <summary>
    /// Releases the object to its pool now. An object the pool never handed out is logged as an error and
    /// destroyed; one that is already back in its pool is logged and left there (a double release would
    /// otherwise destroy an idle copy that a later hand-out takes).
    /// </summary>
    public static void Destroy(SceneObject gameObject)
    {
        SyncWithHost();
        foreach (var pair in inUse)
        {
            if (!pair.Value.Contains(gameObject)) continue;
            Release(gameObject, pair.Value, pair.Key);
            return;
        }
        foreach (var queue in pools.Values)
        {
            if (!queue.Contains(gameObject)) continue;
            Log.Error(gameObject + AlreadyReleasedSuffix);
            return;
        }
        Log.Error(gameObject + NotFoundSuffix);
        SceneObject.Destroy(gameObject);
    }

    static void Release(SceneObject copy, HashSet<SceneObject> inUseList, SceneObject prefab)
    {
        inUseList.Remove(copy);
        if (copy.IsDestroyed)
        {
            // destroyed with the object its user parented it under: nothing is left to keep
            Log.Warning(copy + DestroyedInUseSuffix);
            return;
        }
        pools[prefab].Enqueue(copy);
        copy.SetActive(false);
        copy.Transform.SetParent(poolsParent[prefab], keepWorldPose: true);
    }

    public static void Destroy(Component component, float t) => Destroy(component.SceneObject, t);

    /// <summary>Releases the object after <paramref name="t"/> seconds of scaled game time (the lookup happens then).</summary>
    public static void Destroy(SceneObject gameObject, float t) => Instance.StartRoutine(DestroyDelayed(gameObject, t));

    public static IEnumerator DestroyDelayed(Component component, float t) => DestroyDelayed(component.SceneObject, t);

    public static IEnumerator DestroyDelayed(SceneObject gameObject, float t)
    {
        yield return new WaitSeconds(t);
        Destroy(gameObject);
    }

    // ---- what tools and tests read ----

    /// <summary>Idle copies of a template (0 when it has no pool).</summary>
    public static int IdleCount(SceneObject prefab)
    {
        SyncWithHost();
        return pools.TryGetValue(prefab, out var q) ? q.Count : 0;
    }

    /// <summary>Copies of a template handed out and not yet released (0 when it has no pool).</summary>
    public static int InUseCount(SceneObject prefab)
    {
        SyncWithHost();
        return inUse.TryGetValue(prefab, out var l) ? l.Count : 0;
    }

    /// <summary>The holder of a template's idle copies, or none when it has no pool.</summary>
    public static Transform? HolderOf(SceneObject prefab)
    {
        SyncWithHost();
        return poolsParent.TryGetValue(prefab, out var h) ? h : null;
    }

    /// <summary>Copies the pools hold in all, idle or handed out: what they grew to.</summary>
    public static int CopyCount()
    {
        SyncWithHost();
        int n = 0;
        foreach (var q in pools.Values) n += q.Count;
        foreach (var l in inUse.Values) n += l.Count;
        return n;
    }

    /// <summary>Each pool's template name and the copies it holds, idle or handed out, biggest first (for benches and tools).</summary>
    public static List<(string Template, int Copies)> CopiesPerPool()
    {
        SyncWithHost();
        var list = new List<(string Template, int Copies)>(pools.Count);
        foreach (var (prefab, queue) in pools) list.Add((prefab.Name, queue.Count + inUse[prefab].Count));
        list.Sort((a, b) => b.Copies.CompareTo(a.Copies));
        return list;
    }

    public static bool HasPool(SceneObject prefab)
    {
        SyncWithHost();
        return pools.ContainsKey(prefab);
    }
}
