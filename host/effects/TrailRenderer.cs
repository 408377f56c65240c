using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A ribbon left behind a moving object: while <see cref="emitting"/>, a point is laid each time the object has moved
/// <see cref="minVertexDistance"/> from the last one, and every point fades away <see cref="time"/> seconds (game time)
/// after it was laid. Width and colour blend from the head (start) to the tail (end). <see cref="Clear"/> removes every
/// point at once (after a jump, so no streak joins the old and the new place), as switching the trail off does.
/// </summary>
[TakenBy<RenderSystem>]
public sealed class TrailRenderer : Component
{
    public float time = 0.5f;
    public float startWidth = 0.5f;
    public float endWidth = 0f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    /// <summary>Points kept at most; the oldest goes first when full.</summary>
    public int maxPoints = 256;

    Vector3[] _points = Array.Empty<Vector3>();
    float[] _stamps = Array.Empty<float>();
    int _start, _count;
    Vector3 _last;      // where the last point was laid (it may have faded since)
    bool _hasLast;

    /// <summary>Points laid and not yet faded (the head that follows the object is not counted).</summary>
    public int PositionCount => _count;

    /// <summary>Point i, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {_count}");
        return _points[(_start + index) % _points.Length];
    }

    internal float GetAge(int index, float now) => now - _stamps[(_start + index) % _stamps.Length];

    public void Clear()
    {
        _start = 0;
        _count = 0;
        _hasLast = false;
    }

    protected internal override void OnEnable() => Clear();

    protected internal override void OnDisable()
    {
        // Switched off, it lets go of its points (switched on again it starts afresh anyway) and lends its buffers
        // to the next trail that lays a point: a pooled object's trail shows only while it flies, so the buffers of
        // the trails in flight serve all of them.
        Clear();
        if (_points.Length > 0)
        {
            Buffers.Return(_points, _stamps);
            _points = Array.Empty<Vector3>();
            _stamps = Array.Empty<float>();
        }
    }

    internal void Sample()
    {
        float now = Time.TimeSinceStart;
        while (_count > 0 && now - _stamps[_start] >= time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var p = Transform.Position;
        if (_hasLast && Vector3.DistanceSquared(_last, p) < minVertexDistance * minVertexDistance) return;
        Push(p, now);
        _last = p;
        _hasLast = true;
    }

    void Push(Vector3 p, float now)
    {
        int cap = Math.Max(2, maxPoints);
        if (_points.Length != cap)
        {
            // resize keeping the newest points in order (first use, or maxPoints changed)
            Buffers.Rent(cap, out var pts, out var st);
            int keep = Math.Min(_count, cap);
            for (int i = 0; i < keep; i++)
            {
                int src = (_start + _count - keep + i) % Math.Max(1, _points.Length);
                pts[i] = _points[src];
                st[i] = _stamps[src];
            }
            if (_points.Length > 0) Buffers.Return(_points, _stamps);
            _points = pts;
            _stamps = st;
            _start = 0;
            _count = keep;
        }
        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        int at = (_start + _count) % _points.Length;
        _points[at] = p;
        _stamps[at] = now;
        _count++;
    }

    /// <summary>
    /// Makes point buffers ahead (when a scene is built) for <paramref name="trails"/> trails of
    /// <paramref name="maxPoints"/> points showing at once: pooled objects whose trails show only while they fly
    /// then lay their points in play without allocating, even when more of them fly at once than ever before.
    /// </summary>
    public static void Reserve(int trails, int maxPoints = 256) => Buffers.Reserve(trails, Math.Max(2, maxPoints));

    /// <summary>
    /// Point buffers of trails that are switched off and empty, by size, for the next trail to use. Each size's stack
    /// has room for every buffer of that size there is, so giving them back never grows it.
    /// </summary>
    static class Buffers
    {
        sealed class Pool
        {
            public readonly Stack<(Vector3[] points, float[] stamps)> Spare = new();
            public int Made;
        }

        static readonly Dictionary<int, Pool> BySize = new();

        static Pool Of(int size)
        {
            if (!BySize.TryGetValue(size, out var pool)) BySize[size] = pool = new Pool();
            return pool;
        }

        public static void Rent(int size, out Vector3[] points, out float[] stamps)
        {
            lock (BySize)
            {
                var pool = Of(size);
                if (pool.Spare.TryPop(out var b))
                {
                    points = b.points;
                    stamps = b.stamps;
                    return;
                }
                // one more buffer of this size: room for it when it comes back
                pool.Spare.EnsureCapacity(++pool.Made);
            }
            points = new Vector3[size];
            stamps = new float[size];
        }

        public static void Reserve(int count, int size)
        {
            lock (BySize)
            {
                var pool = Of(size);
                pool.Spare.EnsureCapacity(pool.Made + Math.Max(0, count - pool.Spare.Count));
                while (pool.Spare.Count < count)
                {
                    pool.Spare.Push((new Vector3[size], new float[size]));
                    pool.Made++;
                }
            }
        }

        public static void Return(Vector3[] points, float[] stamps)
        {
            if (points.Length != stamps.Length) return;
            lock (BySize) Of(points.Length).Spare.Push((points, stamps));
        }
    }
}
