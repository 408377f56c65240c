/*
 * Checks which level a sequence gives for an index, for a plain loop, a loop with a hub, and loops
 * made of steps with seeded shuffling. L and Levels make level assets with known ids, ByLoop and
 * StepExample build sequences from them, and the tests compare answers by reference or by id. Step
 * sequences remember an answer once given, so the repeatability test also asks a second, freshly
 * built sequence.
 */
using QuarryGuard.Host;
using QuillonTools.LevelManager.Levels;
using QuillonTools.LevelManager.Levels.LevelSequences;
using QuillonTools.LevelManager.Levels.Prefabs;
using QuillonTools.LevelManager.Levels.Scenes;
using Loop = QuillonTools.LevelManager.Levels.LevelSequences.LevelSequenceByLoopAndStep.Loop;
using Step = QuillonTools.LevelManager.Levels.LevelSequences.LevelSequenceByLoopAndStep.Step;

namespace Toolkit.Tests;

public class LevelSequenceTests
{
    static LevelData L(string id)
    {
        var d = DataAsset.Create<PrefabLevelData>(id);
        d.m_id = id;
        return d;
    }

    static LevelData[] Levels(int n) => Enumerable.Range(0, n).Select(i => L("L" + i)).ToArray();

    static LevelSequenceByLoop ByLoop(int n, int reset) =>
        new() { m_levelsData = Levels(n), m_resetIndex = reset };

    /// <summary>
    /// Past the end of the list, the entry is reset + (index − count) mod (count − reset). With ten
    /// levels and reset 3, seven entries replay: 16 gives 3 + 6 = 9, 17 gives 3 + 7 mod 7 = 3, and
    /// 100 gives 3 + 90 mod 7 = 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 3)]
    [InlineData(16, 9)]
    [InlineData(17, 3)]
    [InlineData(24, 3)]
    [InlineData(100, 9)]
    public void ALoopReplaysFromItsResetIndex(int index, int entry)
    {
        var s = ByLoop(10, 3);
        Assert.Same(s.m_levelsData[entry], s.GetLevel(index));
        Assert.Equal(10, s.NbLevels);
        Assert.Equal(9, s.MaxIndex);
    }

    [Fact]
    public void ResetZeroRepeatsTheWholeList()
    {
        var s = ByLoop(4, 0);
        Assert.Equal(new[] { "L0", "L1", "L2", "L3", "L0", "L1", "L2", "L3", "L0" }, Enumerable.Range(0, 9).Select(i => s.GetLevel(i).Id));
    }

    /// <summary>
    /// The cases are a negative index, a reset index equal to the count, which leaves nothing to
    /// replay, and a negative reset index. In the last, −1 + (11 − 10) mod 11 would come to the
    /// valid entry 0, so the computed entry alone would not reveal the bad setting.
    /// </summary>
    [Theory]
    [InlineData(10, 3, -1)]
    [InlineData(10, 10, 10)]
    [InlineData(10, -1, 11)]
    public void IndicesOutsideTheListAreIndexErrors(int n, int reset, int index)
    {
        var s = ByLoop(n, reset);
        Assert.Throws<IndexOutOfRangeException>(() => s.GetLevel(index));
        Assert.Same(s.m_levelsData[n - 1], s.GetLevel(n - 1)); // indices inside the list still answer
    }

    [Fact]
    public void TheHubAnswersNegativeIndices()
    {
        var hub = L("hub");
        var s = new LevelSequenceByLoopAndHub { m_levelsData = Levels(3), m_resetIndex = 1, m_hubData = hub };
        Assert.Same(hub, s.GetLevel(-1));
        Assert.Same(hub, s.GetLevel(-40));
        Assert.Same(s.m_levelsData[0], s.GetLevel(0));
        // Index 3 is the first past the list, and entries 1 and 2 replay: 1 + (3 − 3) mod 2 = 1.
        Assert.Same(s.m_levelsData[1], s.GetLevel(3));
    }

    [Fact]
    public void SceneLevelsAreListedInStorageOrderWithDuplicates()
    {
        var scene = DataAsset.Create<SceneLevelData>("s");
        var hubScene = DataAsset.Create<SceneLevelData>("hub");
        var hub = new LevelSequenceByLoopAndHub { m_levelsData = new[] { scene, L("p"), scene }, m_hubData = hubScene };
        // The prefab level is left out, the repeated scene stays twice, and the hub's scene comes
        // after the list.
        Assert.Equal(new[] { scene, scene, hubScene }, hub.GetSceneLevelsData());
        var step = new LevelSequenceByLoopAndStep();
        step.m_loops.Add(new Loop { m_steps = { new Step { m_levels = { L("a"), scene } }, new Step { m_levels = { hubScene } } } });
        Assert.Equal(new[] { scene, hubScene }, step.GetSceneLevelsData());
    }

