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
    // cameras and lights keep the order they were enabled in: it breaks ties of depth, and the first light is the sun
    readonly ComponentSet<Camera> _cameras;
    readonly List<Camera> _sorted = new();
    bool _sortedDirty = true;
    readonly ComponentSet<MeshRenderer> _renderers;
    readonly ComponentSet<DirectionalLight> _lights;
    readonly ComponentSet<VirtualCameraBase> _virtualCameras;
    readonly ComponentSet<VirtualCameraBrain> _brains;
    readonly ComponentSet<WorldSprite> _sprites;
    readonly ComponentSet<TrailRenderer> _trails;
    readonly ComponentSet<LineRenderer> _lines;
    readonly ComponentSet<ParticleEffect> _particles;

    public RenderSystem()
    {
        _cameras = TakeComponents<Camera>(ordered: true, added: _ => _sortedDirty = true, removed: _ => _sortedDirty = true);
        _renderers = TakeComponents<MeshRenderer>();
        _lights = TakeComponents<DirectionalLight>(ordered: true);
        _virtualCameras = TakeComponents<VirtualCameraBase>();
        _brains = TakeComponents<VirtualCameraBrain>();
        _sprites = TakeComponents<WorldSprite>();
        _trails = TakeComponents<TrailRenderer>();
        _lines = TakeComponents<LineRenderer>();
        _particles = TakeComponents<ParticleEffect>();
    }

    // what the world renderer draws
    internal ReadOnlySpan<MeshRenderer> Renderers => _renderers.Items;
    internal ReadOnlySpan<WorldSprite> Sprites => _sprites.Items;
    /// <summary>Room for every ground sprite made (shown or not): a list of the sprites shown needs no more.</summary>
    internal int SpriteCapacity => _sprites.Capacity;
    internal ReadOnlySpan<TrailRenderer> Trails => _trails.Items;
    internal ReadOnlySpan<LineRenderer> Lines => _lines.Items;
    internal ReadOnlySpan<ParticleEffect> Particles => _particles.Items;

    public Color AmbientSky = new(0.46f, 0.49f, 0.56f);
    public Color AmbientGround = new(0.27f, 0.25f, 0.23f);
    public Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public bool Instancing = true;
    public RenderQueue Queue { get; } = new();

    ShadowQuality _shadows = ShadowQuality.High;
    readonly ShadowBudget _budget = new();
    int _lastDrawnGeneration = -1;

    /// <summary>How the sun's shadows are drawn in a window (headless nothing is drawn). High unless set.</summary>
    public ShadowQuality Shadows
    {
        get => _shadows;
        set
        {
            _shadows = value;
            _budget.Restart();
        }
    }

    /// <summary>Lowers <see cref="Shadows"/> by itself when the frames stay over their budget (see <see cref="ShadowBudget"/>).</summary>
    public bool ShadowStepDown = true;

    /// <summary>The heights between which the play area's things stand (the shadow map covers what the camera sees of them).</summary>
    public float ShadowFloor = 0f, ShadowCeiling = 4f;

    /// <summary>How far along the view the shadow map reaches at most.</summary>
    public float ShadowDistance = 150f;

    /// <summary>The share of the sun's light a shadow takes away (the ambient light stays).</summary>
    public float ShadowStrength = 0.75f;

    /// <summary>What the sun's last shadow pass drew.</summary>
    internal RenderQueue ShadowCasters => WorldRenderer.Instance.Shadows.Casters;

    /// <summary>True between the frame's begin (Order 0) and the presenting system's end of drawing.</summary>
    internal bool FrameOpen;

    public override int Order => 0;

    internal static RenderSystem Of(GameHost host) => host.RequireSystem<RenderSystem>();

    // Raylib reports every picture and buffer it loads at its default level; only its warnings matter here
    protected internal override void OnAttach() => Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);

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
            foreach (var c in _cameras) _sorted.Add(c);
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
        for (int i = 0; i < _virtualCameras.Count; i++)
        {
            var c = _virtualCameras[i];
            if (c.ParentCamera != null) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.EnableStamp > best.EnableStamp)) best = c;
        }
        return best;
    }

    internal bool IsLive(VirtualCameraBase cam)
    {
        var group = cam.ParentCamera;
        if (group != null) return group.Shows(cam) && IsLive(group);
        for (int i = 0; i < _brains.Count; i++) if (_brains[i].Shows(cam)) return true;
        return false;
    }

    internal DirectionalLight? Sun => _lights.Count > 0 ? _lights[0] : null;

    // ---- the frame ----

    protected internal override void AfterLateUpdate()
    {
        var probe = Host.Probe;
        // virtual cameras first (groups update their children), then the brains that show them
        for (int i = 0; i < _virtualCameras.Count; i++)
        {
            var cam = _virtualCameras[i];
            if (cam.ParentCamera != null) continue;
            probe?.Enter(FramePhase.AfterLate, cam);
            try { cam.UpdateCameraState(); }
            catch (Exception e) { Host.ReportStepFailure(cam, "UpdateCameraState", e); }
        }
        for (int i = 0; i < _brains.Count; i++)
        {
            var brain = _brains[i];
            probe?.Enter(FramePhase.AfterLate, brain);
            try { brain.ManualUpdate(); }
            catch (Exception e) { Host.ReportStepFailure(brain, "UpdateCamera", e); }
        }
        probe?.Enter(FramePhase.AfterLate, "rendering: trails");
        for (int i = 0; i < _trails.Count; i++) _trails[i].Sample();
        probe?.Enter(FramePhase.AfterLate, this);
        // particle steps may stop, clear or disable effects: step a snapshot
        var particles = _particles.Snapshot();
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            probe?.Enter(FramePhase.AfterLate, p);
            try { p.Simulate(p.useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e) { Host.ReportStepFailure(p, "Simulate", e); }
        }
        probe?.Enter(FramePhase.AfterLate, this);
    }

    protected internal override void Render()
    {
        if (!Gpu.Ready) return;
        WatchBudget();
        Gpu.Collect();
        WorldRenderer.Instance.DrawFrame(this);
    }

    // the frame's real time (the window loop's time since the last frame: that frame's work and its wait for the
    // target rate) against the budget of a frame at the target rate
    void WatchBudget()
    {
        bool sameWindow = _lastDrawnGeneration == Gpu.Generation;
        _lastDrawnGeneration = Gpu.Generation;
        double seconds = Host.Clock.UnscaledDeltaTime;
        if (!sameWindow) _budget.Restart(warmUp: true);
        if (!ShadowStepDown || _shadows == ShadowQuality.Off) return;
        int rate = Host.Clock.TargetFrameRate;
        double budget = 1.0 / (rate > 0 ? rate : 60);
        if (!_budget.Observe(seconds, budget)) return;
        var from = _shadows;
        Shadows = from - 1;
        Log.Info($"shadows stepped down from {from.Name()} to {_shadows.Name()}: the frame's work stayed over its budget " +
                 $"({budget * 1000:0.0} ms) for {ShadowBudget.SpellSeconds:0} s");
    }
}
