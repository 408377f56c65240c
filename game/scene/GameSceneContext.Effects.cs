namespace QuarryGuard.Builders;

/// <summary>The scene-wide effect managers, made by <see cref="EffectsBuilder"/>.</summary>
public sealed partial class GameSceneContext
{
    public FXManager Effects { get; internal set; } = null!;
    public DecalManager Decals { get; internal set; } = null!;
    public UIBonusManager Popups { get; internal set; } = null!;
    public ArrowIndicator Arrow { get; internal set; } = null!;
}

/// <summary>The level's exit and field owner.</summary>
public sealed partial class LevelBuild
{
    /// <summary>The level's field owner.</summary>
    public ResourcesManager Resources { get; internal set; } = null!;
    /// <summary>The level's exit door.</summary>
    public LevelExit Exit { get; internal set; } = null!;
}
