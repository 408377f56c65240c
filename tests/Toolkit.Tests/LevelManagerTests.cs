/*
 * Checks loading and unloading of levels made from object templates and from scenes. LevelTestBase
 * sets up a host, loads a game scene that holds the LevelManager, and gathers callbacks, level
 * steps and log lines in LevelJournal, so that a test can compare one ordered list. Template
 * levels load within the call itself, while scene levels finish some frames later, so those tests
 * run frames before they look at the result. In both cases the manager works on a copy of the
 * level data and not on the asset.
 */
using QuarryGuard.Host;
using QuillonTools.LevelManager;
using QuillonTools.LevelManager.Levels;
using QuillonTools.LevelManager.Levels.LevelSequences;
using QuillonTools.LevelManager.Levels.Prefabs;
using QuillonTools.LevelManager.Levels.Scenes;

namespace Toolkit.Tests;

/// <summary>One shared journal for level steps, callbacks and level log lines, in the order they happen.</summary>
public static class LevelJournal
{
    public static readonly List<string> Lines = new();
}

/// <summary>
/// A template level that reports its creation and disabling. The label is set on the template and
/// carried over to the copies, so the journal tells which level a line belongs to.
/// </summary>
public class TestPrefabLevel : PrefabLevel
{
    public string label = "";
    protected override void OnCreate() => LevelJournal.Lines.Add("create " + label);
    protected override void OnDisable() => LevelJournal.Lines.Add("disable " + label);
}

public class TestSceneLevel : SceneLevel
{
    public string label = "";
}

/// <summary>
/// The shared base for the level tests. _manager stays unset until LoadGameScene has run, so a
/// derived test must call that before using it.
/// </summary>
public abstract class LevelTestBase : IDisposable
{
    protected readonly GameHost _host = new(HostOptions.ForTests());
    protected LevelManager _manager = null!;

    protected LevelTestBase()
    {
        // The journal is static and still holds lines from earlier tests, so it is emptied before
        // listening begins.
        LevelJournal.Lines.Clear();
        Log.Logged += OnLog;
    }

    static void OnLog(LogEntry e)
    {
        // Only information lines about levels and load progress are kept; other host messages
        // would upset the exact comparisons.
        if (e.Level == LogLevel.Info && (e.Message.Contains("Level of ") || e.Message.StartsWith("CheckLoadProgression", StringComparison.Ordinal)))
            LevelJournal.Lines.Add("log " + e.Message);
    }

    public void Dispose()
    {
        // Log.Logged is static, so a handler left behind would write each line twice in the next
        // test. It goes before the host is disposed, which keeps shutdown messages out of the
        // journal.
        Log.Logged -= OnLog;
        _host.Dispose();
    }

    protected void LoadGameScene(LevelSequence? sequence)
    {
        // Registering only stores the builder; the manager comes into being when scene 0 is
        // loaded. The sequence is assigned while the component is being added, and null is allowed
        // for the tests without one.
        _host.Scenes.Register(0, "Scenes/Game", _ =>
            _manager = new SceneObject("LevelManager").AddComponent<LevelManager>(m => m.m_levelSequence = sequence!));
        _host.Scenes.Load(0);
    }

    /// <summary>
    /// The id serves as both data id and label, so journal lines and Id values can be compared
    /// directly. The level object is a template that the manager copies on loading.
    /// </summary>
    protected static PrefabLevelData PrefabLevelAsset(string id)
    {
        var template = SceneObject.CreateTemplate("Level " + id);
        template.AddComponent<TestPrefabLevel>(l => l.label = id);
        var data = DataAsset.Create<PrefabLevelData>(id);
        data.m_id = id;
        data.m_levelRef = template;
        return data;
    }

    /// <summary>
    /// The place of a level in this array is the index that LoadLevel and Unload take.
    /// </summary>
    protected static LevelSequenceByLoop Sequence(params LevelData[] levels)
    {
        var s = DataAsset.Create<LevelSequenceByLoop>("sequence");
        s.m_levelsData = levels;
        return s;
    }

    /// <summary>
    /// Returns an action and writes nothing yet; the line appears when the manager calls it.
    /// </summary>
    protected Action Note(string what) => () => LevelJournal.Lines.Add(what);
}

public class TemplateLevelTests : LevelTestBase
{
    readonly PrefabLevelData[] _levels;

