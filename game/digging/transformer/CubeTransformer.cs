using System.Collections;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

/// <summary>
/// The crusher's intake: every cube that arrives is handed to the turret's clip. Cubes that arrive less than
/// <see cref="comboTimer"/> seconds apart form a combo; from the first threshold's count on, every cube of the combo
/// tells the turret its combo level, and every cube publishes the combo's length on <see cref="onComboIncreased"/>.
/// </summary>
public class CubeTransformer : Component
{
    /// <summary>The crusher's body, told of every cube that goes through.</summary>
    public Transformer? transformer;
    [NotCopied] public int comboCount;
    [NotCopied] public bool isCounting;
    /// <summary>Longest pause between two cubes of one combo, seconds.</summary>
    public float comboTimer = 1f;
    [NotCopied] public float actualTimer;
    /// <summary>Raised with the combo's length for every new cube.</summary>
    public IntEventSO onComboIncreased;
    /// <summary>The turret that receives the cubes.</summary>
    public Cannon cannon;
    /// <summary>Ascending combo levels; without any, cubes still feed the turret and count, with no combo levels.</summary>
    public List<ComboThreshold> comboThresholds = new();
    [NotCopied] public int minThreshold;

    protected override void OnCreate()
    {
        _combo = new ReusableRoutine(ComboFirst, ComboStep);
        ReserveRoutines(1);
    }

    static readonly PerRun<object> _toldNoRows = new();

    protected override void OnStart()
    {
        if (comboThresholds.Count > 0)
        {
            minThreshold = comboThresholds[0].triggerCount;
            return;
        }
        // no row to reach: the cubes still go to the clip and combos are still counted and shown
        minThreshold = int.MaxValue;
        if (_toldNoRows.Value != null) return;
        _toldNoRows.Value = this;
        Log.Warning("the crusher's intake has no combo rows: cubes feed the turret, combos give no fire-rate bonus");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var cube = other.SceneObject.GetComponent<Digcube>();
        if (cube == null) return;
        cube.StackOnTurret(cannon, out bool countIt);
        if (!countIt) return;
        GameStats.CubesCrushed++;
        transformer?.OnCubeFell();

        comboCount++;
        // the level's best combo counts the running one too: a report sent before it ends (continue tapped
        // mid-combo) must not miss it
        var stats = CustomAnalytics.Instance;
        if (stats.IsAlive()) stats!.bestCombo = Math.Max(stats.bestCombo, comboCount);
        if (comboCount >= minThreshold)
        {
            ChooseLevel(comboThresholds, comboCount, out float bonus, out int level);
            cannon.OnComboThreshold(bonus, level);
        }
        onComboIncreased.Raise(comboCount);

        actualTimer = comboTimer;
        if (!isCounting) LaunchRoutine(Combo());
    }

    /// <summary>
    /// The row a combo of <paramref name="count"/> cubes reaches: the last row (from the end down to the second)
    /// whose count it has reached, else the first. The level counts rows from 1.
    /// </summary>
    public static void ChooseLevel(List<ComboThreshold> rows, int count, out float bonus, out int level)
    {
        for (int i = rows.Count - 1; i >= 1; i--)
        {
            if (rows[i].triggerCount <= count)
            {
                level = i + 1;
                bonus = rows[i].speedBuff;
                return;
            }
        }
        level = 1;
        bonus = rows[0].speedBuff;
    }

    // the combo routine's body, made with the intake: a combo starts with every first cube after a pause
    ReusableRoutine? _combo;

    /// <summary>A combo's life: counted at once, then it runs while cubes keep coming within the timer.</summary>
    IEnumerator Combo() => _combo!.Restart();

    bool ComboFirst()
    {
        var stats = CustomAnalytics.Instance;
        if (stats.IsAlive()) stats!.comboCount++;
        isCounting = true;
        return true;
    }

    bool ComboStep()
    {
        if (isCounting && actualTimer > 0f)
        {
            actualTimer -= Time.DeltaTime;
            return true;
        }
        var stats = CustomAnalytics.Instance;
        if (stats.IsAlive()) stats!.bestCombo = Math.Max(stats.bestCombo, comboCount);
        isCounting = false;
        comboCount = 0;
        actualTimer = comboTimer;
        return false;
    }
}
