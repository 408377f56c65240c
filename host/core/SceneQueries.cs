/*
 * Answers searches by walking the object trees afresh on each call; no result is cached, so cost
 * grows with the number of objects visited. The typed searches recurse through child transforms
 * and can prune a branch, while the name search and the live-component list go through
 * SelfAndDescendants and test each object. All of them reach the scenes through one index range
 * shared by SearchSceneCount and SearchRoots.
 */
namespace QuarryGuard.Host;

/// <summary>
/// Finding components and objects by class or name. Lookups walk every loaded scene, then the kept scene, by index
/// (no enumerator is made), each in tree order.
/// </summary>
internal sealed class SceneQueries
{
    readonly SceneService _scenes;

    internal SceneQueries(SceneService scenes) { _scenes = scenes; }

    /// <summary>
    /// The extra one is the kept scene: with two loaded scenes, indices 0 and 1 are those and 2
    /// falls through to the kept scene in SearchRoots.
    /// </summary>
    int SearchSceneCount => _scenes.LoadedScenes.Count + 1;

    HierarchyList<SceneObject> SearchRoots(int i)
    {
        var loaded = _scenes.LoadedScenes;
        return (i < loaded.Count ? loaded[i] : _scenes.KeptScene)._roots;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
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
        // Returning here skips the whole subtree, not just this object.
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        // The type test also accepts subclasses and interfaces. includeInactive admits disabled
        // components too, not only inactive objects.
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        foreach (var child in o.Transform._children)
        {
            var f = FindIn<T>(child.SceneObject, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        // Earlier contents are dropped, so a caller can reuse one list between searches.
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

    /// <summary>
    /// The match is exact and case-sensitive. An inactive namesake is passed over and the search
    /// goes on.
    /// </summary>
    internal SceneObject? FindObject(string name)
    {
        for (int s = 0; s < SearchSceneCount; s++)
            foreach (var root in SearchRoots(s))
                foreach (var o in root.SelfAndDescendants())
                    if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every created or enabled component, in execution order (focus and quit steps).</summary>
    internal List<Component> AllLiveComponents()
    {
        var list = new List<Component>();
        for (int s = 0; s < SearchSceneCount; s++)
            foreach (var root in SearchRoots(s))
                foreach (var o in root.SelfAndDescendants())
                    foreach (var c in o._components)
                        if (c.State is ComponentState.Created or ComponentState.Enabled) list.Add(c);
        // List.Sort is not stable, so components of equal order rely on the Sequence tie-break in
        // Compare.
        list.Sort(StepList.Compare);
        return list;
    }
}
