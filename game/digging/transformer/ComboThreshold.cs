using QuarryGuard.Host;

/// <summary>One combo level: from <see cref="triggerCount"/> cubes on, the turret's shot interval is multiplied by <see cref="speedBuff"/>.</summary>
[Serializable]
public class ComboThreshold
{
    /// <summary>Combo length from which this row applies.</summary>
    [ValueRange(1, 10000)]
    public int triggerCount;
    /// <summary>The turret's shot-interval multiplier while this row's buff runs (below 1 is faster).</summary>
    [ValueRange(0.05, 10)]
    public float speedBuff = 1f;

    public ComboThreshold() { }

    public ComboThreshold(int triggerCount, float speedBuff)
    {
        this.triggerCount = triggerCount;
        this.speedBuff = speedBuff;
    }
}

/// <summary>The intake's combo settings (game/assets/combo): the longest pause within a combo and the rising rows.</summary>
public class ComboThresholdsData : DataAsset
{
    /// <summary>The asset the game scene uses.</summary>
    public const string AssetName = "combo/thresholds";

    /// <summary>Longest pause between two cubes of one combo, seconds.</summary>
    [ValueRange(0.05, 60, Unit = "seconds")]
    public float comboTimer = 1f;
    public List<ComboThreshold> thresholds = new();

    /// <summary>Checks the file: at least one row, counts rising, multipliers above 0.</summary>
    public void Check(string file)
    {
        if (!(comboTimer > 0f) || !float.IsFinite(comboTimer))
            throw new AssetException($"{file}: field 'comboTimer': {comboTimer} is not a positive number of seconds", file, "comboTimer");
        if (thresholds.Count == 0)
            throw new AssetException($"{file}: field 'thresholds': the combo needs at least one row", file, "thresholds");
        for (int i = 0; i < thresholds.Count; i++)
        {
            var t = thresholds[i];
            if (t == null)
                throw new AssetException($"{file}: field 'thresholds[{i}]': a row cannot be empty", file, $"thresholds[{i}]");
            if (t.triggerCount < 1)
                throw new AssetException($"{file}: field 'thresholds[{i}].triggerCount': {t.triggerCount} is not a number of cubes", file, $"thresholds[{i}].triggerCount");
            if (i > 0 && t.triggerCount <= thresholds[i - 1].triggerCount)
                throw new AssetException($"{file}: field 'thresholds[{i}].triggerCount': rows must rise ({thresholds[i - 1].triggerCount} then {t.triggerCount})", file, $"thresholds[{i}].triggerCount");
            if (!(t.speedBuff > 0f) || !float.IsFinite(t.speedBuff))
                throw new AssetException($"{file}: field 'thresholds[{i}].speedBuff': {t.speedBuff} is not a positive multiplier", file, $"thresholds[{i}].speedBuff");
        }
    }
}
