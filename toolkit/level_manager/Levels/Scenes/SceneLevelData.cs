using System.Collections;
using QuarryGuard.Host;
using QuillonTools.Core.DesignPatterns;

namespace QuillonTools.LevelManager.Levels.Scenes;

/// <summary>
/// A level that is a whole scene, loaded additively through the scene service. Its load and unload take frames
/// and are watched once per frame by routines on a private runner object.
/// </summary>
public class SceneLevelData : LevelData
{
    public SceneReference m_sceneReference = new();

    /// <summary>The last load or unload started by this copy.</summary>
    [NonSerialized] protected SceneOperation? m_asyncOperation;

    public SceneReference SceneReference => m_sceneReference;

    /// <summary>Called once the level component of the loaded scene was found.</summary>
    protected virtual void OnLevelCreated(Level level) { }

    protected override void Load(Action<float>? _onProgressLoadCallback, Action? _onFinishLoadCallback)
    {
        m_asyncOperation = m_sceneReference.LoadSceneByBuildIndexAsync(LoadSceneMode.Additive);
        RoutineRunner.Start(CheckLoadProgression(_onProgressLoadCallback, _onFinishLoadCallback));
        Log.Info("Load SceneLevel of " + m_id);
    }

    IEnumerator CheckLoadProgression(Action<float>? onProgress, Action? onFinish)
    {
        while (true)
        {
            if (m_asyncOperation!.IsDone)
            {
                yield return new WaitSeconds(0f);
                break;
            }
            onProgress?.Invoke(m_asyncOperation.Progress);
            yield return null;
        }

        var scenes = GameHost.Current.Scenes;
        var scene = scenes.GetSceneByBuildIndex(m_sceneReference.sceneBuildIndex);
        if (scene != null) scenes.SetActiveScene(scene);

        var roots = scenes.ActiveScene?.RootObjects.ToArray() ?? Array.Empty<SceneObject>();
        SceneLevel? found = null;
        foreach (var root in roots)
        {
            found = root.GetComponentInChildren<SceneLevel>();
            if (found != null) break;
        }
        if (found == null) yield break; // a scene without a level: the caller never gets its finish callback

        Attach(found);
        found.RootGameObjects = roots;
        var manager = LevelManager.Instance
            ?? throw new InvalidOperationException($"no level manager to take level \"{m_id}\"");
        manager.ActiveLevelData = this;
        OnLevelCreated(found);
        Log.Info("CheckLoadProgression Ended ");
        onFinish?.Invoke();
    }

    protected override void Unload(Action? _onFinishUnloadCallback)
    {
        m_asyncOperation = m_sceneReference.UnloadSceneByBuildIndexAsync();
        RoutineRunner.Start(CheckUnloadProgression(_onFinishUnloadCallback));
        Log.Info("Destroy SceneLevel of " + m_id);
    }

    IEnumerator CheckUnloadProgression(Action? onFinish)
    {
        while (!m_asyncOperation!.IsDone) yield return null;
        yield return new WaitSeconds(0f);
        onFinish?.Invoke();
    }

    /// <summary>
    /// The object the scene levels' routines run on: made on first use, it goes with the main scene, and a newer
    /// one replaces an older one.
    /// </summary>
    [Singleton(DontDestroyOnLoadMode.Disable, MultipleInstanceMode.Replace, AutoCreateMode.Enable, DestroyMode.GameObject)]
    private sealed class RoutineRunner : Singleton<RoutineRunner>
    {
        public static Routine Start(IEnumerator routine) =>
            (Instance ?? throw new InvalidOperationException("the routine runner cannot be made while the application quits"))
                .StartRoutine(routine);
    }
}
