namespace QuarryGuard.Host;

/// <summary>
/// The game host: owns the scenes, the clocks, the routines and the systems, and runs one frame in this order:
///   1. input is polled;  2. physics: per fixed step, components' physics steps, then the world's step and its
///   notifications;  3. first runs of components enabled since, then the per-frame steps;  4. routines resume,
///   tweens advance, delayed calls fire, streamed scene loads advance;  5. late steps;  6. rendering;
///   7. end of frame: end-of-frame routines, screenshots, destruction requests, preference writes.
/// One host runs at a time (<see cref="Current"/>); tests make a fresh one each.
/// </summary>
public sealed class GameHost : IDisposable
{
    static GameHost? _current;

    public static GameHost Current => _current ?? throw new InvalidOperationException("no game host is running");
    public static bool IsRunning => _current != null;

    readonly List<HostSystem> _systems = new();
    readonly StepList[] _steps;
    bool _quitRequested;
    bool _shutDown;

    internal long NextSequence;
    internal long NextObjectId = 1;

    public GameHost(HostOptions? options = null)
    {
        if (_current != null) throw new InvalidOperationException("a game host is already running; dispose it first");
        Options = options ?? new HostOptions();
        _current = this;
        Log.EchoToConsole = Options.LogToConsole;
        DataPath = DataFolder.Resolve(Options.DataDir);
        AssetsRoot = Options.AssetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
        Clock = new Clock();
        Random = new DeterministicRandom(Options.Seed);
        Templates = new Scene("Templates", "Templates", -2, SceneKind.Templates) { IsLoaded = false };
        Scenes = new SceneService(this);
        Routines = new RoutineScheduler(this);
        Lifecycle = new ComponentLifecycle(this);
        Destroys = new DestroyQueue(this, Lifecycle);
        Queries = new SceneQueries(Scenes);
        _steps = Lifecycle.Steps;
        Screen.Width = Options.WindowWidth;
        Screen.Height = Options.WindowHeight;
        Screen.SafeArea = Options.SafeArea;
        DefaultSystems.AddTo(this);
    }

    public HostOptions Options { get; }
    public bool Headless => Options.Headless;
    public string DataPath { get; }
    public string AssetsRoot { get; set; }
    public Clock Clock { get; }
    public ScreenState Screen { get; } = new();
    public SceneService Scenes { get; }
    public RoutineScheduler Routines { get; }
    /// <summary>The run's seeded generator: every random draw of the game goes through it.</summary>
    public DeterministicRandom Random { get; }
    internal Scene Templates { get; }
    internal ComponentLifecycle Lifecycle { get; }
    internal DestroyQueue Destroys { get; }
    internal SceneQueries Queries { get; }
    public bool QuitRequested => _quitRequested;
    public int ErrorCount { get; internal set; }
    /// <summary>The measuring probe told of each piece of work the frame runs; none in play.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Scene new objects go into: the one being built, else the active scene, else the kept scene.</summary>
    internal Scene ObjectTargetScene => Lifecycle.Building ?? Scenes.ActiveScene ?? Scenes.KeptScene;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : HostSystem
    {
        system.Host = this;
        int i = _systems.FindIndex(s => s.Order > system.Order);
        _systems.Insert(i < 0 ? _systems.Count : i, system);
        system.OnAttach();
        return system;
    }

    /// <summary>The systems, in the order the frame calls them.</summary>
    internal IReadOnlyList<HostSystem> Systems => _systems;

    public T? GetSystem<T>() where T : HostSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>The system of class <paramref name="type"/> (or derived from it), if the host has one.</summary>
    public HostSystem? GetSystem(Type type)
    {
        foreach (var s in _systems) if (type.IsInstanceOfType(s)) return s;
        return null;
    }

    public T RequireSystem<T>() where T : HostSystem =>
        GetSystem<T>() ?? throw new InvalidOperationException($"the host has no {typeof(T).Name}");

    // ---- the frame ----

    /// <summary>Runs one frame whose real duration was <paramref name="realDelta"/> seconds.</summary>
    public void RunFrame(float realDelta)
    {
        var clock = Clock;
        clock.UnscaledDeltaTime = realDelta;
        clock.DeltaTime = MathF.Min(realDelta, clock.MaxDeltaTime) * clock.TimeScale;
        clock.RealTimeD += realDelta;
        clock.ScaledTimeD += clock.DeltaTime;

        // 1. input
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.PollInput(), "PollInput", FramePhase.Input);