    public TemplateLevelTests()
    {
        // The base constructor has already emptied the journal and created the host, so the assets
        // and the scene can be made here.
        _levels = Enumerable.Range(0, 5).Select(i => PrefabLevelAsset("L" + i)).ToArray();
        LoadGameScene(Sequence(_levels));
    }

    [Fact]
    public void TheFirstLoadCopiesTheTemplateUnderTheManagerThenCallsBackThenLogs()
    {
        // The callbacks are start, progress and finish, in that order. No frame is run before the
        // check, so a template level must be complete when LoadLevel returns.
        _manager.LoadLevel(0, Note("start"), null, Note("finish"));
        Assert.Equal(new[] { "start", "create L0", "finish", "log Load PrefabLevel of L0" }, LevelJournal.Lines);

        var active = _manager.ActiveLevelData!;
        Assert.NotSame(_levels[0], active); // a copy, never the asset itself
        Assert.Equal("L0", active.Id);
        // The level in play is recorded on the copy only; the asset must stay unchanged for the
        // next load.
        Assert.Null(_levels[0].Level);
        var level = _manager.GetActiveLevel<PrefabLevel>()!;
        Assert.Same(level, _manager.ActiveLevel);
        Assert.Same(active, level.LevelData);
        Assert.Same(_manager.Transform, level.Transform.Parent);
        // Asking for the wrong kind of level or data gives null, not a cast exception.
        Assert.Null(_manager.GetActiveLevel<SceneLevel>());
        Assert.Same(active, _manager.GetActiveLevelData<PrefabLevelData>());
        Assert.Null(_manager.GetActiveLevelData<SceneLevelData>());
        Assert.Same(active, Assert.Single(_manager.GetAllLoadedLevelData()));
    }

    [Fact]
    public void ALevelChangeTakesTheOldLevelAwayBeforeTheNewStarts()
    {
        _manager.LoadLevel(3);
        var old = _manager.ActiveLevel!;
        // Drops the lines of the first load, so the list below shows only the change.
        LevelJournal.Lines.Clear();

        _manager.LoadLevel(4, Note("start 4"), null, Note("finish 4"));
        Assert.Equal(new[]
        {
            "log Destroy PrefabLevel of L3", "disable L3", "start 4", "create L4", "finish 4", "log Load PrefabLevel of L4",
        }, LevelJournal.Lines);
        // The old level is switched off within the call, which explains "disable L3" before "start
        // 4", but its object is destroyed only as the next frame runs.
        Assert.False(old.SceneObject.ActiveSelf);
        _host.RunFrames(1);
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.Equal("L4", _manager.ActiveLevelData!.Id);
    }

    [Fact]
    public void WithoutAutoUnloadBothLevelsStay()
    {
        _manager.LoadLevel(3);
        var three = _manager.ActiveLevel!;
        // The last argument turns off the automatic unloading of the previous level.
        _manager.LoadLevel(4, null, null, null, false);
        _host.RunFrames(1);
        Assert.True(three.SceneObject.ActiveInHierarchy);
        Assert.Equal("L4", _manager.ActiveLevelData!.Id);
        Assert.Equal(2, _manager.GetAllLoadedLevelData().Count);
    }

