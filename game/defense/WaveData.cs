using QuarryGuard.Host;

/// <summary>One wave of a lane's plan: after its delay, its enemies come one by one.</summary>
[Serializable]
public class Wave
{
    /// <summary>Seconds to wait before the wave's enemies start coming.</summary>
    [ValueRange(0, 300, Unit = "seconds")]
    public float delay;
    /// <summary>Enemies in the wave.</summary>
    [ValueRange(1, 1000)]
    public int spawnCount;
    /// <summary>The kind of all enemies of the wave.</summary>
    public EnemyType type;

    public Wave() { }

    public Wave(float delay, int spawnCount, EnemyType type)
    {
        this.delay = delay;
        this.spawnCount = spawnCount;
        this.type = type;
    }
}

/// <summary>A lane's wave plan (game/assets/waves): its waves in playing order and the time between two enemies.</summary>
public class WaveData : DataAsset
{
    public List<Wave> waves = new();
    /// <summary>Seconds between two enemies of a wave.</summary>
    [ValueRange(0.1, 60, Unit = "seconds")]
    public float spawnInterval = 1f;
    /// <summary>The plan's enemies start with their kind's health times this.</summary>
    [ValueRange(0.05, 100)]
    public float healthScale = 1f;

    /// <summary>The most enemies a plan, and a level's plans together, may hold: their count must fit an integer.</summary>
    public const int MaxTotalEnemies = int.MaxValue;

    /// <summary>Enemies of the whole plan: the sum of the waves' counts (0 for an empty plan).</summary>
    public int GetTotalEnemyCount()
    {
        int total = 0;
        for (int i = 0; i < waves.Count; i++) total += waves[i].spawnCount;
        return total;
    }

    /// <summary>Checks a plan read from a file; faults are reported with the file and the field.</summary>
    public void Check(string file)
    {
        if (waves.Count == 0)
            throw new AssetException($"{file}: field 'waves': a plan needs at least one wave", file, "waves");
        if (!(healthScale > 0f) || !float.IsFinite(healthScale))
            throw new AssetException($"{file}: field 'healthScale': {healthScale} is not a positive factor", file, "healthScale");
        if (!(spawnInterval > 0f) || !float.IsFinite(spawnInterval))
            throw new AssetException($"{file}: field 'spawnInterval': {spawnInterval} is not a positive number of seconds", file, "spawnInterval");
        long total = 0;
        for (int i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            if (w == null)
                throw new AssetException($"{file}: field 'waves[{i}]': a wave cannot be empty", file, $"waves[{i}]");
            if (!(w.delay >= 0f) || !float.IsFinite(w.delay))
                throw new AssetException($"{file}: field 'waves[{i}].delay': {w.delay} is not a number of seconds of 0 or more", file, $"waves[{i}].delay");
            // A wave of 0 enemies would keep spawning its kind until the whole plan is out and skip the later waves.
            if (w.spawnCount <= 0)
                throw new AssetException($"{file}: field 'waves[{i}].spawnCount': a wave needs at least one enemy ({w.spawnCount})", file, $"waves[{i}].spawnCount");
            // a total past the integer range wrapped to a negative count: no enemy ever came and the level never ended
            total += w.spawnCount;
            if (total > MaxTotalEnemies)
                throw new AssetException($"{file}: field 'waves[{i}].spawnCount': the plan's enemies add up to {total}, more than {MaxTotalEnemies}", file, $"waves[{i}].spawnCount");
        }
    }
}
