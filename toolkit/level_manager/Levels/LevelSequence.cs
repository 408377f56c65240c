using QuarryGuard.Host;
using QuillonTools.LevelManager.Levels.Scenes;

namespace QuillonTools.LevelManager.Levels;

/// <summary>Maps the player's zero-based level index to the level data asset of that index.</summary>
public abstract class LevelSequence : DataAsset
{
    /// <summary>The level data asset of an index (the source asset, not a copy).</summary>
    public abstract LevelData GetLevel(int _index);

    /// <summary>A new list of every scene level among the sequence's entries, in storage order, duplicates kept.</summary>
    public abstract List<SceneLevelData> GetSceneLevelsData();
}
