using QuarryGuard.Host;
using QuillonTools.LevelManager.Levels.Scenes;

namespace QuillonTools.LevelManager.Levels.LevelSequences;

/// <summary>
/// Ranges of indices (loops), each cycling through groups of levels (steps), with a seeded, repeatable choice of
/// the order inside each group, and a cache of the answers given. A loop serves every index from its
/// <see cref="Loop.m_levelMin"/> up to the next loop's; the step of an index is (index − levelMin) mod steps,
/// and inside a step each run of c consecutive indices (c its level count) shares one shuffled order.
/// </summary>
public class LevelSequenceByLoopAndStep : LevelSequence
{
    /// <summary>The answer when the sequence has no loops.</summary>
    public LevelData m_defaultlevel;
    /// <summary>The base seed of the choices inside steps.</summary>
    public int m_seed;
    public List<Loop> m_loops = new();

    [NonSerialized] readonly Dictionary<int, LevelData> m_cachedLevels = new();
    [NonSerialized] LevelData? m_cachedLevel;

    /// <summary>The last answer given or found in the cache.</summary>
    public LevelData? CachedLevel => m_cachedLevel;

    /// <summary>Whether an answer is cached under the index.</summary>
    public bool IsCached(int index) => m_cachedLevels.ContainsKey(index);

    public override LevelData GetLevel(int _index)
    {
        if (m_cachedLevels.TryGetValue(_index, out var cached))
        {
            m_cachedLevel = cached;
            return cached;
        }

        for (int i = m_loops.Count - 1; i >= 0; i--)
        {
            if (m_loops[i].m_levelMin > _index) continue;
            var answer = m_loops[i].GetLevel(_index, m_seed);
            m_cachedLevel = answer;
            m_cachedLevels[_index] = answer;
            return answer;
        }

        if (m_loops.Count == 0) return m_defaultlevel;

        // Below every loop: raise the index by whole rounds of the first loop's steps until that loop serves it.
        var first = m_loops[0];
        int steps = first.NumberOfStep;
        if (steps == 0)
            throw new IndexOutOfRangeException($"the first loop (from level {first.m_levelMin}) has no steps, so level {_index} cannot be placed in it");
        long raised = _index;
        if (raised < first.m_levelMin)
            raised += (first.m_levelMin - raised + steps - 1) / steps * (long)steps;
        int index = (int)raised;
        var result = first.GetLevel(index, m_seed);
        m_cachedLevel = result;
        m_cachedLevels.TryAdd(index, result);
        return result;
    }

    public override List<SceneLevelData> GetSceneLevelsData()
    {
        var list = new List<SceneLevelData>();
        foreach (var loop in m_loops)
            foreach (var step in loop.m_steps)
                foreach (var l in step.m_levels)
                    if (l is SceneLevelData s) list.Add(s);
        return list;
    }

    /// <summary>
    /// A repeatable order of a step's levels: the first level stays first; then, with x the first draw of a
    /// generator seeded with <paramref name="_seed"/>, entry (x mod remaining count) of the rest is taken, again
    /// and again. The order is a pure function of the seed and the list.
    /// </summary>
    public static List<LevelData> ShuffleOrdered(List<LevelData> _list, int _seed)
    {
        var working = new List<LevelData>(_list);
        var result = new List<LevelData>(_list.Count);
        int x = new DeterministicRandom(_seed).Range(0, int.MaxValue);
        if (working.Count == 0) return result;
        result.Add(working[0]);
        working.RemoveAt(0);
        while (working.Count > 0)
        {
            int i = x % working.Count;
            result.Add(working[i]);
            working.RemoveAt(i);
        }
        return result;
    }

    /// <summary>A range of indices, from <see cref="m_levelMin"/>, cycling through its steps.</summary>
    [Serializable]
    public class Loop
    {
        /// <summary>The first index this loop serves.</summary>
        public int m_levelMin;
        public List<Step> m_steps = new();

        public int LevelMin => m_levelMin;
        public int NumberOfStep => m_steps.Count;
        public Step GetStep(int index) => m_steps[index];

        /// <summary>The level of a global index (the step is chosen by the offset in the loop; the step gets the global index).</summary>
        public LevelData GetLevel(int index, int seed)
        {
            if (m_steps.Count == 0)
                throw new IndexOutOfRangeException($"the loop from level {m_levelMin} has no steps");
            return m_steps[(index - m_levelMin) % m_steps.Count].GetLevel(index, seed);
        }
    }

    /// <summary>A group of levels played in a seeded order.</summary>
    [Serializable]
    public class Step
    {
        public List<LevelData> m_levels = new();

        public int LevelCount => m_levels.Count;
        public LevelData GetLevel(int index) => m_levels[index];

        /// <summary>Entry (index mod c) of the order seeded with seed + index div c.</summary>
        public LevelData GetLevel(int index, int seed)
        {
            int c = m_levels.Count;
            if (c == 0)
                throw new IndexOutOfRangeException("a step of the level sequence has no levels");
            var order = ShuffleOrdered(m_levels, unchecked(seed + index / c));
            return order[index % c];
        }
    }
}
