using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

/// <summary>The five kinds of upgrade: three for the machine, two for the turret.</summary>
public enum UpgradeType
{
    /// <summary>The machine's movement speed.</summary>
    Speed = 0,
    /// <summary>The drill's damage to cubes.</summary>
    Power = 1,
    /// <summary>The shovel's scale.</summary>
    Size = 2,
    /// <summary>Damage of each turret shot.</summary>
    Damage = 3,
    /// <summary>Seconds between turret shots (smaller is faster).</summary>
    FireRate = 4,
}

/// <summary>One level of an upgrade table: the price to reach it and the upgraded quantity there.</summary>
[Serializable]
public class ValueCost
{
    /// <summary>Price to reach this level (never charged for the starting row).</summary>
    public int Cost;
    /// <summary>The upgraded quantity at this level.</summary>
    public float Value;

    public ValueCost() { }

    public ValueCost(int cost, float value) { Cost = cost; Value = value; }
}

/// <summary>
/// One kind of upgrade: its table of levels and the current level. Shared by reference between the upgrade manager,
/// the upgrade screen and the turret. The upgrade manager keeps the current level in the preferences
/// (<see cref="PrefKey"/>), so what the player paid for survives a restart of the game.
/// </summary>
public class UpgradeData : DataAsset
{
    /// <summary>Prefix of the preference keys that hold the tables' levels ("Upgrade_speed" and the like).</summary>
    public const string PrefKeyPrefix = "Upgrade_";

    /// <summary>The preference key of this table's level: the prefix and the asset's name (its kind when unnamed).</summary>
    public string PrefKey => PrefKeyPrefix + (name.Length > 0 ? name : type.ToString());

    public UpgradeType type;
    /// <summary>The kind's icon (drawn by the scene builder; it has no file form).</summary>
    [NonSerialized] public Sprite? sprite;
    /// <summary>The kind's display name.</summary>
    public string Name = "";
    /// <summary>Index of the current row of <see cref="ValueCost"/>; 0 is the starting level.</summary>
    public int ActualLevel;
    /// <summary>The level table: row 0 is the starting level, the last row the top level.</summary>
    public List<ValueCost> ValueCost = new();

    /// <summary>The value of the current level.</summary>
    public float GetActualValue() => ValueCost[ActualLevel].Value;

    /// <summary>Back to the starting level.</summary>
    public void Reset() => ActualLevel = 0;

    /// <summary>True at the top level: nothing more to buy.</summary>
    public bool IsMaxed => ActualLevel + 1 >= ValueCost.Count;

    /// <summary>The price of the next level (only meaningful below the top level).</summary>
    public int NextCost => ValueCost[ActualLevel + 1].Cost;

    /// <summary>
    /// The values a kind may take. Outside them play locks up without an error: a machine of speed 0 never moves and
    /// one of 1e30 leaves the world, a drill of power 0 never digs, a shovel of size 0 has no blade, a shot of 0 or
    /// negative damage never kills, a turret waiting very long between shots never fires.
    /// </summary>
    public static (float low, float high, string unit) Range(UpgradeType type) => type switch
    {
        UpgradeType.Speed => (0.5f, 50f, "units per second"),
        UpgradeType.Power => (0.01f, 10_000f, "damage of a drill bite"),
        UpgradeType.Size => (0.1f, 20f, "shovel scale"),
        UpgradeType.Damage => (0.01f, 1_000_000f, "damage of a shot"),
        UpgradeType.FireRate => (0.02f, 10f, "seconds between shots"),
        _ => (float.MinValue, float.MaxValue, "any value"),
    };

    /// <summary>Checks that the tables loaded from <paramref name="names"/> hold one table of every kind.</summary>
    public static void CheckKinds(IReadOnlyList<UpgradeData> tables, IReadOnlyList<string> names)
    {
        foreach (UpgradeType type in Enum.GetValues<UpgradeType>())
        {
            bool found = false;
            foreach (var t in tables) if (t.type == type) { found = true; break; }
            if (!found)
                throw new AssetException($"the upgrade tables ({string.Join(", ", names)}) have no table of kind {type}", Assets.PathOf(names[0]), "type");
        }
    }

    /// <summary>Checks a table read from a file; faults are reported with the file and the field.</summary>
    public void Check(string file)
    {
        if (ValueCost.Count == 0)
            throw new AssetException($"{file}: field 'ValueCost': an upgrade table needs at least its starting row", file, "ValueCost");
        for (int i = 0; i < ValueCost.Count; i++)
        {
            if (ValueCost[i] == null)
                throw new AssetException($"{file}: field 'ValueCost[{i}]': a row cannot be empty", file, $"ValueCost[{i}]");
            if (ValueCost[i].Cost < 0)
                throw new AssetException($"{file}: field 'ValueCost[{i}].Cost': a price cannot be negative ({ValueCost[i].Cost})", file, $"ValueCost[{i}].Cost");
            if (!float.IsFinite(ValueCost[i].Value))
                throw new AssetException($"{file}: field 'ValueCost[{i}].Value': not a number", file, $"ValueCost[{i}].Value");
            var (low, high, unit) = Range(type);
            float v = ValueCost[i].Value;
            if (!(v >= low && v <= high))
                throw new AssetException($"{file}: field 'ValueCost[{i}].Value': a {type} of {v} is outside {low} to {high} ({unit})", file, $"ValueCost[{i}].Value");
        }
        if (ActualLevel < 0 || ActualLevel >= ValueCost.Count)
            throw new AssetException($"{file}: field 'ActualLevel': {ActualLevel} is outside the table's {ValueCost.Count} rows", file, "ActualLevel");
    }
}
