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

    struct OverlapSink : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld World;
        public void Add(in IDynamicTreeProxy item) => World.OverlapCandidate((HostShape)item);
    }

    struct RaySink : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld World;
        public void Add(in IDynamicTreeProxy item) => World.RayCandidate((HostShape)item);
    }

    QueryKind _qKind;
    SupportPrimitives.Box _qBox;
    SupportPrimitives.Sphere _qSphere;
    JVector _qPosition;
    JQuaternion _qOrientation;
    int _qMask;
    bool _qTriggers;
    Collider[]? _qResults;
    int _qCount, _qLimit, _qMaxId;
    RaycastHit[]? _qHits;
    JVector _qDirection;
    float _qMaxDistance;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;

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
        _qKind = kind;
        _qPosition = center.ToJ();
        _qOrientation = orientation.ToJ();
        _qMask = layerMask;
        _qTriggers = HitsTriggers(triggers);
        _qResults = results;
        _qCount = 0;
        _qLimit = limit;
        JBoundingBox box;
        if (kind == QueryKind.Box)
        {
            var h = Vector3.Max(half - new Vector3(TouchTolerance), new Vector3(1e-6f));
            _qBox = new SupportPrimitives.Box(h.ToJ());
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
            _qSphere = new SupportPrimitives.Sphere(r);
            box = new JBoundingBox((center - new Vector3(r)).ToJ(), (center + new Vector3(r)).ToJ());
        }
        var sink = new OverlapSink { World = this };
        _world.DynamicTree.Query(ref sink, box);
        if (results != null && _qCount > 1) SortById(results, _qCount);
        _qResults = null;
        return _qCount;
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

    void OverlapCandidate(HostShape shape)
    {
        // a full buffer keeps the lowest ids, so the same overlaps give the same answer
        if (_qCount >= _qLimit && (_qResults == null || shape.Owner.Slot.Id > _qMaxId)) return;
        var c = shape.Owner;
        if ((_qMask & (1 << c.SceneObject.Layer)) == 0 || (c.isTrigger && !_qTriggers)) return;
        var body = shape.RigidBody;
        JQuaternion q = body.Orientation;
        JVector p = body.Position;
        bool hit = _qKind == QueryKind.Box
            ? NarrowPhase.Overlap(_qBox, shape, _qOrientation, q, _qPosition, p)
            : NarrowPhase.Overlap(_qSphere, shape, JQuaternion.Identity, q, _qPosition, p);
        if (!hit) return;
        var results = _qResults;
        if (results == null) { _qCount++; return; }
        if (_qCount < _qLimit)
        {
            results[_qCount++] = c;
            if (_qCount == _qLimit) _qMaxId = MaxIdIn(results, _qCount);
            return;
        }
        // full: the new one takes the place of the highest id
        for (int i = 0; i < _qCount; i++)
            if (results[i].Slot.Id == _qMaxId) { results[i] = c; break; }
        _qMaxId = MaxIdIn(results, _qCount);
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
        _qMask = layerMask;
        _qTriggers = HitsTriggers(triggers);
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), d, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJ(), d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not HostShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + d.ToV() * lambda, normal.ToV(), lambda);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ((HostShape)proxy).Owner;
        return (_qMask & (1 << c.SceneObject.Layer)) != 0 && (!c.isTrigger || _qTriggers);
    }

    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0;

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
        _qPosition = origin.ToJ();
        _qDirection = (direction / length).ToJ();
        _qMaxDistance = maxDistance;
        _qMask = layerMask;
        _qTriggers = HitsTriggers(triggers);
        _qHits = results;
        _qCount = 0;
        _qLimit = results.Length;
        var sink = new RaySink { World = this };
        _world.DynamicTree.Query(ref sink, _qPosition, _qDirection);
        _qHits = null;
        return _qCount;
    }

    void RayCandidate(HostShape shape)
    {
        if (!RayPre(shape)) return;
        if (!shape.RayCast(_qPosition, _qDirection, out var normal, out var lambda) || !(lambda > 0) || lambda > _qMaxDistance) return;
        var hits = _qHits!;
        if (_qCount == _qLimit && lambda >= hits[_qCount - 1].Distance) return;
        // insert in distance order, dropping the farthest when full
        int i = _qCount < _qLimit ? _qCount++ : _qCount - 1;
        while (i > 0 && hits[i - 1].Distance > lambda)
        {
            hits[i] = hits[i - 1];
            i--;
        }
        hits[i] = new RaycastHit(shape.Owner, (_qPosition + _qDirection * lambda).ToV(), normal.ToV(), lambda);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
