namespace QuillonTools.LevelManager.Levels.Prefabs;

/// <summary>The root component of a template level.</summary>
public abstract class PrefabLevel : Level { }
