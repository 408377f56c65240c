namespace QuarryGuard.Host;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// The scene service: scenes are registered by build index and path with a builder that creates their objects;
/// they load singly (every loaded scene but the kept one is unloaded first) or additively, at once or over
/// several frames, and unload. Objects a builder creates run their creation steps together when it finishes.
/// </summary>
public sealed class SceneService
{
    readonly GameHost _host;
    readonly List<SceneRegistration> _registered = new();
    readonly List<Scene> _loaded = new();
    readonly List<PendingOperation> _pending = new();

    internal SceneService(GameHost host)
    {
        _host = host;
        KeptScene = new Scene("Kept", "Kept", -1, SceneKind.Kept) { IsLoaded = true };
    }

    /// <summary>The scene holding every object kept across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Where new objects go; null until a scene is loaded (then the kept scene takes them).</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public int RegisteredCount => _registered.Count;

    public void Register(int buildIndex, string path, Action<Scene> build)
    {
        if (_registered.Exists(r => r.BuildIndex == buildIndex || r.Path == path))
            throw new InvalidOperationException($"a scene with build index {buildIndex} or path '{path}' is already registered");
        _registered.Add(new SceneRegistration(buildIndex, path, NameOf(path), build));
    }

    public bool IsRegistered(string pathOrName) => Find(pathOrName) != null;

    /// <summary>The registered scenes' names as `--scene` takes them ("interface-gallery"), in build-index order.</summary>
    public IEnumerable<string> CommandLineNames =>
        _registered.OrderBy(r => r.BuildIndex).Select(r => KebabCase(r.Name));

    /// <summary>The name `--scene` takes for the scene at <paramref name="path"/>: "Scenes/InterfaceGallery" -> "interface-gallery".</summary>
    public static string CommandLineName(string path) => KebabCase(NameOf(path));

    static string NameOf(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    SceneRegistration? Find(string pathOrName) =>
        _registered.Find(r => r.Path == pathOrName || r.Name == pathOrName || KebabCase(r.Name) == pathOrName);

    /// <summary>"InterfaceGallery" -> "interface-gallery": the form scene names take on the command line.</summary>
    internal static string KebabCase(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1])))) sb.Append('-');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    SceneRegistration Require(int buildIndex) =>
        _registered.Find(r => r.BuildIndex == buildIndex)
        ?? throw new ArgumentException($"no scene is registered with build index {buildIndex}");

    SceneRegistration Require(string pathOrName) =>
        Find(pathOrName) ?? throw new ArgumentException($"no scene is registered as '{pathOrName}'");

    public string? PathOf(int buildIndex) => _registered.Find(r => r.BuildIndex == buildIndex)?.Path;

    public Scene Load(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadNow(Require(buildIndex), mode);
    public Scene Load(string pathOrName, LoadSceneMode mode = LoadSceneMode.Single) => LoadNow(Require(pathOrName), mode);

    /// <summary>Loads over the coming frames: progress moves through 0.9 and the scene is built on the last one.</summary>
    public SceneOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Require(buildIndex), mode, null);
    public SceneOperation LoadAsync(string pathOrName, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Require(pathOrName), mode, null);

    public void Unload(Scene scene) => UnloadNow(scene);

    /// <summary>Unloads on the next frame.</summary>
    public SceneOperation UnloadAsync(Scene scene) => Queue(null, LoadSceneMode.Additive, scene);

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);
    public Scene? GetSceneByPath(string path) => _loaded.Find(s => s.Path == path);
    public Scene? GetSceneByBuildIndex(int index) => _loaded.Find(s => s.BuildIndex == index);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.Kind != SceneKind.Normal) return false;
        ActiveScene = scene;
        return true;
    }

    Scene LoadNow(SceneRegistration reg, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
        var scene = new Scene(reg.Name, reg.Path, reg.BuildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = scene;
        _host.Lifecycle.Build(scene, () => reg.Build(scene));
        return scene;
    }

    void UnloadNow(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) _host.Destroys.DestroyNow(root);
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
    }

    SceneOperation Queue(SceneRegistration? load, LoadSceneMode mode, Scene? unload)
    {
        var op = new SceneOperation();
        _pending.Add(new PendingOperation(op, load, mode, unload));
        return op;
    }

    /// <summary>Advances the operations spread over frames; called once per frame by the loop.</summary>
    internal void AdvanceOperations()
    {
        if (_pending.Count == 0) return;
        // One operation at a time, in request order, as a streaming loader would.
        var p = _pending[0];
        if (p.Unload != null)
        {
            UnloadNow(p.Unload);
            _pending.RemoveAt(0);
            p.Operation.Complete();
            return;
        }
        p.FramesLeft--;
        p.Operation.Progress = Math.Min(0.9f, 0.9f * (LoadFrames - p.FramesLeft) / LoadFrames);
        if (p.FramesLeft > 0) return;
        _pending.RemoveAt(0);
        p.Operation.Scene = LoadNow(p.Load!, p.Mode);
        p.Operation.Complete();
    }

    /// <summary>Frames an asynchronous load takes (a builder is fast; the spread exists so progress is observable).</summary>
    internal const int LoadFrames = 3;

    internal void UnloadAllForShutdown()
    {
        foreach (var s in _loaded.ToArray()) UnloadNow(s);
        foreach (var root in KeptScene.RootObjects.ToArray()) _host.Destroys.DestroyNow(root);
    }

    sealed record SceneRegistration(int BuildIndex, string Path, string Name, Action<Scene> Build);

    sealed class PendingOperation(SceneOperation op, SceneRegistration? load, LoadSceneMode mode, Scene? unload)
    {
        public SceneOperation Operation { get; } = op;
        public SceneRegistration? Load { get; } = load;
        public LoadSceneMode Mode { get; } = mode;
        public Scene? Unload { get; } = unload;
        public int FramesLeft = LoadFrames;
    }
}
