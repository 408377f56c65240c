using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>The defense and economy area's objects, made by <see cref="DefenseScene.Build"/>.</summary>
public sealed partial class GameSceneContext
{
    /// <summary>The enemies' normal look, their hit flash and their dead look (also on the pool front).</summary>
    public Material EnemyBase { get; internal set; } = null!;
    public Material EnemyWhite { get; internal set; } = null!;
    public Material EnemyDead { get; internal set; } = null!;
    /// <summary>The enemy templates of the pool front, by kind.</summary>
    public Enemy EnemyTemplate { get; internal set; } = null!;
    public Enemy BossTemplate { get; internal set; } = null!;
    public Enemy TutoTemplate { get; internal set; } = null!;
    /// <summary>The five upgrade tables in the manager's order (speed, power, size, damage, fire rate).</summary>
    public List<UpgradeData> Upgrades { get; } = new();
    /// <summary>The intake's combo settings.</summary>
    public ComboThresholdsData ComboThresholds { get; internal set; } = null!;
    public CurrencyManager CurrencyManager { get; internal set; } = null!;
    public UpgradeManager UpgradeManager { get; internal set; } = null!;
    /// <summary>The turrets and intakes of each level template, in level order then lane order.</summary>
    public List<Cannon> TurretTemplates { get; } = new();
    public List<CubeTransformer> IntakeTemplates { get; } = new();
    /// <summary>The defense's part maker: one shared material per colour for the whole scene.</summary>
    internal PartBuilder DefenseParts { get; } = new();
}
