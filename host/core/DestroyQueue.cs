/*
 * Collects destruction requests during a frame and carries them out when GameHost.RunFrame calls
 * Process, after rendering and the end-of-frame hooks. The Request overloads only mark and queue,
 * so a target stays usable until then. Process moves due delayed entries into the object list,
 * then empties the component list before the object list through the DestroyNow overloads, which
 * do the teardown at once.
 */
namespace QuarryGuard.Host;

/// <summary>
/// Destruction requests, carried out at the end of the frame: delayed ones when their time comes, components
/// before objects, and whatever the destruction steps ask for in the same pass.
/// </summary>
internal sealed class DestroyQueue
{
    readonly GameHost _host;
    readonly ComponentLifecycle _lifecycle;
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _components = new();
    readonly List<(SceneObject obj, double at)> _delayed = new();

    internal DestroyQueue(GameHost host, ComponentLifecycle lifecycle)
    {
        _host = host;
        _lifecycle = lifecycle;
    }

    internal void Request(SceneObject o)
    {
        if (o.IsDestroyed || o._destroyRequested) return;
        o._destroyRequested = true;
        _objects.Add(o);
    }

    internal void Request(SceneObject o, float delay)
    {
        if (delay <= 0) { Request(o); return; }
        // Due on scaled time, so a time scale of 0 holds it back: 0.5 asked at 2.0 falls due in
        // the first frame reaching 2.5. The object is not marked yet, so an earlier immediate
        // request still goes through and this one then does nothing.
        _delayed.Add((o, _host.Clock.ScaledTimeD + delay));
    }

    internal void Request(Component c)
    {
        if (c.IsDestroyed || c.DestroyRequested) return;
        c.DestroyRequested = true;
        _components.Add(c);
    }

    internal void Process()
    {
        var now = _host.Clock.ScaledTimeD;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].at > now) continue;
            Request(_delayed[i].obj);
            _delayed.RemoveAt(i);
        }
        // destruction steps may ask for more; those are carried out in this same pass
        for (int i = 0; i < _components.Count; i++) DestroyNow(_components[i]);
        _components.Clear();
        for (int i = 0; i < _objects.Count; i++) DestroyNow(_objects[i]);
        _objects.Clear();
        // Object teardown can queue components after their list was emptied; another round takes
        // them now instead of next frame.
        if (_components.Count > 0) Process();
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.State == ComponentState.Enabled) _lifecycle.Disable(c);
        c.StopAllRoutines();
        // Read before the state is overwritten, since it decides whether OnDestroyed runs.
        bool created = c.State == ComponentState.Created;
        c.State = ComponentState.Destroyed;
        if (created)
        {
            _host.Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
            _lifecycle.CountDestroyed(c);
        }
        c.SceneObject.RemoveComponentEntry(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var objects = _lifecycle.RentObjectList();
        foreach (var d in o.SelfAndDescendants()) objects.Add(d);
        var comps = _lifecycle.RentList();
        foreach (var d in objects) comps.AddRange(d._components);
        comps.Sort(StepList.Compare);
        // The whole subtree is disabled before the first OnDestroyed runs.
        foreach (var c in comps)
            if (c.State == ComponentState.Enabled) _lifecycle.Disable(c);
        foreach (var c in comps)
        {
            c.StopAllRoutines();
            bool created = c.State == ComponentState.Created;
            c.State = ComponentState.Destroyed;
            if (created)
            {
                _host.Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
                _lifecycle.CountDestroyed(c);
            }
        }
        foreach (var d in objects)
        {
            d.IsDestroyed = true;
            d.SetActiveInHierarchyFlag(false);
        }
        // Only the top object is unlinked; its descendants stay attached beneath it.
        if (o.Transform._parent != null) o.Transform.LeaveParent();
        else o._scene?.RemoveRoot(o);
        _lifecycle.ReturnList(comps);
        _lifecycle.ReturnObjectList(objects);
    }
}
