using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The world's drawing service. It knows the enabled cameras, renderers, lights and effects; after the frame's late
/// steps it updates the virtual cameras and the brains that show them and advances trails and particles (also headless, so their state can be tested);
/// in the frame's drawing phase (Order 0, before the interface layer's canvases at Order 100) it begins the frame,
/// clears it and draws the 3D world of every camera, when a window exists. Headless it draws nothing.
/// </summary>
public sealed class RenderSystem : HostSystem
{
    internal readonly List<Camera> Cameras = new();
    readonly List<Camera> _sorted = new();
    bool _sortedDirty = true;
    internal readonly SwapRemoveList<MeshRenderer> Renderers = new();
    internal readonly List<DirectionalLight> Lights = new();
    internal readonly List<VirtualCameraBase> VirtualCameras = new();
    internal readonly List<VirtualCameraBrain> Brains = new();
    internal readonly List<WorldSprite> Sprites = new();
    internal readonly List<TrailRenderer> Trails = new();
    internal readonly List<LineRenderer> Lines = new();
    internal readonly List<ParticleEffect> Particles = new();
    readonly List<ParticleEffect> _particleStep = new();
    // room in the lists for every effect, trail, renderer and sprite made (see ListRoom)
    internal readonly ListRoom ParticleRoom, TrailRoom, RendererRoom, SpriteRoom;

    public RenderSystem()
    {
        ParticleRoom = new ListRoom(n => { Particles.EnsureCapacity(n); _particleStep.EnsureCapacity(n); });
        TrailRoom = new ListRoom(n => Trails.EnsureCapacity(n));
        RendererRoom = new ListRoom(n => Renderers.EnsureCapacity(n));
        SpriteRoom = new ListRoom(n => Sprites.EnsureCapacity(n));
    }

    public Color AmbientSky = new(0.46f, 0.49f, 0.56f);
    public Color AmbientGround = new(0.27f, 0.25f, 0.23f);
    public Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public bool Instancing = true;
    public RenderQueue Queue { get; } = new();

    /// <summary>True between the frame's begin (Order 0) and the presenting system's end of drawing.</summary>
    internal bool FrameOpen;

    public override int Order => 0;

    internal static RenderSystem Of(GameHost host) => host.RequireSystem<RenderSystem>();

    // Raylib reports every picture and buffer it loads at its default level; only its warnings matter here
    protected internal override void OnAttach() => Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);

    // ---- registries ----

    internal void AddCamera(Camera c) { Cameras.Add(c); _sortedDirty = true; }
    internal void RemoveCamera(Camera c) { Cameras.Remove(c); _sortedDirty = true; }

    internal void AddRenderer(MeshRenderer r) => Renderers.Add(r);
    internal void RemoveRenderer(MeshRenderer r) => Renderers.Remove(r);

    /// <summary>Enabled cameras by depth (stable for equal depths).</summary>
    internal List<Camera> SortedCameras()
    {
        // depth can change at any time: check the order each call (a handful of cameras)
        if (!_sortedDirty)
            for (int i = 1; i < _sorted.Count; i++)
                if (_sorted[i - 1].depth > _sorted[i].depth) { _sortedDirty = true; break; }
        if (_sortedDirty)
        {
            _sorted.Clear();
            _sorted.AddRange(Cameras);
            // insertion sort: stable, allocation-free
            for (int i = 1; i < _sorted.Count; i++)
            {
                var c = _sorted[i];
                int j = i - 1;
                while (j >= 0 && _sorted[j].depth > c.depth) { _sorted[j + 1] = _sorted[j]; j--; }
                _sorted[j + 1] = c;
            }
            _sortedDirty = false;
        }
        return _sorted;
    }

    internal Camera? MainCamera
    {
        get
        {
            var list = SortedCameras();
            for (int i = 0; i < list.Count; i++) if (list[i].SceneObject.Tag == "MainCamera") return list[i];
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>The live virtual camera: the enabled top-level one of highest priority, the most recently enabled among equals.</summary>
    internal VirtualCameraBase? PickLive()
    {
        VirtualCameraBase? best = null;
        for (int i = 0; i < VirtualCameras.Count; i++)
        {
            var c = VirtualCameras[i];
            if (c.ParentCamera != null) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.EnableStamp > best.EnableStamp)) best = c;
        }
        return best;
    }

    internal bool IsLive(VirtualCameraBase cam)
    {
        var group = cam.ParentCamera;
        if (group != null) return group.Shows(cam) && IsLive(group);
        for (int i = 0; i < Brains.Count; i++) if (Brains[i].Shows(cam)) return true;
        return false;
    }

    internal DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;

    // ---- the frame ----

    protected internal override void AfterLateUpdate()
    {
        var probe = Host.Probe;
        // virtual cameras first (groups update their children), then the brains that show them
        for (int i = 0; i < VirtualCameras.Count; i++)
        {
            var cam = VirtualCameras[i];
            if (cam.ParentCamera != null) continue;
            probe?.Enter(FramePhase.AfterLate, cam);
            try { cam.UpdateCameraState(); }
            catch (Exception e) { Host.ReportStepFailure(cam, "UpdateCameraState", e); }
        }
        for (int i = 0; i < Brains.Count; i++)
        {
            var brain = Brains[i];
            probe?.Enter(FramePhase.AfterLate, brain);
            try { brain.ManualUpdate(); }
            catch (Exception e) { Host.ReportStepFailure(brain, "UpdateCamera", e); }
        }
        probe?.Enter(FramePhase.AfterLate, "rendering: trails");
        for (int i = 0; i < Trails.Count; i++) Trails[i].Sample();
        probe?.Enter(FramePhase.AfterLate, this);
        // particle steps may stop, clear or disable effects: step a snapshot
        _particleStep.Clear();
        _particleStep.AddRange(Particles);
        for (int i = 0; i < _particleStep.Count; i++)
        {
            var p = _particleStep[i];
            probe?.Enter(FramePhase.AfterLate, p);
            try { p.Simulate(p.useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e) { Host.ReportStepFailure(p, "Simulate", e); }
        }
        probe?.Enter(FramePhase.AfterLate, this);
    }

    protected internal override void Render()
    {
        if (!Gpu.Available) return;
        Gpu.Collect();
        WorldRenderer.Instance.DrawFrame(this);
    }

    protected internal override void Shutdown()
    {
        Cameras.Clear();
        Renderers.Clear();
    }
}
