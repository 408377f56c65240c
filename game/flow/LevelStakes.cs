using QuarryGuard.Host;
using QuillonTools.LevelManager.Levels.LevelSequences;
using LevelManagerComponent = QuillonTools.LevelManager.LevelManager;

/// <summary>
/// How much a level asks of the player on the current pass of the looping level sequence: after the last level the
/// sequence plays again from its reset position, and each new pass brings more enemies with more health, and pays
/// more coins for each of them. The first pass plays the levels as authored.
/// </summary>
public readonly record struct LevelStakes(int Pass, float Count, float Health, float Reward)
{
    /// <summary>What each pass after the first adds to the waves' counts, the enemies' health and the coins of a kill.</summary>
    public const float CountPerPass = 0.25f, HealthPerPass = 0.4f, RewardPerPass = 0.3f;

    public static readonly LevelStakes First = ForPass(1);

    public static LevelStakes ForPass(int pass)
    {
        int extra = Math.Max(0, pass - 1);
        return new LevelStakes(Math.Max(1, pass), 1f + CountPerPass * extra, 1f + HealthPerPass * extra, 1f + RewardPerPass * extra);
    }

    /// <summary>The pass of the stored level index <paramref name="index"/> in a sequence of <paramref name="count"/> levels that loops back to <paramref name="resetIndex"/>.</summary>
    public static int PassOf(int index, int count, int resetIndex)
    {
        if (count <= 0 || index < count) return 1;
        int loop = Math.Max(1, count - Math.Clamp(resetIndex, 0, count - 1));
        return 2 + (index - count) / loop;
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
