using QuarryGuard.Host;

namespace QuarryGuard.Builders;

/// <summary>
/// The data assets the game scene is built from, loaded and checked in one place before any builder runs: the level
/// list and its level files (a file that fails its own check is left out), the lanes' wave plans, the dirt cubes'
/// colours, the five upgrade tables and the combo thresholds. Each asset checks itself; a fault stops the build with
/// its file and field. The builders then only read what is here.
/// </summary>
public sealed class GameData
{
    /// <summary>The five upgrade tables, in the order the manager applies them.</summary>
    public static readonly string[] UpgradeAssets =
    {
        "upgrades/speed", "upgrades/power", "upgrades/size", "upgrades/damage", "upgrades/fireRate",
    };

    public const string CubeMaterialsAsset = "digging/cubeMaterials";

    GameData(LevelList list, List<LevelFile> files, MaterialHandlerSo cubes, List<UpgradeData> upgrades, ComboThresholdsData combo)
    {
        LevelList = list;
        LevelFiles = files;
        CubeMaterials = cubes;
        Upgrades = upgrades;
        ComboThresholds = combo;
    }

    public LevelList LevelList { get; }
    /// <summary>The level files in play order (those that loaded).</summary>
    public List<LevelFile> LevelFiles { get; }
    public MaterialHandlerSo CubeMaterials { get; }
    /// <summary>The upgrade tables in the order of <see cref="UpgradeAssets"/>.</summary>
    public List<UpgradeData> Upgrades { get; }
    public ComboThresholdsData ComboThresholds { get; }

    public static GameData Load()
    {
        var list = Assets.Load<LevelList>(LevelList.AssetName);
        var files = list.LoadFiles();

        var cubes = Assets.Load<MaterialHandlerSo>(CubeMaterialsAsset);
        cubes.Check(Assets.PathOf(CubeMaterialsAsset));

        var upgrades = new List<UpgradeData>();
        foreach (var name in UpgradeAssets)
        {
            var data = Assets.Load<UpgradeData>(name);
            data.Check(Assets.PathOf(name));
            upgrades.Add(data);
        }
        UpgradeData.CheckKinds(upgrades, UpgradeAssets);

        var combo = Assets.Load<ComboThresholdsData>(ComboThresholdsData.AssetName);
        combo.Check(Assets.PathOf(ComboThresholdsData.AssetName));

        foreach (var file in files) file.CheckPlans();
        return new GameData(list, files, cubes, upgrades, combo);
    }
}
