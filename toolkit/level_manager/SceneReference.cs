using QuarryGuard.Host;

namespace QuillonTools.LevelManager;

/// <summary>
/// A serialisable reference to a registered scene by build index and path, with the scene service's operations
/// on it. Operations "by name" pass the stored path (the scene service accepts a path where a name is asked).
/// </summary>
[Serializable]
public class SceneReference
{
    public int sceneBuildIndex = -1;
    /// <summary>Kept for the editor's bookkeeping; nothing reads it.</summary>
    public string sceneName = "";
    public string scenePath = "";

    public SceneReference() { }

    public SceneReference(int buildIndex, string path)
    {
        sceneBuildIndex = buildIndex;
        scenePath = path;
        sceneName = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    static SceneService Scenes => GameHost.Current.Scenes;

    public int SceneBuildIndex => sceneBuildIndex;

    public string ScenePath
    {
        get => scenePath;
        set => scenePath = value;
    }

    /// <summary>The stored path (the stored name is not read).</summary>
    public string SceneName => scenePath;

    /// <summary>True when the build index is not 0 (an unset reference holds -1).</summary>
    public bool IsRegisteredInBuildSettings => sceneBuildIndex != 0;

    /// <summary>The loaded scene of the stored path, or none.</summary>
    public Scene? Scene => Scenes.GetSceneByPath(scenePath);

    public Scene? GetSceneByName() => Scenes.GetSceneByName(scenePath) ?? Scenes.GetSceneByPath(scenePath);
    public Scene? GetSceneByPath() => Scenes.GetSceneByPath(scenePath);
    public Scene? GetSceneByBuildInex() => Scenes.GetSceneByBuildIndex(sceneBuildIndex);

    public SceneOperation LoadSceneByNameAsynch(LoadSceneMode p_mode) => Scenes.LoadAsync(scenePath, p_mode);
    public SceneOperation LoadSceneByPathAsynch(LoadSceneMode p_mode) => Scenes.LoadAsync(scenePath, p_mode);
    public SceneOperation LoadSceneByBuildIndexAsync(LoadSceneMode p_mode) => Scenes.LoadAsync(sceneBuildIndex, p_mode);

    public Scene LoadSceneByName(LoadSceneMode p_mode) => Scenes.Load(scenePath, p_mode);
    public Scene LoadSceneByPath(LoadSceneMode p_mode) => Scenes.Load(scenePath, p_mode);
    public Scene LoadSceneByBuildIndex(LoadSceneMode p_mode) => Scenes.Load(sceneBuildIndex, p_mode);

    public SceneOperation UnloadSceneByNameAsynch() => Scenes.UnloadAsync(Loaded(GetSceneByName(), scenePath));
    public SceneOperation UnloadSceneByPathAsynch() => Scenes.UnloadAsync(Loaded(GetSceneByPath(), scenePath));
    public SceneOperation UnloadSceneByBuildIndexAsync() => Scenes.UnloadAsync(Loaded(GetSceneByBuildInex(), "build index " + sceneBuildIndex));

    static Scene Loaded(Scene? scene, string what) =>
        scene ?? throw new ArgumentException($"cannot unload scene {what}: it is not loaded");

    public override string ToString() => scenePath;
}
