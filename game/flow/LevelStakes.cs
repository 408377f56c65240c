using QuarryGuard.Host;
using QuillonTools.LevelManager.Levels.LevelSequences;
using LevelManagerComponent = QuillonTools.LevelManager.LevelManager;

/// <summary>
/// How much a level asks of the player on the current pass of the looping level sequence: after the last level the
/// sequence plays again from its reset position, and each new pass brings enemies with more health, paying more
/// coins for each of them, and a few more of them. The first pass plays the levels as authored, for new players; the
/// second brings the enemies' health up to a turret bought through its first rows. From there health and coins grow
/// by the same factor each pass, and the damage rows past the steeper ones raise damage and price by one factor
/// each: every pass asks for about the same few rows more, bought with about the same number of levels' coins, so
/// the upgrades keep up with the stakes. The count grows slowly and stops at <see cref="MaxCount"/>: every
/// enemy takes at least one cube, and the machine can only bring so many. The stakes stop rising at
/// <see cref="MaxPass"/>; the stored "Level" never goes past that pass's last level: after it, the last pass plays
/// again.
/// </summary>
public readonly record struct LevelStakes(int Pass, float Count, float Health, float Reward)
{
    /// <summary>
    /// The enemies' health on the second pass, against the first: the first pass is made for new players, with weak
    /// enemies; from the second on the waves meet a turret bought up to its first ten rows.
    /// </summary>
    public const float SecondPassHealth = 8f;

    /// <summary>What each pass after the second multiplies the enemies' health by, and each after the first the coins of a kill.</summary>
    public const float HealthGrowth = 1.3f, RewardGrowth = 1.3f;

    /// <summary>What each pass after the first adds to the waves' counts, and the most they are multiplied by.</summary>
    public const float CountPerPass = 0.1f, MaxCount = 1.5f;

    /// <summary>
    /// The last pass: the turret's upgrade rows end a little beyond what it asks (a hand-edited "Level" of 1000 would
    /// otherwise make every level unwinnable).
    /// </summary>
    public const int MaxPass = 16;

    public static readonly LevelStakes First = ForPass(1);

    public static LevelStakes ForPass(int pass)
    {
        pass = Math.Min(pass, MaxPass);
        int extra = Math.Max(0, pass - 1);
        float health = extra == 0 ? 1f : SecondPassHealth * MathF.Pow(HealthGrowth, extra - 1);
        return new LevelStakes(Math.Max(1, pass), MathF.Min(MaxCount, 1f + CountPerPass * extra), health, MathF.Pow(RewardGrowth, extra));
    }

    /// <summary>The pass of the stored level index <paramref name="index"/> in a sequence of <paramref name="count"/> levels that loops back to <paramref name="resetIndex"/>.</summary>
    public static int PassOf(int index, int count, int resetIndex)
    {
        if (count <= 0 || index < count) return 1;
        return 2 + (index - count) / LoopLength(count, resetIndex);
    }

    /// <summary>Levels played on each pass after the first: from the reset position to the last.</summary>
    static int LoopLength(int count, int resetIndex) => Math.Max(1, count - Math.Clamp(resetIndex, 0, count - 1));

    /// <summary>The highest stored index the sequence plays: the last level of the last pass.</summary>
    public static int LastIndex(int count, int resetIndex)
    {
        if (count <= 0) return int.MaxValue;
        long last = count + (long)(MaxPass - 1) * LoopLength(count, resetIndex) - 1;
        return (int)Math.Min(last, int.MaxValue);
    }

    /// <summary>
    /// <paramref name="index"/> within the last pass: an index beyond it becomes the same level of the sequence on
    /// the last pass; others stay as they are.
    /// </summary>
    public static int Bounded(int index, int count, int resetIndex)
    {
        int last = LastIndex(count, resetIndex);
        if (index <= last) return index;
        int loop = LoopLength(count, resetIndex);
        int firstOfLast = last - loop + 1;
        return firstOfLast + (int)(((long)index - firstOfLast) % loop);
    }

    /// <summary><see cref="Bounded"/> in the level manager's looping sequence (other sequences have no passes).</summary>
    public static int Playable(int index) =>
        LevelManagerComponent.Instance?.m_levelSequence is LevelSequenceByLoop loop
            ? Bounded(index, loop.m_levelsData.Length, loop.m_resetIndex)
            : index;

    /// <summary>
    /// Says so when a level asked for on the command line (`--level`) lies past the last level of the list: which
    /// level of the list it plays, on which pass. Nothing for a level within the list.
    /// </summary>
    public static void WarnIfPastTheList(int asked)
    {
        if (LevelManagerComponent.Instance?.m_levelSequence is not LevelSequenceByLoop loop || loop.m_levelsData.Length == 0) return;
        int count = loop.m_levelsData.Length;
        if (asked < count) return;
        int played = Prefs.GetInt("Level", 0); // as the game manager took it in (beyond the last pass, the last pass)
        int reset = Math.Clamp(loop.m_resetIndex, 0, count - 1);
        int position = played < count ? played : reset + (played - count) % LoopLength(count, reset);
        Log.Warning($"--level {asked} is past the last level ({count - 1}; levels count from 0): it plays level {position} " +
            $"of the list again, on pass {PassOf(played, count, reset)} of the levels (more enemies, more health)");
    }

    /// <summary>The stakes of the level in play: the stored "Level" in the level manager's looping sequence.</summary>
    public static LevelStakes Current()
    {
        if (LevelManagerComponent.Instance?.m_levelSequence is not LevelSequenceByLoop loop) return First;
        return ForPass(PassOf(Prefs.GetInt("Level", 0), loop.m_levelsData.Length, loop.m_resetIndex));
    }

    /// <summary>A wave of <paramref name="authored"/> enemies on this pass.</summary>
    public int Scaled(int authored) => Math.Max(1, (int)MathF.Ceiling(authored * Count - 1e-4f));
}