    // loops at 0 (steps: [a], [b, c]) and at 5 ([d, e, f])
    static (LevelSequenceByLoopAndStep seq, Dictionary<string, LevelData> byId) StepExample(int seed)
    {
        var byId = "abcdef".ToDictionary(c => c.ToString(), c => L(c.ToString()));
        var seq = new LevelSequenceByLoopAndStep { m_seed = seed };
        seq.m_loops.Add(new Loop { m_levelMin = 0, m_steps = { new Step { m_levels = { byId["a"] } }, new Step { m_levels = { byId["b"], byId["c"] } } } });
        seq.m_loops.Add(new Loop { m_levelMin = 5, m_steps = { new Step { m_levels = { byId["d"], byId["e"], byId["f"] } } } });
        return (seq, byId);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(123456)]
    public void LoopsAndStepsFollowTheExample(int seed)
    {
        var (seq, byId) = StepExample(seed);
        // The loop is chosen by m_levelMin, the step by (index − m_levelMin) mod step count, and
        // the place in the step by index div step count. Index 2 gives 2 mod 2 = 0, so [a]; index
        // 3 gives step 1, [b, c], at place 3 div 2 = 1, so c.
        Assert.Same(byId["a"], seq.GetLevel(2));
        Assert.Same(byId["c"], seq.GetLevel(3)); // a step of two levels keeps its stored order
        Assert.Same(byId["d"], seq.GetLevel(6)); // every order of d, e, f begins with d

        // The place counts from the whole index, not from the loop's start: 5 mod 3 = 2, whereas 5
        // − 5 = 0 would give d.
        var five = seq.GetLevel(5);
        Assert.True(five == byId["e"] || five == byId["f"]);
        // position 2 of the order seeded with seed + 5 div 3
        var order = LevelSequenceByLoopAndStep.ShuffleOrdered(new List<LevelData> { byId["d"], byId["e"], byId["f"] }, seed + 1);
        Assert.Same(order[2], five);
    }

    [Fact]
    public void AnIndexBelowEveryLoopIsRaisedIntoTheFirstAndCachedUnderTheRaisedIndex()
    {
        var levels = Levels(3);
        var seq = new LevelSequenceByLoopAndStep { m_seed = 4 };
        seq.m_loops.Add(new Loop { m_levelMin = 2, m_steps = { new Step { m_levels = { levels[0] } }, new Step { m_levels = { levels[1] } }, new Step { m_levels = { levels[2] } } } });

        // Raising only as far as the minimum of 2 would pick step 0 and give levels[0]; going up
        // by the three steps, from 0 to 3, gives levels[1].
        var answer = seq.GetLevel(0); // answered as index 3: step (3 − 2) mod 3 = 1
        Assert.Same(levels[1], answer);
        Assert.True(seq.IsCached(3));
        Assert.False(seq.IsCached(0));
        Assert.Same(answer, seq.CachedLevel);
        Assert.Same(levels[1], seq.GetLevel(3));
    }

    [Fact]
    public void AnswersAreCachedAndStable()
    {
        var (seq, _) = StepExample(11);
        // Index 8 lands on place 8 mod 3 = 2, which the shuffle can change. An index on place 0
        // would give d for any seed and show nothing about repeatability.
        var first = seq.GetLevel(8);
        Assert.True(seq.IsCached(8));
        Assert.Same(first, seq.GetLevel(8));
        Assert.Same(first, seq.CachedLevel);
        var (fresh, _) = StepExample(11);
        // Compared by id because the second StepExample call made its own level objects.
        Assert.Equal(first.Id, fresh.GetLevel(8).Id); // the same settings give the same answer
    }

    [Fact]
    public void WithoutLoopsEveryIndexGivesTheDefaultLevel()
    {
        var def = L("default");
        var seq = new LevelSequenceByLoopAndStep { m_defaultlevel = def };
        Assert.Same(def, seq.GetLevel(0));
        Assert.Same(def, seq.GetLevel(99));
        Assert.False(seq.IsCached(0));
    }

    [Fact]
    public void EmptyStepsAndLoopsAreIndexErrors()
    {
        var seq = new LevelSequenceByLoopAndStep();
        seq.m_loops.Add(new Loop { m_levelMin = 0, m_steps = { new Step() } });
        Assert.Throws<IndexOutOfRangeException>(() => seq.GetLevel(0));
        var noSteps = new LevelSequenceByLoopAndStep();
        noSteps.m_loops.Add(new Loop { m_levelMin = 5 });
        Assert.Throws<IndexOutOfRangeException>(() => noSteps.GetLevel(6));
        Assert.Throws<IndexOutOfRangeException>(() => noSteps.GetLevel(1)); // cannot be raised into a loop without steps
    }

    [Fact]
    public void ShuffleOrderedKeepsTheFirstAndIsAPureFunctionOfTheSeed()
    {
        var list = Levels(6).ToList();
        for (int seed = 0; seed < 50; seed++)
        {
            var order = LevelSequenceByLoopAndStep.ShuffleOrdered(list, seed);
            Assert.Same(list[0], order[0]);
            Assert.Equal(list.Select(l => l.Id).OrderBy(x => x), order.Select(l => l.Id).OrderBy(x => x));
            Assert.Equal(order, LevelSequenceByLoopAndStep.ShuffleOrdered(list, seed));

            // one draw x, then entry x mod (remaining count) each time
            int x = new DeterministicRandom(seed).Range(0, int.MaxValue);
            var working = list.Skip(1).ToList();
            var expected = new List<LevelData> { list[0] };
            // Both uses of x % working.Count see the same count, so the entry added is the one
            // removed. With x = 7 the picks are 2, 3, 1, 1, 0, which gives L0, L3, L5, L2, L4, L1.
            while (working.Count > 0) { expected.Add(working[x % working.Count]); working.RemoveAt(x % working.Count); }
            Assert.Equal(expected, order);
        }
        Assert.Equal(6, list.Count); // the list itself is left alone
    }
}
