using QuillonTools.LevelManager.Levels.Scenes;

namespace QuillonTools.LevelManager.Levels.LevelSequences;

/// <summary>
/// The levels in play order once, then looped from a reset position: with n levels and reset r, an index i ≥ n
/// plays entry r + ((i − n) mod (n − r)).
/// </summary>
public class LevelSequenceByLoop : LevelSequence
{
    public LevelData[] m_levelsData = Array.Empty<LevelData>();
    /// <summary>The position from which the list repeats after its end; must lie in 0..n − 1.</summary>
    public int m_resetIndex;

    public int NbLevels => m_levelsData.Length;
    public int MaxIndex => m_levelsData.Length - 1;

    public override LevelData GetLevel(int _index) => LoopedEntry(m_levelsData, m_resetIndex, _index);

    /// <summary>The entry an index plays; a negative index or a reset position outside the list is an index error.</summary>
    internal static LevelData LoopedEntry(LevelData[] levels, int reset, int index)
    {
        int n = levels.Length;
        if (index < 0)
            throw new IndexOutOfRangeException($"level index {index} is negative");
        if (index < n) return levels[index];
        if (reset < 0 || reset >= n)
            throw new IndexOutOfRangeException($"reset index {reset} lies outside the {n} levels of the sequence");
        return levels[reset + (index - n) % (n - reset)];
    }

    public override List<SceneLevelData> GetSceneLevelsData()
    {
        var list = new List<SceneLevelData>();
        foreach (var l in m_levelsData)
            if (l is SceneLevelData s) list.Add(s);
        return list;
    }
}