        // 2. physics
        clock.Accumulator += clock.DeltaTime;
        int steps = 0;
        while (clock.Accumulator >= clock.FixedDeltaTime - 1e-9 && steps < clock.MaxPhysicsStepsPerFrame)
        {
            Lifecycle.RunPendingStarts();
            clock.InPhysicsStep = true;
            clock.FixedTimeD += clock.FixedDeltaTime;
            _steps[(int)StepKind.Physics].Run(this, StepKind.Physics);
            float dt = clock.FixedDeltaTime;
            for (int i = 0; i < _systems.Count; i++)
            {
                var s = _systems[i];
                Probe?.Enter(FramePhase.PhysicsWorld, s);
                try { s.StepPhysics(dt); } catch (Exception e) { SystemFailed(s, "StepPhysics", e); }
            }
            clock.InPhysicsStep = false;
            clock.Accumulator -= clock.FixedDeltaTime;
            steps++;
        }
        if (steps == clock.MaxPhysicsStepsPerFrame && clock.Accumulator > clock.FixedDeltaTime)
            clock.Accumulator = clock.FixedDeltaTime; // drop the backlog of a frame that was far too slow

        // 3. first runs, then per-frame steps
        Lifecycle.RunPendingStarts();
        _steps[(int)StepKind.Update].Run(this, StepKind.Update);

        // 4. routines, tweens, delayed calls, streamed loads
        Routines.ResumeFrame();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.AfterRoutines(), "AfterRoutines", FramePhase.AfterRoutines);
        Probe?.Enter(FramePhase.SceneLoads, null);
        Scenes.AdvanceOperations();

        // 5. late steps
        _steps[(int)StepKind.Late].Run(this, StepKind.Late);
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.AfterLateUpdate(), "AfterLateUpdate", FramePhase.AfterLate);

        // 6. rendering
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.Render(), "Render", FramePhase.Render);

        // 7. end of frame
        Routines.ResumeEndOfFrame();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.EndOfFrame(), "EndOfFrame", FramePhase.EndOfFrame);
        Probe?.Enter(FramePhase.Destroy, null);
        Destroys.Process();
        for (int i = 0; i < _steps.Length; i++) _steps[i].Prepare();
        clock.FrameCount++;
        Probe?.Enter(FramePhase.Outside, null);
    }

    void Guard(HostSystem s, Action<HostSystem> hook, string name, FramePhase phase)
    {
        Probe?.Enter(phase, s);
        try { hook(s); } catch (Exception e) { SystemFailed(s, name, e); }
    }

    void SystemFailed(HostSystem s, string hook, Exception e)
    {
        ErrorCount++;
        Log.Error($"{s.GetType().Name}.{hook} failed", e);
    }

    /// <summary>Logs a failed step, naming the object, the component and the step; the game goes on.</summary>
    internal void ReportStepFailure(Component c, string step, Exception e)
    {
        ErrorCount++;
        var objName = c.SceneObject?.Name ?? "?";
        Log.Error($"'{objName}' {c.GetType().Name}.{step}", e);
    }

    internal void Invoke(Component c, Action<Component> step, string name)
    {
        try { step(c); }
        catch (Exception e) { ReportStepFailure(c, name, e); }
    }

    // ---- building and lookups ----

    /// <summary>
    /// Runs <paramref name="build"/> as one batch: the creation steps of everything it makes run together at its end.
    /// A build that throws wakes nothing it made: half a scene would only add errors to the one that stopped it.
    /// </summary>
    public void Batch(Action build) => Lifecycle.Batch(build);

    /// <summary>The first component of type T on an active object (or any object with <paramref name="includeInactive"/>), in scene and tree order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => Queries.FindFirst<T>(includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Queries.FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) with what <see cref="FindAll{T}(bool)"/> returns: a caller that looks often keeps one list.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => Queries.FindAll(into, includeInactive);

    public SceneObject? FindObject(string name) => Queries.FindObject(name);

    // ---- focus and quit ----

    public void SetFocus(bool focused)
    {
        foreach (var c in Queries.AllLiveComponents())
            if (c.State == ComponentState.Enabled) Invoke(c, x => x.OnFocusChanged(focused), "OnFocusChanged");
    }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Quit steps, then systems' shutdown (preferences are written), then every scene is unloaded.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var c in Queries.AllLiveComponents()) Invoke(c, static x => x.OnQuit(), "OnQuit");
        Scenes.UnloadAllForShutdown();
        Routines.Clear();
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            var s = _systems[i];
            try { s.Shutdown(); } catch (Exception e) { SystemFailed(s, "Shutdown", e); }
        }
    }

    public void Dispose()
    {
        Shutdown();
        if (_current == this) _current = null;
    }
}
