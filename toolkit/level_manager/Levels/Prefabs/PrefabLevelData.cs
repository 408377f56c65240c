using QuarryGuard.Host;

namespace QuillonTools.LevelManager.Levels.Prefabs;

/// <summary>
/// A level made by copying a level template under the level manager. Its load and unload complete within the call:
/// the old level's object is inactive when the next one is created, and gone after the frame.
/// </summary>
public class PrefabLevelData : LevelData
{
    /// <summary>The level template; its root carries a <see cref="PrefabLevel"/>.</summary>
    public SceneObject m_levelRef;

    protected override void Load(Action<float>? _onProgressLoadCallback, Action? _onFinishLoadCallback)
    {
        var manager = LevelManager.Instance
            ?? throw new InvalidOperationException($"no level manager to load level \"{m_id}\" under");
        // The copy's creation steps (the level component's included) run before Instantiate returns.
        var copy = SceneObject.Instantiate(m_levelRef, manager.Transform);
        var level = copy.GetComponent<PrefabLevel>()
            ?? throw new InvalidOperationException($"the template of level \"{m_id}\" has no {nameof(PrefabLevel)} on its root");
        Attach(level);
        manager.ActiveLevelData = this;
        _onFinishLoadCallback?.Invoke();
        Log.Info("Load PrefabLevel of " + m_id);
    }

    protected override void Unload(Action? _onFinishUnloadCallback)
    {
        Log.Info("Destroy PrefabLevel of " + m_id);
        if (Level.IsAlive())
        {
            Level!.SceneObject.SetActive(false);
            SceneObject.Destroy(Level.SceneObject);
        }
        _onFinishUnloadCallback?.Invoke();
    }
}
