using System.Numerics;

namespace QuarryGuard.Host;

public sealed class HostOptions
{
    /// <summary>No window: frames advance by <see cref="FixedFrameSeconds"/> as fast as the machine allows.</summary>
    public bool Headless = true;
    public string? DataDir;
    public int Seed;
    public float FixedFrameSeconds = 1f / 60f;
    public bool LogToConsole = true;
    public int WindowWidth = 540;
    public int WindowHeight = 960;
    /// <summary>Simulated safe area (x, y, width, height in pixels from the bottom-left), as `--safe-area` gives it.</summary>
    public Rect? SafeArea;
    /// <summary>Folder of the packaged resources (data assets, pictures); defaults to "assets" beside the program.</summary>
    public string? AssetsRoot;

    /// <summary>Options for a test: headless, quiet, a fresh temporary data folder, a fixed seed.</summary>
    public static HostOptions ForTests(int seed = 1) => new()
    {
        Headless = true,
        LogToConsole = false,
        Seed = seed,
        DataDir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N")),
    };
}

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

    readonly StepList[] _steps = { new(StepKind.Physics), new(StepKind.Update), new(StepKind.Late) };
    readonly List<Component> _pendingStarts = new();
    readonly List<Component> _batch = new();
    int _batchDepth;
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<(SceneObject obj, double at)> _delayedDestroys = new();
    readonly List<HostSystem> _systems = new();
    readonly Stack<List<Component>> _spareLists = new();
    readonly Stack<List<SceneObject>> _spareObjectLists = new();
    Scene? _building;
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
    public bool QuitRequested => _quitRequested;
    public int ErrorCount { get; internal set; }
    /// <summary>The measuring probe told of each piece of work the frame runs; none in play.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Scene new objects go into: the one being built, else the active scene, else the kept scene.</summary>
    internal Scene ObjectTargetScene => _building ?? Scenes.ActiveScene ?? Scenes.KeptScene;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : HostSystem
    {
        system.Host = this;
        int i = _systems.FindIndex(s => s.Order > system.Order);
        _systems.Insert(i < 0 ? _systems.Count : i, system);
        system.OnAttach();
        return system;
    }

    public T? GetSystem<T>() where T : HostSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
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
            RunPendingStarts();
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
        RunPendingStarts();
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
        ProcessDestroyRequests();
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

    void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            var batch = RentList();
            batch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            batch.Sort(StepList.Compare);
            foreach (var c in batch)
            {
                if (c.State != ComponentState.Enabled || c.Started) continue;
                Probe?.Enter(FramePhase.Starts, c);
                c.Started = true;
                if (c.TypeInfo.OverridesStart) Invoke(c, static x => x.OnStart(), "OnStart");
                if (c.State == ComponentState.Enabled) JoinStepLists(c);
            }
            ReturnList(batch);
        }
    }

    void JoinStepLists(Component c)
    {
        var mask = c.TypeInfo.StepMask;
        for (int k = 0; k < 3; k++)
            if ((mask & (1 << k)) != 0) _steps[k].Add(c);
    }

    void LeaveStepLists(Component c)
    {
        for (int k = 0; k < 3; k++) _steps[k].Remove(c);
    }

    // ---- creation, activation, enabling ----

    /// <summary>
    /// Runs <paramref name="build"/> as one batch: the creation steps of everything it makes run together at its end.
    /// A build that throws wakes nothing it made: half a scene would only add errors to the one that stopped it.
    /// </summary>
    public void Batch(Action build)
    {
        _batchDepth++;
        int start = _batch.Count;
        bool built = false;
        try { build(); built = true; }
        finally
        {
            _batchDepth--;
            var mine = RentList();
            for (int i = start; i < _batch.Count; i++) mine.Add(_batch[i]);
            _batch.RemoveRange(start, _batch.Count - start);
            if (built) Activate(mine);
            ReturnList(mine);
        }
    }

    internal void Build(Scene scene, Action build)
    {
        var previous = _building;
        _building = scene;
        try { Batch(build); }
        finally { _building = previous; }
    }

    internal void ComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (o.IsTemplate || !o.ActiveInHierarchy) return; // created when (a copy of) it first becomes active
        if (_batchDepth > 0) { _batch.Add(c); return; }
        var one = RentList();
        one.Add(c);
        Activate(one);
        ReturnList(one);
    }

    /// <summary>Creation steps of the pending components, then enables, each pass in execution order.</summary>
    void Activate(List<Component> comps)
    {
        comps.Sort(StepList.Compare);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State != ComponentState.Pending || !c.SceneObject.ActiveInHierarchy) continue;
            c.State = ComponentState.Created;
            Invoke(c, static x => x.OnCreate(), "OnCreate");
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.State == ComponentState.Created && c.Enabled && c.SceneObject.ActiveInHierarchy)
                Enable(c);
        }
    }

    void Enable(Component c)
    {
        c.State = ComponentState.Enabled;
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        if (c.State != ComponentState.Enabled) return; // disabled or destroyed itself
        if (!c.Started) _pendingStarts.Add(c);
        else JoinStepLists(c);
    }

    void Disable(Component c)
    {
        c.State = ComponentState.Created;
        LeaveStepLists(c);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void ComponentEnabledChanged(Component c)
    {
        if (!IsRunning) return;
        var host = Current;
        if (c.Enabled)
        {
            if (c.State == ComponentState.Created && c.SceneObject.ActiveInHierarchy) host.Enable(c);
        }
        else if (c.State == ComponentState.Enabled) host.Disable(c);
    }

    internal void ChangeActive(SceneObject root, bool active)
    {
        var objects = RentObjectList();
        CollectActivation(root, active, objects);
        var comps = RentList();
        foreach (var o in objects)
            foreach (var c in o._components) comps.Add(c);
        if (active)
        {
            Activate(comps);
        }
        else
        {
            comps.Sort(StepList.Compare);
            foreach (var c in comps)
            {
                if (c.State == ComponentState.Enabled) Disable(c);
                c.StopAllRoutines(); // an inactive object runs no routines
            }
        }
        ReturnList(comps);
        objects.Clear();
        _spareObjectLists.Push(objects);
    }

    static void CollectActivation(SceneObject o, bool active, List<SceneObject> into)
    {
        o.SetActiveInHierarchyFlag(active);
        into.Add(o);
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            bool childActive = active && child.ActiveSelf && !child.IsDestroyed;
            if (child.ActiveInHierarchy != childActive) CollectActivation(child, childActive, into);
        }
    }

    List<Component> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
    void ReturnList(List<Component> l) { l.Clear(); _spareLists.Push(l); }
    List<SceneObject> RentObjectList() => _spareObjectLists.Count > 0 ? _spareObjectLists.Pop() : new List<SceneObject>();

    // ---- destruction ----

    internal void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o._destroyRequested) return;
        o._destroyRequested = true;
        _destroyQueue.Add(o);
    }

    internal void RequestDestroy(SceneObject o, float delay)
    {
        if (delay <= 0) { RequestDestroy(o); return; }
        _delayedDestroys.Add((o, Clock.ScaledTimeD + delay));
    }

    internal void RequestDestroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    void ProcessDestroyRequests()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].at > Clock.ScaledTimeD) continue;
            RequestDestroy(_delayedDestroys[i].obj);
            _delayedDestroys.RemoveAt(i);
        }
        // destruction steps may ask for more; those are carried out in this same pass
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_componentDestroyQueue.Count > 0) ProcessDestroyRequests();
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.State == ComponentState.Enabled) Disable(c);
        c.StopAllRoutines();
        bool created = c.State == ComponentState.Created;
        c.State = ComponentState.Destroyed;
        if (created) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.SceneObject.RemoveComponentEntry(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var objects = RentObjectList();
        foreach (var d in o.SelfAndDescendants()) objects.Add(d);
        var comps = RentList();
        foreach (var d in objects) comps.AddRange(d._components);
        comps.Sort(StepList.Compare);
        foreach (var c in comps)
            if (c.State == ComponentState.Enabled) Disable(c);
        foreach (var c in comps)
        {
            c.StopAllRoutines();
            bool created = c.State == ComponentState.Created;
            c.State = ComponentState.Destroyed;
            if (created) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
        }
        foreach (var d in objects)
        {
            d.IsDestroyed = true;
            d.SetActiveInHierarchyFlag(false);
        }
        var parent = o.Transform._parent;
        if (parent != null) parent._children.Remove(o.Transform);
        else o._scene?.RemoveRoot(o);
        o.Transform._parent = null;
        ReturnList(comps);
        objects.Clear();
        _spareObjectLists.Push(objects);
    }

    // ---- lookups ----

    // Lookups walk every loaded scene, then the kept scene, by index (no enumerator is made).
    int SearchSceneCount => Scenes.LoadedScenes.Count + 1;

    HierarchyList<SceneObject> SearchRoots(int i)
    {
        var loaded = Scenes.LoadedScenes;
        return (i < loaded.Count ? loaded[i] : Scenes.KeptScene)._roots;
    }

    /// <summary>The first component of type T on an active object (or any object with <paramref name="includeInactive"/>), in scene and tree order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int s = 0; s < SearchSceneCount; s++)
        {
            var roots = SearchRoots(s);
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindIn<T>(roots[r], includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed) return null;
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        foreach (var child in o.Transform._children)
        {
            var f = FindIn<T>(child.SceneObject, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) with what <see cref="FindAll{T}(bool)"/> returns: a caller that looks often keeps one list.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int s = 0; s < SearchSceneCount; s++)
        {
            var roots = SearchRoots(s);
            for (int r = 0; r < roots.Count; r++) CollectAll(roots[r], includeInactive, into);
        }
    }

    static void CollectAll<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (o.IsDestroyed) return;
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) into.Add(t);
        foreach (var child in o.Transform._children) CollectAll(child.SceneObject, includeInactive, into);
    }

    public SceneObject? FindObject(string name)
    {
        for (int s = 0; s < SearchSceneCount; s++)
            foreach (var root in SearchRoots(s))
                foreach (var o in root.SelfAndDescendants())
                    if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    // ---- copies ----

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        SceneObject copy = null!;
        var scene = parent != null ? (parent.SceneObject._scene ?? ObjectTargetScene) : ObjectTargetScene;
        if (scene.IsTemplates && parent == null) scene = ObjectTargetScene;
        Batch(() =>
        {
            // one map, reused: it answers for the last copy only
            _lastCopyMap ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            copy = ObjectCopier.CopyTree(original, scene, _lastCopyMap);
            var t = copy.Transform;
            if (parent != null)
            {
                if (worldPositionStays)
                {
                    t.SetParent(parent, keepWorldPose: false);
                    t.Position = original.Transform.Position;
                    t.Rotation = original.Transform.Rotation;
                }
                else t.SetParent(parent, keepWorldPose: false);
            }
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
        });
        return copy;
    }

    Dictionary<object, object>? _lastCopyMap;

    /// <summary>The copy of <paramref name="original"/> made by the last <see cref="Instantiate"/>.</summary>
    internal Component CopyOf(Component original, SceneObject copy)
    {
        if (_lastCopyMap != null && _lastCopyMap.TryGetValue(original, out var c)) return (Component)c;
        return copy.GetComponent(original.GetType()) ?? throw new InvalidOperationException("copy lost its component");
    }

    // ---- focus and quit ----

    public void SetFocus(bool focused)
    {
        foreach (var c in AllLiveComponents())
            if (c.State == ComponentState.Enabled) Invoke(c, x => x.OnFocusChanged(focused), "OnFocusChanged");
    }

    List<Component> AllLiveComponents()
    {
        var list = new List<Component>();
        for (int s = 0; s < SearchSceneCount; s++)
            foreach (var root in SearchRoots(s))
                foreach (var o in root.SelfAndDescendants())
                    foreach (var c in o._components)
                        if (c.State is ComponentState.Created or ComponentState.Enabled) list.Add(c);
        list.Sort(StepList.Compare);
        return list;
    }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Quit steps, then systems' shutdown (preferences are written), then every scene is unloaded.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var c in AllLiveComponents()) Invoke(c, static x => x.OnQuit(), "OnQuit");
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

public static class GameHostRunExtensions
{
    /// <summary>Runs <paramref name="frames"/> frames of the host's fixed frame time (headless runs and tests).</summary>
    public static void RunFrames(this GameHost host, int frames)
    {
        float dt = host.Options.FixedFrameSeconds;
        for (int i = 0; i < frames; i++) host.RunFrame(dt);
    }

    /// <summary>Runs whole fixed frames until at least <paramref name="seconds"/> of real (unscaled) frame time passed.</summary>
    public static void RunSeconds(this GameHost host, float seconds)
    {
        float dt = host.Options.FixedFrameSeconds;
        host.RunFrames((int)Math.Ceiling(seconds / dt - 1e-4));
    }
}