    [Fact]
    public void LoadingAnIndexTwiceMakesTwoCopiesWithOneId()
    {
        _manager.LoadLevel(2);
        _manager.LoadLevel(2, null, null, null, false);
        var loaded = _manager.GetAllLoadedLevelData();
        Assert.Equal(2, loaded.Count);
        Assert.NotSame(loaded[0], loaded[1]);
        Assert.Equal(loaded[0].Id, loaded[1].Id);
        // This index counts places in the loaded list, oldest first, not places in the sequence:
        // sequence index 2 was loaded twice and the second copy is at place 1.
        Assert.Same(loaded[1], _manager.GetLoadedLevelDataAt(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _manager.GetLoadedLevelDataAt(2));
    }

    [Fact]
    public void ARequestWithoutLevelDataIsCountedButLoadsNothing()
    {
        var sequence = (LevelSequenceByLoop)_manager.m_levelSequence;
        // The middle slot is emptied on purpose, so a request for index 1 is valid but has no
        // data.
        sequence.m_levelsData = new LevelData[] { _levels[0], null!, _levels[2] };
        int started = 0, finished = 0;
        _manager.LoadLevel(0);
        _manager.LoadLevel(1, () => started++, null, () => finished++, false);
        _manager.LoadLevel(2, null, null, null, false);
        // The empty request still runs its start callback and adds to the counter, which reaches
        // 3, but it never finishes and leaves no entry in the list.
        Assert.Equal(1, started);
        Assert.Equal(0, finished);
        Assert.Equal(3, _manager.LoadedLevelDataCount);
        Assert.Equal(2, _manager.GetAllLoadedLevelData().Count);
    }

    [Fact]
    public void UnloadByIndexAddressesTheOldestCopyAndAMissingOneIsAnError()
    {
        _manager.LoadLevel(1);
        LevelJournal.Lines.Clear();
        _manager.Unload(1, Note("unloaded"));
        Assert.Equal(new[] { "log Destroy PrefabLevel of L1", "disable L1", "unloaded" }, LevelJournal.Lines);
        Assert.Equal("L1", _manager.ActiveLevelData!.Id); // unloading does not clear the active level data

        LevelJournal.Lines.Clear();
        // Index 3 exists in the sequence but is not loaded. The error must come before any
        // callback or log line.
        Assert.Throws<ArgumentOutOfRangeException>(() => _manager.Unload(3, Note("never")));
        Assert.Empty(LevelJournal.Lines);
    }

    /// <summary>
    /// Long play: hundreds of level changes keep only the level in play. Every old copy used to stay in the loaded
    /// list with its destroyed level's object tree, about a hundred kilobytes a level in the game.
    /// </summary>
    [Fact]
    public void LevelChangesKeepOnlyTheLevelInPlayAndLetTheOldLevelsGo()
    {
        // Only weak references are kept here, since a normal one would itself hold the first level
        // in memory.
        var first = LoadAndWatch(0);
        for (int i = 1; i <= 200; i++)
        {
            _manager.LoadLevel(i % 5);
            // Destroyed objects go when a frame runs. Running one only now and then lets several
            // replaced levels wait at the same time.
            if (i % 20 == 0) _host.RunFrames(1);
        }
        _host.RunFrames(1);
        Assert.Same(_manager.ActiveLevelData, Assert.Single(_manager.GetAllLoadedLevelData()));
        // One load before the loop and 200 inside it.
        Assert.Equal(201, _manager.LoadedLevelDataCount); // every request is still counted
        Assert.Single(_host.FindAll<TestPrefabLevel>());
        // The second collection frees objects that the first one only passed on to their
        // finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.copy.IsAlive, "the first level's data copy is still referenced");
        Assert.False(first.level.IsAlive, "the first level's component is still referenced");
    }

    /// <summary>
    /// The strong references live only in this method's stack frame. If it were inlined, the caller
    /// could keep them alive and the memory check would fail for no real reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    (WeakReference copy, WeakReference level) LoadAndWatch(int index)
    {
        _manager.LoadLevel(index);
        return (new WeakReference(_manager.ActiveLevelData), new WeakReference(_manager.ActiveLevel));
    }

    [Fact]
    public void AnUnloadedCopyLeavesTheListSoUnloadingItAgainIsAnError()
    {
        _manager.LoadLevel(1);
        _manager.LoadLevel(2, null, null, null, false);
        // The argument is the sequence index, so L1 goes although L2 is at place 1 of the loaded
        // list.
        _manager.Unload(1, null);
        Assert.Equal(new[] { "L2" }, _manager.GetAllLoadedLevelData().Select(l => l.Id));
        Assert.Throws<ArgumentOutOfRangeException>(() => _manager.Unload(1, Note("never")));

        // a level destroyed without the manager leaves the list too
        SceneObject.DestroyImmediate(_manager.ActiveLevel!.SceneObject);
        Assert.Empty(_manager.GetAllLoadedLevelData());
    }

    [Fact]
    public void UnloadingATemplateLevelWhoseObjectIsGoneOnlyLogsAndCallsBack()
    {
        _manager.LoadLevel(0);
        SceneObject.DestroyImmediate(_manager.ActiveLevel!.SceneObject);
        LevelJournal.Lines.Clear();
        // Called on the data directly, because the manager has already dropped an entry whose
        // level is gone. The "disable" line was cleared with the rest, and there is no object left
        // to write another.
        _manager.ActiveLevelData!.UnloadLevel(Note("done"));
        Assert.Equal(new[] { "log Destroy PrefabLevel of L0", "done" }, LevelJournal.Lines);
    }

    [Fact]
    public void SetActiveOnATemplateLevelOnlyRecordsTheFlag()
    {
        _manager.LoadLevel(0);
        var level = _manager.ActiveLevel!;
        Assert.False(level.IsActivated);
        level.SetActive(true);
        Assert.True(level.IsActivated);
        // A template level has no scene of its own and so no list of root objects.
        Assert.Null(level.RootGameObjects);
    }
}

public class LevelManagerWithoutSequenceTests : LevelTestBase
{
    [Fact]
    public void LoadingLevelDataWithoutASequenceRunsOnlyTheStartCallback()
    {
        LoadGameScene(null);
        var data = PrefabLevelAsset("X");
        int started = 0, finished = 0;
        // Level data handed over directly still needs a sequence. Without one the request is
        // counted and announced, but no copy is made and no level appears.
        _manager.LoadLevel(data, () => started++, null, () => finished++);
        Assert.Equal((1, 0), (started, finished));
        Assert.Null(_manager.ActiveLevelData);
        Assert.Empty(_manager.GetAllLoadedLevelData());
        Assert.Equal(1, _manager.LoadedLevelDataCount);
        Assert.Empty(_host.FindAll<TestPrefabLevel>());
    }

