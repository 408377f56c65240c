using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>
/// The defense and economy part of the game scene: the enemy templates and looks on the pool front, the coin image,
/// the upgrade tables, the money and upgrade managers; the upgrade screen's panels; and in each level template its
/// lanes (crusher, turret, spawner).
/// </summary>
public static class DefenseScene
{
    /// <summary>Adds the defense and economy objects to the scene (called once while the game scene is built).</summary>
    public static void Build(GameSceneContext ctx)
    {
        GameLayers.Define();
        var parts = ctx.DefenseParts;

        ctx.EnemyBase = new Material(Palette.EnemySkin, name: "Enemy");
        ctx.EnemyWhite = new Material(Palette.EnemyFlash, name: "Enemy flash");
        ctx.EnemyDead = new Material(Palette.EnemyDead, name: "Enemy dead");
        ctx.EnemyTemplate = DefenseEnemies.Build(ctx, parts, DefenseEnemies.Base);
        ctx.BossTemplate = DefenseEnemies.Build(ctx, parts, DefenseEnemies.Boss);
        ctx.TutoTemplate = DefenseEnemies.Build(ctx, parts, DefenseEnemies.Tuto);

        // the pool front was made by the digging area in this same batch: its creation (which sizes the pools)
        // runs at the batch's end, after these are set
        var pools = ctx.Pools;
        pools.enemy = ctx.EnemyTemplate;
        pools.boss = ctx.BossTemplate;
        pools.tuto = ctx.TutoTemplate;
        pools.uiCoin = CoinTemplate();
        pools.baseEnemy = ctx.EnemyBase;
        pools.whiteEnemy = ctx.EnemyWhite;
        pools.deadEnemy = ctx.EnemyDead;

        LoadUpgrades(ctx);
        ctx.ComboThresholds = ctx.Data.ComboThresholds;

        var currency = new SceneObject("CurrencyManager");
        ctx.CurrencyManager = currency.AddComponent<CurrencyManager>();
        // each level counts the coins it paid from zero (the win screen's offer multiplies them)
        GameSceneContext.Listen<OnGameStartListener, object?>(currency, ctx.Channels.onGameStart, ctx.CurrencyManager, nameof(CurrencyManager.OnLevelStart));
        ctx.UpgradeManager = new SceneObject("UpgradeManager").AddComponent<UpgradeManager>(m =>
        {
            m.player = ctx.Player;
            m.upgradesData = new List<UpgradeData>(ctx.Upgrades);
        });
    }

    /// <summary>The five upgrade tables with their drawn icons.</summary>
    static void LoadUpgrades(GameSceneContext ctx)
    {
        ctx.Upgrades.Clear();
        foreach (var data in ctx.Data.Upgrades)
        {
            data.sprite = data.type switch
            {
                UpgradeType.Speed => DefensePictures.Speed,
                UpgradeType.Power => DefensePictures.Power,
                UpgradeType.Size => DefensePictures.Size,
                UpgradeType.Damage => DefensePictures.Damage,
                _ => DefensePictures.FireRate,
            };
            ctx.Upgrades.Add(data);
        }
    }

    /// <summary>The coin image that flies to the money counter (the pool front's coin template).</summary>
    static Transform CoinTemplate()
    {
        var o = SceneObject.CreateTemplate("UICoin", new RectTransform());
        o.Layer = Math.Max(0, Layers.NameToLayer("UI"));
        o.Rect().sizeDelta = new Vector2(64f, 64f);
        o.AddComponent<Image>(i => { i.sprite = DefensePictures.Coin; i.raycastTarget = false; });
        o.AddComponent<Menus.CoinFlight>();
        return o.Transform;
    }

    /// <summary>Fills the money and upgrade screens once the screens exist, and wires the combo counter.</summary>
    public static void BuildScreens(GameSceneContext ctx)
    {
        EconomyScreens.Build(ctx);
        EconomyScreens.BuildMoney(ctx);
        // the combo counter is shown for the whole game; its channel comes from the intakes
        var wiring = new SceneObject("ComboWiring");
        GameSceneContext.Listen(wiring, ctx.Channels.onComboIncreased, ctx.Menus.comboCount, nameof(Menus.ComboCount.OnComboIncreased));
    }

    /// <summary>Adds the level's lanes (crusher, turret, spawner with its waves) to a level template.</summary>
    public static void AddToLevel(GameSceneContext ctx, LevelBuild level)
    {
        // the wave plans were checked with the game's data (GameData.Load)
        var lanes = level.File.Lanes();
        for (int i = 0; i < lanes.Count; i++)
            DefenseLane.Build(ctx, level, ctx.DefenseParts, lanes[i], i);
    }
}
