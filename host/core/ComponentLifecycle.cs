namespace QuarryGuard.Host;

/// <summary>
/// Creation, enabling, disabling and first runs of components, and the step lists they join while enabled.
/// What a build makes wakes together at the end of its batch, each pass in execution order.
/// </summary>
internal sealed class ComponentLifecycle
{
    readonly GameHost _host;
    internal readonly StepList[] Steps = { new(StepKind.Physics), new(StepKind.Update), new(StepKind.Late) };
    readonly List<Component> _pendingStarts = new();
    readonly List<Component> _batch = new();
    int _batchDepth;
    readonly Stack<List<Component>> _spareLists = new();
    readonly Stack<List<SceneObject>> _spareObjectLists = new();
    Scene? _building;

    internal ComponentLifecycle(GameHost host) { _host = host; }

    /// <summary>The scene a build is filling, if one is running.</summary>
    internal Scene? Building => _building;

    internal void RunPendingStarts()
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
                _host.Probe?.Enter(FramePhase.Starts, c);
                c.Started = true;
                if (c.TypeInfo.OverridesStart) _host.Invoke(c, static x => x.OnStart(), "OnStart");
                if (c.State == ComponentState.Enabled) JoinStepLists(c);
            }
            ReturnList(batch);
        }
    }

    void JoinStepLists(Component c)
    {
        var mask = c.TypeInfo.StepMask;
        for (int k = 0; k < 3; k++)
            if ((mask & (1 << k)) != 0) Steps[k].Add(c);
    }

    void LeaveStepLists(Component c)
    {
        for (int k = 0; k < 3; k++) Steps[k].Remove(c);
    }

    /// <summary>
    /// Runs <paramref name="build"/> as one batch: the creation steps of everything it makes run together at its end.
    /// A build that throws wakes nothing it made: half a scene would only add errors to the one that stopped it.
    /// </summary>
    internal void Batch(Action build)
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
        if (_host.Options.CheckWiring) WiringCheck.Report(scene, _host.Templates);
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
            if (c.TypeInfo.TakenBy != null) CountMade(c);
            _host.Invoke(c, static x => x.OnCreate(), "OnCreate");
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
        if (c.SystemSet != null) JoinSet(c);
        _host.Invoke(c, static x => x.OnEnable(), "OnEnable");
        if (c.State != ComponentState.Enabled) return; // disabled or destroyed itself
        if (!c.Started) _pendingStarts.Add(c);
        else JoinStepLists(c);
    }

    internal void Disable(Component c)
    {
        c.State = ComponentState.Created;
        LeaveStepLists(c);
        _host.Invoke(c, static x => x.OnDisable(), "OnDisable");
        if (c.SystemSet != null && c.State != ComponentState.Enabled) LeaveSet(c); // (its disable step may have enabled it again)
    }

    // ---- the systems' sets ----

    readonly Dictionary<Type, ComponentSet> _setsByType = new();

    /// <summary>A component of a kind some system takes was made: it gets its set, which makes capacity for it.</summary>
    void CountMade(Component c)
    {
        try
        {
            var type = c.TypeInfo.Type;
            if (!_setsByType.TryGetValue(type, out var set))
            {
                var system = _host.GetSystem(c.TypeInfo.TakenBy!)
                    ?? throw new InvalidOperationException($"the host has no {c.TypeInfo.TakenBy!.Name}, which takes {type.Name}");
                _setsByType[type] = set = system.SetFor(type);
            }
            c.SystemSet = set;
            set.CountMade(c);
        }
        catch (Exception e) { _host.ReportStepFailure(c, "OnCreate", e); }
    }

    void JoinSet(Component c)
    {
        try { c.SystemSet!.Add(c); }
        catch (Exception e) { _host.ReportStepFailure(c, "OnEnable", e); }
    }

    void LeaveSet(Component c)
    {
        try { c.SystemSet!.Remove(c); }
        catch (Exception e) { _host.ReportStepFailure(c, "OnDisable", e); }
    }

    /// <summary>A made component was destroyed (after its destruction step): its set gives its capacity back.</summary>
    internal void CountDestroyed(Component c)
    {
        if (c.SystemSet == null) return;
        try { c.SystemSet.CountDestroyed(c); }
        catch (Exception e) { _host.ReportStepFailure(c, "OnDestroyed", e); }
    }

    internal static void ComponentEnabledChanged(Component c)
    {
        if (!GameHost.IsRunning) return;
        var lifecycle = GameHost.Current.Lifecycle;
        if (c.Enabled)
        {
            if (c.State == ComponentState.Created && c.SceneObject.ActiveInHierarchy) lifecycle.Enable(c);
        }
        else if (c.State == ComponentState.Enabled) lifecycle.Disable(c);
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
        ReturnObjectList(objects);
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

    internal List<Component> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
    internal void ReturnList(List<Component> l) { l.Clear(); _spareLists.Push(l); }
    internal List<SceneObject> RentObjectList() => _spareObjectLists.Count > 0 ? _spareObjectLists.Pop() : new List<SceneObject>();
    internal void ReturnObjectList(List<SceneObject> l) { l.Clear(); _spareObjectLists.Push(l); }
}
