namespace QuillonTools.LevelManager.Levels.Scenes;

/// <summary>The level component of a scene level, on one of its scene's objects.</summary>
public abstract class SceneLevel : Level { }