    [Fact]
    public void WithoutAManagerInTheSceneThereIsNoInstance()
    {
        // No scene has been loaded in this test, so no manager exists, and Instance must answer
        // null and not create one.
        Assert.Null(LevelManager.Instance);
        Assert.Empty(_host.FindAll<LevelManager>());
    }
}

public class SceneLevelTests : LevelTestBase
{
    /// <summary>
    /// Builds level data that points to a scene by build index and path; both must match a scene
    /// registered with the host.
    /// </summary>
    SceneLevelData SceneLevelAsset(string id, int buildIndex)
    {
        var data = DataAsset.Create<SceneLevelData>(id);
        data.m_id = id;
        data.m_sceneReference = new SceneReference(buildIndex, "Scenes/" + id);
        return data;
    }

    public SceneLevelTests()
    {
        // The first root has no level and the second carries one on a child, so the search has to
        // pass over roots and look below them. The level in the last root shows that the first
        // match wins.
        _host.Scenes.Register(1, "Scenes/Mine", _ =>
        {
            new SceneObject("decor");
            var root = new SceneObject("level root");
            new SceneObject("level", root).AddComponent<TestSceneLevel>(l => l.label = "first");
            new SceneObject("second root").AddComponent<TestSceneLevel>(l => l.label = "second");
        });
        _host.Scenes.Register(2, "Scenes/Empty", _ => new SceneObject("nothing here"));
    }

    [Fact]
    public void ASceneLevelReportsProgressUntilDoneAndIsFoundTheFrameAfter()
    {
        var mine = SceneLevelAsset("Mine", 1);
        LoadGameScene(Sequence(mine));
        // frame numbers as this test counts them: -1 for the call itself, then 0, 1, 2... for each frame run
        int frame = -1;
        var progressFrames = new List<int>();
        // int.MinValue means "not yet" and cannot clash with a frame number, as those begin at -1.
        int finishFrame = int.MinValue;
        _manager.LoadLevel(0, null, _ => progressFrames.Add(frame), () =>
        {
            finishFrame = frame;
            LevelJournal.Lines.Add("finish");
        });
        // A scene level logs its load when it is requested, before the finish callback; a template
        // level logs after it.
        Assert.Equal("log Load SceneLevel of Mine", LevelJournal.Lines[^1]);

        int doneFrame = int.MinValue;
        // The limit of ten frames makes a load that never ends fail the checks below instead of
        // hanging. If the load is done in frame 1, reports are expected at -1, 0 and 1, and the
        // finish at 3.
        for (frame = 0; frame < 10 && finishFrame == int.MinValue; frame++)
        {
            _host.RunFrames(1);
            if (_host.Scenes.GetSceneByBuildIndex(1) != null && doneFrame == int.MinValue) doneFrame = frame; // the load completed in this frame
        }

        // one report per frame while the host says the load is not done, none once it is
        Assert.Equal(Enumerable.Range(-1, doneFrame + 2), progressFrames);
        // the watch sees the load done on the next frame and finds the level on the frame after that
        Assert.Equal(doneFrame + 2, finishFrame);
        Assert.Equal(new[] { "log CheckLoadProgression Ended ", "finish" }, LevelJournal.Lines.TakeLast(2));

        var level = _manager.GetActiveLevel<TestSceneLevel>()!;
        Assert.Equal("first", level.label); // the first root in the scene's order that carries a level
        var copy = _manager.ActiveLevelData!;
        Assert.Same(copy, level.LevelData);
        // The list holds all roots of the loaded scene, including the one that has nothing to do
        // with the level.
        Assert.Equal(new[] { "decor", "level root", "second root" }, level.RootGameObjects!.Select(r => r.Name));
        // The loaded scene has also become the active one.
        Assert.Same(_host.Scenes.GetSceneByBuildIndex(1), _host.Scenes.ActiveScene);

        // Unlike a template level, a scene level switches each of its root objects on or off along
        // with the flag.
        level.SetActive(false);
        Assert.All(level.RootGameObjects!, r => Assert.False(r.ActiveSelf));
        Assert.False(level.IsActivated);
    }

