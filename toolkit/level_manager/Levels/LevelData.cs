using QuarryGuard.Host;

namespace QuillonTools.LevelManager.Levels;

/// <summary>
/// Describes one level and knows how to bring it into the game and take it away. The level manager loads a
/// run-time copy, never the asset itself. <see cref="Load"/> puts the level in place, sets <see cref="Level"/>
/// on this copy and the copy on the level, makes this copy the manager's active level data, then runs the finish
/// callback; <see cref="Unload"/> takes the level away and then runs its callback. Either may take frames.
/// </summary>
public abstract class LevelData : DataAsset
{
    /// <summary>The level's identifier; copies keep their source's.</summary>
    public string m_id;

    public string Id => m_id;

    /// <summary>The live level component of this copy once loaded.</summary>
    [NonSerialized] Level? level;

    public Level? Level
    {
        get => level;
        protected set => level = value;
    }

    protected abstract void Load(Action<float>? _onProgressLoadCallback, Action? _onFinishLoadCallback);
    protected abstract void Unload(Action? _onFinishUnloadCallback);

    public void LoadLevel(Action<float>? _onProgressLoadCallback, Action? _onFinishLoadCallback) =>
        Load(_onProgressLoadCallback, _onFinishLoadCallback);

    public void UnloadLevel(Action? _onFinishUnloadCallback) => Unload(_onFinishUnloadCallback);

    /// <summary>Links this copy and its level both ways (the level's side is the toolkit's to write).</summary>
    protected void Attach(Level level)
    {
        Level = level;
        level.LevelData = this;
    }
}
