using QuarryGuard.Host;
using QuillonTools.Core.DesignPatterns;
using QuillonTools.LevelManager.Levels;

namespace QuillonTools.LevelManager;

/// <summary>One load request: the index asked for (-1 when a level data asset was named directly) and its callbacks.</summary>
public struct sLoadingLevelInfos
{
    public int _index;
    /// <summary>Run when the load itself begins (after any unload).</summary>
    public Action? _onStartLoad;
    /// <summary>Passed to the level data copy (scene levels report their load progress through it).</summary>
    public Action<float>? _onProgressLoad;
    /// <summary>Passed to the level data copy, which runs it when its level is in place.</summary>
    public Action? _onFinishLoad;

    public sLoadingLevelInfos(int index, Action? onStartLoad, Action<float>? onProgressLoad, Action? onFinishLoad)
    {
        _index = index;
        _onStartLoad = onStartLoad;
        _onProgressLoad = onProgressLoad;
        _onFinishLoad = onFinishLoad;
    }
}

/// <summary>
/// Loads and unloads levels: asked for an index, it unloads the level in play, asks its sequence for the level
/// data of the index, makes a run-time copy of that asset and tells the copy to load itself. One manager is
/// placed in the game scene; it is never created on demand, a second one destroys its own object, and it goes
/// with its scene. Loads that take frames (scene levels) are not guarded: callers wait for the finish callback.
/// </summary>
[Singleton(DontDestroyOnLoadMode.Disable, MultipleInstanceMode.Ignore, AutoCreateMode.Disable, DestroyMode.GameObject)]
public class LevelManager : Singleton<LevelManager>
{
    /// <summary>The sequence that maps level indices to level data.</summary>
    public LevelSequence m_levelSequence;

    // The copies whose levels are in the game, in creation order. A copy leaves the list when its level is unloaded:
    // kept for ever, each old copy held its destroyed level's whole object tree, and long play grew without end.
    readonly List<LevelData> m_loadedLevels = new();
    // Only the number of requests is ever asked for; the requests themselves (and the callbacks they hold) are not kept.
    int m_loadingLevelsCount;

    /// <summary>The level data copy whose level finished loading last; set by the copies themselves, never cleared here.</summary>
    public LevelData? ActiveLevelData { get; set; }

    public LevelSequence LevelSequence => m_levelSequence;
    public LevelSequence GetLevelSequence() => m_levelSequence;

    /// <summary>The level of the active level data, or none.</summary>
    public Level? ActiveLevel => ActiveLevelData?.Level;

    public T? GetActiveLevel<T>() where T : Level => ActiveLevelData == null ? null : ActiveLevelData.Level as T;

    public T? GetActiveLevelData<T>() where T : LevelData => ActiveLevelData as T;

    /// <summary>The level data copies whose levels are in the game (loaded or loading), in creation order (the manager's own list).</summary>
    public List<LevelData> GetAllLoadedLevelData()
    {
        PruneDestroyed();
        return m_loadedLevels;
    }

    public LevelData GetLoadedLevelDataAt(int _index)
    {
        PruneDestroyed();
        return m_loadedLevels[_index];
    }

    /// <summary>The number of load requests received, including those that loaded nothing.</summary>
    public int LoadedLevelDataCount => m_loadingLevelsCount;

    /// <summary>Loads the level of an index; with <paramref name="_autoUnload"/> the active level is unloaded first.</summary>
    public void LoadLevel(int _index, Action? _onStartLoad = null, Action<float>? _onProgressLoad = null, Action? _onFinishLoad = null, bool _autoUnload = true)
    {
        var record = new sLoadingLevelInfos(_index, _onStartLoad, _onProgressLoad, _onFinishLoad);
        m_loadingLevelsCount++;
        if (ActiveLevelData != null && _autoUnload)
        {
            UnloadCopy(ActiveLevelData, () => AddLevel(record));
            return;
        }
        AddLevel(record);
    }

    /// <summary>Loads a level data asset directly (recorded with index -1).</summary>
    public void LoadLevel(LevelData p_levelData, Action? _onStartLoad = null, Action<float>? _onProgressLoad = null, Action? _onFinishLoad = null, bool _autoUnload = true)
    {
        var record = new sLoadingLevelInfos(-1, _onStartLoad, _onProgressLoad, _onFinishLoad);
        m_loadingLevelsCount++;
        if (ActiveLevelData != null && _autoUnload)
        {
            UnloadCopy(ActiveLevelData, () => AddLevel(record, p_levelData));
            return;
        }
        AddLevel(record, p_levelData);
    }

    /// <summary>
    /// Unloads the oldest loaded copy of the index's level (matched by identifier). An index whose level has no
    /// copy in the game fails with an out-of-range error.
    /// </summary>
    public void Unload(int _index, Action? _onFinishUnload)
    {
        var id = m_levelSequence.GetLevel(_index).Id;
        PruneDestroyed();
        int found = m_loadedLevels.FindIndex(l => string.Equals(l.Id, id, StringComparison.Ordinal));
        if (found < 0)
            throw new ArgumentOutOfRangeException(nameof(_index), $"no loaded level has the id \"{id}\" of level {_index}");
        UnloadCopy(m_loadedLevels[found], _onFinishUnload);
    }

    /// <summary>Unloads a copy; it leaves the loaded list when the unload reports its end, before the callback runs.</summary>
    void UnloadCopy(LevelData copy, Action? then)
    {
        copy.UnloadLevel(() =>
        {
            m_loadedLevels.Remove(copy);
            then?.Invoke();
        });
    }

    /// <summary>Drops the copies whose levels were destroyed by other means than the manager's unloads.</summary>
    void PruneDestroyed() => m_loadedLevels.RemoveAll(static l => l.Level is { IsDestroyed: true });

    void AddLevel(sLoadingLevelInfos loadingLevelInfos, LevelData? p_levelData = null)
    {
        PruneDestroyed();
        loadingLevelInfos._onStartLoad?.Invoke();
        if (m_levelSequence == null) return;
        var source = p_levelData ?? m_levelSequence.GetLevel(loadingLevelInfos._index);
        if (source == null) return;
        // The editor asset itself is never loaded or changed: its copy carries the identifier and every setting.
        var copy = DataAsset.Copy(source);
        copy.LoadLevel(loadingLevelInfos._onProgressLoad, loadingLevelInfos._onFinishLoad);
        m_loadedLevels.Add(copy);
    }
}
