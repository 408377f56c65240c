namespace QuarryGuard.Host;

/// <summary>
/// A named node of a scene: a transform, a list of components, children. An object lives in a loaded scene,
/// in the kept scene (survives scene loads), or among the templates (runs no steps, found by no lookup).
/// </summary>
public sealed class SceneObject
{
    string _name;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;
    internal readonly List<Component> _components = new();
    internal Scene? _scene;
    // the scene whose root list holds this object, if any
    internal Scene? _rootOf;
    internal bool _destroyRequested;

    public SceneObject(string name = "Object", Transform? transform = null)
        : this(name, transform, GameHost.Current.ObjectTargetScene) { }

    /// <summary>Makes an object as a child of <paramref name="parent"/>, in the parent's scene (or among templates).</summary>
    public SceneObject(string name, SceneObject parent, Transform? transform = null)
        : this(name, transform, parent._scene)
    {
        Transform.SetParent(parent.Transform, keepWorldPose: false);
    }

    internal SceneObject(string name, Transform? transform, Scene? scene)
    {
        _name = name;
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        _scene = scene ?? GameHost.Current.Templates;
        _scene.AddRoot(this);
        _activeInHierarchy = !_scene.IsTemplates;
        Id = GameHost.Current.NextObjectId++;
    }

    /// <summary>Makes a template object: it runs no steps and no lookup finds it; copies of it do.</summary>
    public static SceneObject CreateTemplate(string name, Transform? transform = null) =>
        new(name, transform, GameHost.Current.Templates);

    public long Id { get; }
    public Transform Transform { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Scene? Scene => _scene == null || _scene.IsTemplates ? null : _scene;
    public bool IsTemplate => _scene != null && _scene.IsTemplates;
    public bool IsDestroyed
    {
        get;
        internal set { field = value; Transform.ObjectDestroyed = value; } // the transform keeps a copy: animators and the like check it per part per frame
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (_layer == value) return;
            _layer = value;
            Transform.Watcher?.LayerChanged();
        }
    }

    /// <summary>A free-form tag, as scenes often use one.</summary>
    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    // ---- activation ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent == null ? !(_scene?.IsTemplates ?? true) : Transform.Parent.SceneObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        GameHost.Current.Lifecycle.ChangeActive(this, now);
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void OnParentChanged(SceneObject? oldParent)
    {
        var newScene = Transform.Parent?.SceneObject._scene ?? _scene;
        if (Transform.Parent == null)
        {
            // became a root: of the scene it was in (a template stays a template)
            newScene = oldParent?._scene ?? _scene;
            newScene!.AddRoot(this);
        }
        else if (oldParent == null)
        {
            _scene?.RemoveRoot(this);
        }
        if (newScene != _scene) MoveToScene(newScene!);
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        bool wasRoot = Transform.Parent == null;
        if (wasRoot) _scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (wasRoot) scene.AddRoot(this);
    }

    void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var c in Transform._children) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Keeps this root object (and its tree) across single scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        if (root._scene == null || root._scene.IsTemplates) return;
        var kept = GameHost.Current.Scenes.KeptScene;
        if (root._scene != kept) root.MoveToScene(kept);
    }

    public bool IsKeptAcrossLoads => _scene != null && _scene == GameHost.Current.Scenes.KeptScene;

    // ---- components ----

    /// <summary>Adds a component; outside a batch its creation (and enable) steps run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T(), null);

    /// <summary>Adds a component, letting <paramref name="configure"/> set its fields before its creation step.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        return (T)AddComponent(c, () => configure(c));
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!, null);
    }

    internal Component AddComponent(Component c, Action? configure)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.SceneObject = this;
        c.TypeInfo = ComponentTypeInfo.Of(c.GetType());
        c.Sequence = GameHost.Current.NextSequence++;
        _components.Add(c);
        configure?.Invoke();
        GameHost.Current.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform._children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and all below it.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform._children)
            foreach (var d in child.SceneObject.SelfAndDescendants())
                yield return d;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public override string ToString() => $"SceneObject({Name})";

    // ---- static helpers in the usual places ----

    /// <summary>Requests destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) { if (obj != null) GameHost.Current.Destroys.Request(obj); }
    public static void Destroy(Component? c) { if (c != null) GameHost.Current.Destroys.Request(c); }
    /// <summary>Requests destruction after a delay in scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay) { if (obj != null) GameHost.Current.Destroys.Request(obj, delay); }
    /// <summary>Destroys at once: for pools and tools that cannot wait for the frame's end.</summary>
    public static void DestroyImmediate(SceneObject? obj) { if (obj != null) GameHost.Current.Destroys.DestroyNow(obj); }
    public static void DestroyImmediate(Component? c) { if (c != null) GameHost.Current.Destroys.DestroyNow(c); }

    /// <summary>Copies a template (or any object) tree; see <see cref="ObjectCopier"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCopier.Instantiate(GameHost.Current, original, parent, null, null, worldPositionStays, null, out _);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Instantiate(GameHost.Current, original, parent, position, rotation, false, null, out _);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ObjectCopier.Instantiate(GameHost.Current, original.SceneObject, parent, null, null, worldPositionStays, original, out var copy);
        return (T)copy!;
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        ObjectCopier.Instantiate(GameHost.Current, original.SceneObject, parent, position, rotation, false, original, out var copy);
        return (T)copy!;
    }
}
