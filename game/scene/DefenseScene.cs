namespace QuarryGuard.Builders;

/// <summary>The defense and economy part of the game scene: crusher, turret, enemy templates, money, upgrades.</summary>
public static class DefenseScene
{
    /// <summary>Adds the defense and economy objects to the scene (called once while the game scene is built).</summary>
    public static void Build(GameSceneContext ctx) { }

    /// <summary>Fills the money and upgrade screens once the screens exist.</summary>
    public static void BuildScreens(GameSceneContext ctx) { }

    /// <summary>Adds spawners with their waves (and whatever else of the defense a level holds) to a level template.</summary>
    public static void AddToLevel(GameSceneContext ctx, LevelBuild level) { }
}
