using QuarryGuard.Host;

/// <summary>
/// Buys upgrade levels and pushes the machine's new values to the player. The turret reads its two upgrades
/// (damage, fire rate) from the shared data by itself. Each table's level is kept in the preferences: read when the
/// manager is created, written at every purchase, so a restart does not take back what was paid for.
/// </summary>
public class UpgradeManager : Component
{
    static readonly PerRun<UpgradeManager> _instance = new();

    /// <summary>The manager created last.</summary>
    public static UpgradeManager? Instance => _instance.Value;

    /// <summary>The player's machine; found in the scene at start when not set.</summary>
    public Player? player;
    /// <summary>The five kinds, in the order they are applied at start.</summary>
    public List<UpgradeData> upgradesData = new();

    protected override void OnCreate()
    {
        _instance.Value = this;
        foreach (var data in upgradesData) LoadLevel(data);
    }

    /// <summary>The stored level of a table, kept inside the table (a stored value outside it is clamped).</summary>
    static void LoadLevel(UpgradeData data)
    {
        if (data.ValueCost.Count == 0 || !Prefs.HasKey(data.PrefKey)) return;
        data.ActualLevel = Math.Clamp(Prefs.GetInt(data.PrefKey), 0, data.ValueCost.Count - 1);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    protected override void OnStart() => ApplyLevels();

    /// <summary>Gives the machine the values of every kind's level in force (at start, and after a reset).</summary>
    public void ApplyLevels()
    {
        if (player == null) player = GameHost.Current.FindFirst<Player>();
        foreach (var data in upgradesData)
            if (data.ValueCost.Count > 0) player!.OnUpgradeSelected(data.type, data.GetActualValue(), false);
    }

    public List<UpgradeData> GetDatas() => upgradesData;

    /// <summary>The data of a kind: the last one in the list that carries it, or none.</summary>
    public UpgradeData? Find(UpgradeType type)
    {
        UpgradeData? found = null;
        foreach (var data in upgradesData)
            if (data.type == type) found = data;
        return found;
    }

    /// <summary>Buys the next level of <paramref name="selected"/> if the balance covers its price.</summary>
    public void TryBuy(UpgradeType selected, out bool canBuy)
    {
        canBuy = false;
        var data = Find(selected);
        // a kind that no data carries is a configuration fault: it fails here with a null-reference error
        int price = data!.ValueCost[data.ActualLevel + 1].Cost;
        if (CurrencyManager.MoneyCount() >= price)
        {
            canBuy = true;
            CurrencyManager.SetMoneyCount(-price);
            GameSounds.Play(GameSound.Upgrade);
            OnUpgradeSelected(data);
        }
    }

    /// <summary>Raises the level of <paramref name="data"/> by one and applies it.</summary>
    public void OnUpgradeSelected(UpgradeData data)
    {
        Haptics.MediumImpact();
        var stats = CustomAnalytics.Instance;
        if (stats.IsAlive())
        {
            switch (data.type)
            {
                case UpgradeType.Speed: stats!.speed++; break;
                case UpgradeType.Power: stats!.power++; break;
                case UpgradeType.Size: stats!.size++; break;
                case UpgradeType.Damage: stats!.damage++; break;
                case UpgradeType.FireRate: stats!.fireRate++; break;
            }
        }
        data.ActualLevel++;
        Prefs.SetInt(data.PrefKey, data.ActualLevel);
        player!.OnUpgradeSelected(data.type, data.ValueCost[data.ActualLevel].Value, true);
    }

    /// <summary>Every kind back to its starting level, stored levels erased too (the player is not told).</summary>
    public void ResetAllUpgrades()
    {
        foreach (var data in upgradesData)
        {
            data.Reset();
            Prefs.DeleteKey(data.PrefKey);
        }
    }
}
