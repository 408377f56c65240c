using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// What a camera draws this frame: opaque renderers grouped by (mesh, material) into batches, and see-through ones
/// sorted far to near. Renderers are skipped when their layer is not in the camera's culling mask or their bounds lie
/// outside the view. The sun's shadow pass fills a queue of its own with the casters (<see cref="BuildCasters"/>),
/// batched the same way. Building allocates nothing once the batches exist.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>Most instances one draw call carries.</summary>
    public const int MaxInstancesPerCall = 8192;

    /// <summary>
    /// Batches made with the queue for pairs that first come into view in play (an exit opening, a look not shown
    /// before), so that their first frame makes none; the game's scenes show a few dozen pairs.
    /// </summary>
    const int SpareBatches = 48;

    readonly Dictionary<(Mesh, Material), RenderBatch> _batches = new(SpareBatches);
    readonly List<RenderBatch> _active = new(SpareBatches);
    readonly Stack<RenderBatch> _spare = new(SpareBatches); // batches made ahead or let go by the pruning, for new pairs
    internal (MeshRenderer renderer, float distance)[] Transparent = new (MeshRenderer, float)[16];
    int _build;

    // a comparison, not a comparer: sorting with a comparer makes a delegate at each sort
    static readonly Comparison<(MeshRenderer renderer, float distance)> FarFirst = static (a, b) => b.distance.CompareTo(a.distance);

    public RenderQueue()
    {
        for (int i = 0; i < SpareBatches; i++) _spare.Push(new RenderBatch());
    }

    public IReadOnlyList<RenderBatch> Batches => _active;
    public int TransparentCount { get; private set; }
    /// <summary>Enabled renderers with a mesh and a material that were considered.</summary>
    public int Considered { get; private set; }
    public int CulledByMask { get; private set; }
    public int CulledByView { get; private set; }
    /// <summary>Renderers queued for drawing (opaque instances and see-through ones).</summary>
    public int Visible { get; private set; }
    /// <summary>GPU draw calls this queue takes: one per batch (split above <see cref="MaxInstancesPerCall"/>) with
    /// instancing, one per renderer without; one per see-through renderer.</summary>
    public int DrawCalls { get; private set; }
    public bool Instanced { get; private set; }

    /// <summary>Fills the queue with what <paramref name="camera"/> sees of the running host's renderers.</summary>
    public void Build(Camera camera) => Build(camera, RenderSystem.Of(GameHost.Current).Renderers, RenderSettings.Instancing);

    internal void Build(Camera camera, ReadOnlySpan<MeshRenderer> renderers, bool instancing)
    {
        Begin();
        int considered = 0, byMask = 0, byView = 0, visible = 0;

        var view = camera.WorldToCameraMatrix;
        float near = camera.nearClipPlane, far = camera.farClipPlane;
        float ty = MathF.Tan(camera.fieldOfView * Rotations.Deg2Rad * 0.5f), tx = ty * camera.Aspect;
        // side planes through the eye, outward normals, in camera space
        var right = Vector3.Normalize(new Vector3(1, 0, -tx));
        var left = Vector3.Normalize(new Vector3(-1, 0, -tx));
        var top = Vector3.Normalize(new Vector3(0, 1, -ty));
        var bottom = Vector3.Normalize(new Vector3(0, -1, -ty));
        var camPos = camera.Transform.Position;

        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            var mat = r.material;
            if (mesh == null || mat == null || mesh.VertexCount == 0) continue;
            considered++;
            if (!camera.Sees(r.SceneObject.Layer)) { byMask++; continue; }
            var world = r.Transform.LocalToWorld;
            var (centre, radius) = MeshRenderer.BoundingSphere(mesh, in world);
            var c = Vector3.Transform(centre, view);
            if (c.Z + radius < near || c.Z - radius > far
                || Vector3.Dot(right, c) > radius || Vector3.Dot(left, c) > radius
                || Vector3.Dot(top, c) > radius || Vector3.Dot(bottom, c) > radius)
            {
                byView++;
                continue;
            }
            visible++;
            if (mat.IsTransparent)
            {
                if (TransparentCount == Transparent.Length) Array.Resize(ref Transparent, Math.Max(TransparentCount * 2, renderers.Length));
                Transparent[TransparentCount++] = (r, Vector3.DistanceSquared(centre, camPos));
                continue;
            }
            Enqueue(mesh, mat, in world, renderers.Length);
        }
        if (TransparentCount > 1) Transparent.AsSpan(0, TransparentCount).Sort(FarFirst);
        Finish(considered, byMask, byView, visible, instancing);
    }

    /// <summary>
    /// Fills the queue with the sun's casters: the opaque lit renderers that cast shadows, on layers of
    /// <paramref name="cullingMask"/>, whose bounds reach into the light-space rectangle <paramref name="rect"/>
    /// (x from X to Z, y from Y to W) at any depth, so a caster outside the camera's view still casts into it.
    /// <paramref name="near"/> and <paramref name="far"/> are the depths along the light of the nearest and farthest
    /// caster's bounds (both 0 without casters).
    /// </summary>
    internal void BuildCasters(ReadOnlySpan<MeshRenderer> renderers, int cullingMask, in Matrix4x4 worldToLight, Vector4 rect,
        bool instancing, out float near, out float far)
    {
        Begin();
        int considered = 0, byMask = 0, byView = 0, visible = 0;
        near = float.MaxValue;
        far = float.MinValue;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            var mat = r.material;
            if (mesh == null || mat == null || mesh.VertexCount == 0 || !r.castShadows || !mat.Lit || mat.IsTransparent) continue;
            considered++;
            if ((cullingMask & (1 << r.SceneObject.Layer)) == 0) { byMask++; continue; }
            var world = r.Transform.LocalToWorld;
            var (centre, radius) = MeshRenderer.BoundingSphere(mesh, in world);
            var c = Vector3.Transform(centre, worldToLight);
            if (c.X + radius < rect.X || c.X - radius > rect.Z || c.Y + radius < rect.Y || c.Y - radius > rect.W)
            {
                byView++;
                continue;
            }
            visible++;
            near = MathF.Min(near, c.Z - radius);
            far = MathF.Max(far, c.Z + radius);
            Enqueue(mesh, mat, in world, renderers.Length);
        }
        if (visible == 0) near = far = 0f;
        Finish(considered, byMask, byView, visible, instancing);
    }

    void Begin()
    {
        _build++;
        for (int i = 0; i < _active.Count; i++) _active[i].Count = 0;
        _active.Clear();
        TransparentCount = 0;
    }

    void Enqueue(Mesh mesh, Material mat, in Matrix4x4 world, int most)
    {
        if (!_batches.TryGetValue((mesh, mat), out var batch))
        {
            if (_spare.TryPop(out batch)) batch.Reuse(mesh, mat);
            else batch = new RenderBatch(mesh, mat);
            _batches[(mesh, mat)] = batch;
        }
        if (batch.LastBuild != _build)
        {
            batch.LastBuild = _build;
            _active.Add(batch);
        }
        batch.Add(in world, most);
    }

    void Finish(int considered, int byMask, int byView, int visible, bool instancing)
    {
        int calls = TransparentCount;
        for (int i = 0; i < _active.Count; i++)
            calls += instancing ? (_active[i].Count + MaxInstancesPerCall - 1) / MaxInstancesPerCall : _active[i].Count;
        Considered = considered;
        CulledByMask = byMask;
        CulledByView = byView;
        Visible = visible;
        DrawCalls = calls;
        Instanced = instancing;

        if (_build % 600 == 0) Prune();
    }

    // forget batches of meshes or materials not seen for a while (copied materials come and go)
    void Prune()
    {
        foreach (var kv in _batches)
            if (_build - kv.Value.LastBuild > 600)
            {
                _batches.Remove(kv.Key);
                kv.Value.Reuse(null!, null!); // lets go of the pair, so a copied material can be collected
                _spare.Push(kv.Value);
            }
    }
}
