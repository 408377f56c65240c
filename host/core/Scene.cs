namespace QuarryGuard.Host;

/// <summary>A loaded scene: a named, ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly HierarchyList<SceneObject> _roots = new();

    internal Scene(string name, string path, int buildIndex, SceneKind kind = SceneKind.Normal)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        Kind = kind;
    }

    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    internal SceneKind Kind { get; }
    internal bool IsTemplates => Kind == SceneKind.Templates;

    public IReadOnlyList<SceneObject> RootObjects => _roots;
    public int RootCount => _roots.Count;

    // an object is a root of at most one scene, and it knows which: adding and removing need no search of the list
    internal void AddRoot(SceneObject o)
    {
        if (o._rootOf == this) return;
        o._rootOf?.RemoveRoot(o);
        _roots.Add(o);
        o._rootOf = this;
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o._rootOf != this) return;
        _roots.Remove(o);
        o._rootOf = null;
    }

    internal int RootIndexOf(SceneObject o) => o._rootOf == this ? _roots.IndexOf(o) : -1;

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

internal enum SceneKind { Normal, Kept, Templates }
