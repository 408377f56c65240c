using QuillonTools.Core.DesignPatterns;
using QuillonTools.LevelManager.Levels.Prefabs;
using QuillonTools.LevelManager.Levels.Scenes;

namespace QuillonTools.LevelManager.Example;

/// <summary>How a template level is declared: a <see cref="PrefabLevel"/> with its own finish event on the bus.</summary>
public class PrefabLevelExample : PrefabLevel
{
    public class OnFinish : EventBus.EventBusAction { }
}

/// <summary>How a scene level is declared: a <see cref="SceneLevel"/> with its own finish event on the bus.</summary>
public class SceneLevelExample : SceneLevel
{
    public class OnFinish : EventBus.EventBusAction { }
}
