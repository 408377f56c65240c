using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Queries into caller buffers. Candidates from the broad phase are confirmed by an exact shape test, so a box
/// finds the colliders it really overlaps; shapes that only touch it (within <see cref="TouchTolerance"/>) are not
/// counted. A query returns how many it found, never more than the buffer holds, and allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Shapes closer than this to touching do not count as overlapping a query shape.</summary>
    public const float TouchTolerance = 1e-4f;

    enum QueryKind : byte { Box, Sphere }

    /// <summary>
    /// One overlap query: its shape, filters and caller buffer, and the sink Jitter2's tree walk hands candidates to.
    /// Kept on the stack for the call, so a query allocates nothing and one may run inside another's caller.
    /// </summary>
    struct OverlapQuery : ISink<IDynamicTreeProxy>
    {
        public QueryKind Kind;
        public SupportPrimitives.Box Box;
        public SupportPrimitives.Sphere Sphere;
        public JVector Position;
        public JQuaternion Orientation;
        public int Mask;
        public bool Triggers;
        public Collider[]? Results;
        public int Count, Limit, MaxId;

        public void Add(in IDynamicTreeProxy item)
        {
            var shape = (HostShape)item;
            // a full buffer keeps the lowest ids, so the same overlaps give the same answer
            if (Count >= Limit && (Results == null || shape.Owner.Slot.Id > MaxId)) return;
            var c = shape.Owner;
            if ((Mask & (1 << c.SceneObject.Layer)) == 0 || (c.isTrigger && !Triggers)) return;
            var body = shape.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            bool hit = Kind == QueryKind.Box
                ? NarrowPhase.Overlap(Box, shape, Orientation, q, Position, p)
                : NarrowPhase.Overlap(Sphere, shape, JQuaternion.Identity, q, Position, p);
            if (!hit) return;
            var results = Results;
            if (results == null) { Count++; return; }
            if (Count < Limit)
            {
                results[Count++] = c;
                if (Count == Limit) MaxId = MaxIdIn(results, Count);
                return;
            }
            // full: the new one takes the place of the highest id
            for (int i = 0; i < Count; i++)
                if (results[i].Slot.Id == MaxId) { results[i] = c; break; }
            MaxId = MaxIdIn(results, Count);
        }
    }

    /// <summary>One ray-all query: the ray, its filters and the caller's hit buffer, kept nearest first; its own tree sink.</summary>
    struct RayQuery : ISink<IDynamicTreeProxy>
    {
        public JVector Origin, Direction;
        public float MaxDistance;
        public int Mask;
        public bool Triggers;
        public RaycastHit[] Hits;
        public int Count, Limit;

        public void Add(in IDynamicTreeProxy item)
        {
            var shape = (HostShape)item;
            if (!Passes(shape, Mask, Triggers)) return;
            if (!shape.RayCast(Origin, Direction, out var normal, out var lambda) || !(lambda > 0) || lambda > MaxDistance) return;
            var hits = Hits;
            if (Count == Limit && lambda >= hits[Count - 1].Distance) return;
            // insert in distance order, dropping the farthest when full
            int i = Count < Limit ? Count++ : Count - 1;
            while (i > 0 && hits[i - 1].Distance > lambda)
            {
                hits[i] = hits[i - 1];
                i--;
            }
            hits[i] = new RaycastHit(shape.Owner, (Origin + Direction * lambda).ToV(), normal.ToV(), lambda);
        }
    }

    static bool Passes(HostShape shape, int mask, bool triggers)
    {
        var c = shape.Owner;
        return (mask & (1 << c.SceneObject.Layer)) != 0 && (!c.isTrigger || triggers);
    }

    // The nearest-hit ray goes through Jitter2's own ray cast, which takes its filter as a delegate made once: the
    // filter reads the mask and trigger flag of the call running now, saved and restored around each call.
    int _rayMask;
    bool _rayTriggers;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    static readonly DynamicTree.RayCastFilterPost RayPost = static result => result.Lambda > 0;

    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>Colliders overlapping a box (centre, half size, rotation) on the layers of <paramref name="layerMask"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Overlap(QueryKind.Box, center, Vector3.Abs(halfExtents), 0, orientation, results, results.Length, layerMask, triggers);
    }

    /// <summary>Colliders overlapping a sphere on the layers of <paramref name="layerMask"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Overlap(QueryKind.Sphere, center, default, MathF.Abs(radius), Quaternion.Identity, results, results.Length, layerMask, triggers);
    }

    /// <summary>Whether any collider on the layers of <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(QueryKind.Sphere, center, default, MathF.Abs(radius), Quaternion.Identity, null, 1, layerMask, triggers) > 0;

    /// <summary>Whether any collider on the layers of <paramref name="layerMask"/> overlaps the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(QueryKind.Box, center, Vector3.Abs(halfExtents), 0, orientation, null, 1, layerMask, triggers) > 0;

    int Overlap(QueryKind kind, Vector3 center, Vector3 half, float radius, Quaternion orientation, Collider[]? results,
        int limit, int layerMask, QueryTriggerInteraction triggers)
    {
        if (limit <= 0 || !IsFinite(center)) return 0;
        if (AutoSyncTransforms) SyncTransforms();
        if (orientation.LengthSquared() < 1e-12f) orientation = Quaternion.Identity;
        orientation = Quaternion.Normalize(orientation);
        var query = new OverlapQuery
        {
            Kind = kind,
            Position = center.ToJ(),
            Orientation = orientation.ToJ(),
            Mask = layerMask,
            Triggers = HitsTriggers(triggers),
            Results = results,
            Limit = limit,
        };
        JBoundingBox box;
        if (kind == QueryKind.Box)
        {
            var h = Vector3.Max(half - new Vector3(TouchTolerance), new Vector3(1e-6f));
            query.Box = new SupportPrimitives.Box(h.ToJ());
            var m = Matrix4x4.CreateFromQuaternion(orientation);
            var extent = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            box = new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ());
        }
        else
        {
            float r = MathF.Max(radius - TouchTolerance, 1e-6f);
            query.Sphere = new SupportPrimitives.Sphere(r);
            box = new JBoundingBox((center - new Vector3(r)).ToJ(), (center + new Vector3(r)).ToJ());
        }
        _world.DynamicTree.Query(ref query, box);
        if (results != null && query.Count > 1) SortById(results, query.Count);
        return query.Count;
    }

    int[] _qKeys = new int[64];

    // Results come in the order of the colliders' ids: the tree yields them in the order of its internal layout,
    // which differs from process to process, and callers act on the first ones (the drill digs, a hole is refilled).
    // Sorted by a key array, which allocates nothing once it is large enough.
    void SortById(Collider[] results, int count)
    {
        if (_qKeys.Length < count) _qKeys = new int[Math.Max(count, _qKeys.Length * 2)];
        for (int i = 0; i < count; i++) _qKeys[i] = results[i].Slot.Id;
        Array.Sort(_qKeys, results, 0, count);
    }

    static int MaxIdIn(Collider[] results, int count)
    {
        int max = int.MinValue;
        for (int i = 0; i < count; i++) max = Math.Max(max, results[i].Slot.Id);
        return max;
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>. A ray that starts inside a collider does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        if (AutoSyncTransforms) SyncTransforms();
        var d = (direction / length).ToJ();
        var (outerMask, outerTriggers) = (_rayMask, _rayTriggers);
        _rayMask = layerMask;
        _rayTriggers = HitsTriggers(triggers);
        var tree = _world.DynamicTree;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? tree.RayCast(origin.ToJ(), d, _rayPre, RayPost, out proxy, out normal, out lambda)
                : tree.RayCast(origin.ToJ(), d, maxDistance, _rayPre, RayPost, out proxy, out normal, out lambda);
        }
        finally { (_rayMask, _rayTriggers) = (outerMask, outerTriggers); }
        if (!found || proxy is not HostShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + d.ToV() * lambda, normal.ToV(), lambda);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Passes((HostShape)proxy, _rayMask, _rayTriggers);

    /// <summary>
    /// Every collider along the ray within <paramref name="maxDistance"/>, nearest first; when there are more than the
    /// buffer holds, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        float length = direction.Length();
        if (results.Length == 0 || !(length > 1e-12f) || !(maxDistance > 0) || !IsFinite(origin)) return 0;
        if (AutoSyncTransforms) SyncTransforms();
        var query = new RayQuery
        {
            Origin = origin.ToJ(),
            Direction = (direction / length).ToJ(),
            MaxDistance = maxDistance,
            Mask = layerMask,
            Triggers = HitsTriggers(triggers),
            Hits = results,
            Limit = results.Length,
        };
        _world.DynamicTree.Query(ref query, query.Origin, query.Direction);
        return query.Count;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
