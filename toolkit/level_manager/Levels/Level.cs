using QuarryGuard.Host;

namespace QuillonTools.LevelManager.Levels;

/// <summary>The root component of a loaded level; it points back to the level data copy that loaded it.</summary>
public abstract class Level : Component
{
    /// <summary>The level data copy that loaded this level.</summary>
    public LevelData? LevelData { get; internal set; }

    /// <summary>The root objects of the level's scene (scene levels only).</summary>
    public SceneObject[]? RootGameObjects { get; internal set; }

    /// <summary>The last value given to <see cref="SetActive"/>.</summary>
    public bool IsActivated { get; private set; }

    /// <summary>Sets every root object of the level's scene active or inactive, in order, and records the value.</summary>
    public void SetActive(bool value)
    {
        if (RootGameObjects != null)
            foreach (var root in RootGameObjects)
                root.SetActive(value);
        IsActivated = value;
    }
}