    [Fact]
    public void TheRoutineRunnerIsMadeOnFirstUseAndGoesWithTheMainScene()
    {
        LoadGameScene(Sequence(SceneLevelAsset("Mine", 1)));
        _manager.LoadLevel(0);
        // The name is the .NET full name of a nested class, with a plus sign before the inner
        // part. Renaming or moving either class breaks this lookup.
        var runner = _host.FindObject("QuillonTools.LevelManager.Levels.Scenes.SceneLevelData+RoutineRunner");
        Assert.NotNull(runner);
        Assert.False(runner!.IsKeptAcrossLoads);
    }

    [Fact]
    public void AnUnloadWaitsForTheSceneServiceThenCallsBack()
    {
        LoadGameScene(Sequence(SceneLevelAsset("Mine", 1)));
        bool loaded = false;
        _manager.LoadLevel(0, null, null, () => loaded = true);
        // Enough frames for the load to complete and the level to be found; the next line makes
        // sure of it before the unload begins.
        _host.RunFrames(8);
        Assert.True(loaded);

        bool unloaded = false;
        _manager.ActiveLevelData!.UnloadLevel(() => unloaded = true);
        Assert.Equal("log Destroy SceneLevel of Mine", LevelJournal.Lines[^1]);
        _host.RunFrames(1);
        // The scene disappears first and the callback follows in a later frame, so code that waits
        // for the callback can rely on the scene being gone.
        Assert.False(unloaded);
        Assert.Null(_host.Scenes.GetSceneByBuildIndex(1)); // the scene went during that frame
        _host.RunFrames(2);
        Assert.True(unloaded);
    }

    [Fact]
    public void ASceneWithoutALevelEndsSilently()
    {
        LoadGameScene(Sequence(SceneLevelAsset("Empty", 2)));
        bool finished = false;
        _manager.LoadLevel(0, null, null, () => finished = true);
        // Ten frames are more than a normal load needs here, so a missing callback means that the
        // search gave up and is not merely late.
        _host.RunFrames(10);
        Assert.False(finished);
        Assert.Null(_manager.ActiveLevelData);
        Assert.DoesNotContain("log CheckLoadProgression Ended ", LevelJournal.Lines);
    }

    [Fact]
    public void ASceneReferenceNamesItsScene()
    {
        var reference = new SceneReference(1, "Scenes/Mine");
        Assert.Equal("Scenes/Mine", reference.ToString());
        Assert.Equal("Scenes/Mine", reference.SceneName);
        Assert.True(reference.IsRegisteredInBuildSettings);
        // A reference that was never filled in has build index -1, which no registered scene uses
        // here.
        Assert.Equal(-1, new SceneReference().SceneBuildIndex);
        // The reference is valid, but its scene is not loaded yet, so there is nothing to return.
        Assert.Null(reference.Scene);
        var scene = reference.LoadSceneByBuildIndex(LoadSceneMode.Additive);
        // Path, name and build index must all lead to the one scene object that the load returned.
        Assert.Same(scene, reference.GetSceneByPath());
        Assert.Same(scene, reference.GetSceneByName());
        Assert.Same(scene, reference.GetSceneByBuildInex());
        // Scene 2 is registered but was not loaded, and asking to unload it throws at once.
        Assert.Throws<ArgumentException>(() => new SceneReference(2, "Scenes/Empty").UnloadSceneByBuildIndexAsync());
    }
}
