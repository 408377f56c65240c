using QuarryGuard.Host;
using QuillonTools.LevelManager.Levels.LevelSequences;
using LevelManagerComponent = QuillonTools.LevelManager.LevelManager;

/// <summary>
/// How much a level asks of the player on the current pass of the looping level sequence: after the last level the
/// sequence plays again from its reset position, and each new pass brings more enemies with more health, and pays
/// more coins for each of them. The first pass plays the levels as authored. The stakes stop rising at
/// <see cref="MaxPass"/>, the last pass the bot still wins levels on with the upgrades of one run; the stored "Level"
/// never goes past that pass's last level: after it, the last pass plays again.
/// </summary>
public readonly record struct LevelStakes(int Pass, float Count, float Health, float Reward)
{
    /// <summary>What each pass after the first adds to the waves' counts, the enemies' health and the coins of a kill.</summary>
    public const float CountPerPass = 0.25f, HealthPerPass = 0.4f, RewardPerPass = 0.3f;

    /// <summary>
    /// The last pass. On pass 11 and beyond the bot, upgrading as it goes from a fresh start, wins few levels and from
    /// pass 16 none; a hand-edited "Level" of 1000 made every level unwinnable.
    /// </summary>
    public const int MaxPass = 10;

    public static readonly LevelStakes First = ForPass(1);

    public static LevelStakes ForPass(int pass)
    {
        pass = Math.Min(pass, MaxPass);
        int extra = Math.Max(0, pass - 1);
        return new LevelStakes(Math.Max(1, pass), 1f + CountPerPass * extra, 1f + HealthPerPass * extra, 1f + RewardPerPass * extra);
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
