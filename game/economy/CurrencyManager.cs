using Menus;
using QuarryGuard.Host;
using QuillonTools.Menus;
using QuillonTools.Sextant;

/// <summary>
/// The player's money: one integer in the preference "MONEY", the only copy of the balance. Changes go through here
/// and keep the money screen up to date. Money comes from enemies' coins (each coin's value as it reaches the counter)
/// and from the fixed grant of <see cref="AddMoney"/>; upgrades spend it. It also counts the coins the level in play
/// has paid, which the win screen's rewarded offer multiplies.
/// </summary>
public class CurrencyManager : Component
{
    /// <summary>The preference key of the balance.</summary>
    public const string moneyS = "MONEY";

    /// <summary>What <see cref="AddMoney"/> grants.</summary>
    public const int Grant = 500;

    static readonly PerRun<CurrencyManager> _instance = new();

    /// <summary>The manager created last.</summary>
    public static CurrencyManager? Instance => _instance.Value;

    static Currency Screen => MenuManager.Instance!.menuList.currency;

    // coins the enemies of the level in play have paid so far
    [NotCopied] int _levelCoins;

    /// <summary>The coins the level in play has paid so far (its enemies' coins that reached the counter).</summary>
    public static int LevelCoins => Instance?._levelCoins ?? 0;

    /// <summary>A level starts: its coins count from zero.</summary>
    public void OnLevelStart() => _levelCoins = 0;

    /// <summary>A coin worth <paramref name="value"/> of an enemy of the level in play has reached the counter.</summary>
    public static void EarnLevelCoin(int value = 1)
    {
        SetMoneyCount(value);
        if (Instance is { } m) m._levelCoins = Saturated((long)m._levelCoins + value);
    }

    protected override void OnCreate()
    {
        Screen.Show(null, false, null, true);
        if (!Prefs.HasKey(moneyS)) SetMoneyCount(0);
        else if (MoneyCount() < 0)
        {
            // play never takes the balance below 0: a negative one comes from a damaged or hand-edited file
            Log.Warning($"the stored \"{moneyS}\" {MoneyCount()} is below 0; the balance starts at 0");
            Prefs.SetInt(moneyS, 0);
        }
        _instance.Value = this;
    }

    protected override void OnStart()
    {
        var screen = Screen;
        screen.Show(null, false, null, true);
        if (!Prefs.HasKey(moneyS)) Prefs.SetInt(moneyS, 0);
        screen.UpdateMoneyCount(MoneyCount());
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>The stored balance (0 when absent).</summary>
    public static int MoneyCount() => Prefs.GetInt(moneyS, 0);

    /// <summary>
    /// Adds <paramref name="count"/> (which may be negative) to the stored balance and shows the new balance. The sum
    /// stops at the ends of the integer range: a balance at the top stays there (it used to wrap round to a large
    /// negative balance, and that was saved).
    /// </summary>
    public static void SetMoneyCount(int count)
    {
        Prefs.SetInt(moneyS, Saturated((long)Prefs.GetInt(moneyS, 0) + count));
        Screen.UpdateMoneyCount(Prefs.GetInt(moneyS, 0));
    }

    static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Spends <paramref name="cost"/> if the balance covers it; otherwise changes nothing.</summary>
    public static void TryBuy(int cost, out bool canBuy)
    {
        canBuy = false;
        if (MoneyCount() >= cost)
        {
            canBuy = true;
            SetMoneyCount(-cost);
        }
    }

    /// <summary>The testers' grant (from the inspector): any amount; a negative one takes coins, never below zero.</summary>
    [Sextant.Command("Grant coins (a negative amount takes them).")]
    public void GrantCoins(int amount = 100)
    {
        SetMoneyCount(Saturated(Math.Max(amount, -(long)MoneyCount())));
        MenuManager.Instance!.menuList.upgrade.DisplayData();
    }

    /// <summary>The fixed grant (bound to a control in the scene); the upgrade rows re-check what is affordable.</summary>
    [Sextant.Command("")]
    public void AddMoney()
    {
        SetMoneyCount(Grant);
        MenuManager.Instance!.menuList.upgrade.DisplayData();
    }
}
