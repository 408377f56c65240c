namespace QuarryGuard.Builders;

/// <summary>The digging area's part of the game scene: machine, drill, camera rig, cube pools and their materials.</summary>
public static class DiggingScene
{
    /// <summary>Adds the digging objects to the scene (called once while the game scene is built).</summary>
    public static void Build(GameSceneContext ctx) { }

    /// <summary>Adds the dig field's components (generator, resources, bounds) to a level template.</summary>
    public static void AddToLevel(GameSceneContext ctx, LevelBuild level) { }
}
