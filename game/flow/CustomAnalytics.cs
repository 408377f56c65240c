using QuarryGuard.Host;
using Quillon.Internal.Analytics;

/// <summary>
/// Statistics of the level in play, sent as one "custom_levelReport" design event when the player continues after a
/// win. The first four are reset at each level load; the upgrade counters count every upgrade bought this run.
/// </summary>
public class CustomAnalytics : Component
{
    public const string ReportName = "custom_levelReport";

    static readonly PerRun<CustomAnalytics> _instance = new();

    public static CustomAnalytics? Instance => _instance.Value;

    /// <summary>Crushed cubes over field cubes, 0..1 (1 on a clean field).</summary>
    public float digPercent;
    /// <summary>Every field cube was crushed.</summary>
    public bool allClean;
    /// <summary>Combos started this level.</summary>
    public int comboCount;
    /// <summary>The largest combo of the level.</summary>
    public int bestCombo;
    /// <summary>Upgrades bought of each kind since the game started.</summary>
    public int power, size, speed, damage, fireRate;

    protected override void OnCreate()
    {
        if (_instance.Value.IsAlive() && !ReferenceEquals(_instance.Value, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>The same reset a level load makes.</summary>
    public void OnLevelStart()
    {
        digPercent = 0f;
        allClean = false;
        comboCount = 0;
        bestCombo = 0;
    }

    /// <summary>The dig share as the report carries it: percent, rounded to the nearest, halves to the even neighbour.</summary>
    public static int DigPercentField(float digPercent) => (int)MathF.Round(digPercent * 100f, MidpointRounding.ToEven);

    /// <summary>The report's custom fields, in the order they are sent.</summary>
    public List<KeyValuePair<string, object>> ReportFields() => new()
    {
        new("level_index", Prefs.GetInt("Level")),
        new("dig_percent", DigPercentField(digPercent)),
        new("all_clean", allClean),
        new("combo_count", comboCount),
        new("best_combo", bestCombo),
        new("power_up", power),
        new("size_up", size),
        new("speed_up", speed),
        new("damage_up", damage),
        new("fire_rate", fireRate),
    };

    /// <summary>Sends the level report.</summary>
    public void OnLevelCompleted() => AnalyticsService.NewDesignEvent(ReportName, 0f, ReportFields());
}
