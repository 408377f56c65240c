/*
 * Sends negative indices straight to the hub and the rest through the wrap-around lookup shared
 * with LevelSequenceByLoop, so the hub takes no part in the loop.
 */
using QuillonTools.LevelManager.Levels.Scenes;

namespace QuillonTools.LevelManager.Levels.LevelSequences;

/// <summary>A looped list of levels, plus a hub level reached with any negative index.</summary>
public class LevelSequenceByLoopAndHub : LevelSequence
{
    public LevelData[] m_levelsData = Array.Empty<LevelData>();
    /// <summary>
    /// Checked only once an index passes the list's end: with 5 levels and reset 2, index 8 wraps
    /// to entry 2 + (8 − 5) mod 3 = 2.
    /// </summary>
    public int m_resetIndex;
    /// <summary>The hub level.</summary>
    public LevelData m_hubData;

    public int NbLevels => m_levelsData.Length;
    public int MaxIndex => m_levelsData.Length - 1;

    public override LevelData GetLevel(int _index) =>
        _index < 0 ? m_hubData : LevelSequenceByLoop.LoopedEntry(m_levelsData, m_resetIndex, _index);

    public override List<SceneLevelData> GetSceneLevelsData()
    {
        var list = new List<SceneLevelData>();
        foreach (var l in m_levelsData)
            if (l is SceneLevelData s) list.Add(s);
        // An unset or non-scene hub fails this type test and is left out.
        if (m_hubData is SceneLevelData hub) list.Add(hub);
        return list;
    }
}
