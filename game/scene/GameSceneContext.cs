using QuarryGuard.Host;

namespace QuarryGuard.Builders;

/// <summary>
/// What the game scene's builders hand each other while the scene is assembled: the scene itself and the objects
/// one builder makes and another wires (channels, managers, the machine, the turret, screens). Each area of the game
/// adds its own fields in its own part of this class.
/// </summary>
public sealed partial class GameSceneContext
{
    public GameSceneContext(Scene scene) => Scene = scene;

    public Scene Scene { get; }
}

/// <summary>
/// One level template under construction: its root object and the level file it is built from. Builders of each area
/// add their parts of the level (field, spawners, turret lane) to it.
/// </summary>
public sealed partial class LevelBuild
{
    public LevelBuild(SceneObject root, int index) { Root = root; Index = index; }

    public SceneObject Root { get; }
    public int Index { get; }
}
