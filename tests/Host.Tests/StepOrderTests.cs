/*
 * Checks the order in which the host calls component steps. Recorder components append
 * "label.step" to one static journal; each test builds objects, runs frames or a scene load, and
 * compares the journal with the expected sequence. As recorders share the journal, the test
 * class's constructor empties it before every test, and several tests clear it again midway so
 * that only the later steps are compared. Labels are set in the callback given to AddComponent,
 * which has to run before the create step for that step to carry its label.
 */
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>Records every step a component gets, in a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";
    void Note(string step) => Journal.Add($"{label}.{step}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnQuit() => Note("quit");
}

/// <summary>
/// Lower orders run first: -1100 comes before -1000, and both come before Recorder, which has no
/// attribute of its own.
/// </summary>
[ExecutionOrder(-1100)] public class EarliestRecorder : Recorder { }
[ExecutionOrder(-1000)] public class EarlyRecorder : Recorder { }
/// <summary>
/// Has no attribute itself: the tree test expects it among the early ones, so the order must come
/// down from the base class.
/// </summary>
public class InheritsEarly : EarlyRecorder { }

public class StepOrderTests : HostTest
{
    public StepOrderTests() => Recorder.Journal.Clear();

    [Fact]
    public void OneObjectRunsCreateEnableStartThenPhysicsUpdateLate()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>(r => r.label = "a");
        // Create and enable run inside AddComponent when the object is active; start waits for the
        // first frame.
        Assert.Equal(new[] { "a.create", "a.enable" }, Recorder.Journal);
        _host.RunFrames(2);
        // 1/60 s frames: the first frame has no physics step yet (0.0167 < 0.02), the second has one
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "a.late", "a.physics", "a.update", "a.late" }, Recorder.Journal);
    }

    [Fact]
    public void ATreeBuiltAtOnceCreatesEverythingBeforeAnyEnableInExecutionOrder()
    {
        // The builder runs during Load, and the steps of what it adds are held back until
        // everything stands. So "plain", added first, is created last, whereas outside a load
        // AddComponent would have created it at once.
        _host.Scenes.Register(0, "Scenes/Order", _ =>
        {
            var root = new SceneObject("root");
            root.AddComponent<Recorder>(r => r.label = "plain");
            var child = new SceneObject("child", root);
            child.AddComponent<EarlyRecorder>(r => r.label = "early");
            child.AddComponent<EarliestRecorder>(r => r.label = "earliest");
            // Ties with "early" at -1000 and is added later; the expected lists keep such ties in
            // the order of adding.
            new SceneObject("other").AddComponent<InheritsEarly>(r => r.label = "inherits");
        });
        _host.Scenes.Load(0);
        Assert.Equal(new[]
        {
            "earliest.create", "early.create", "inherits.create", "plain.create",
            "earliest.enable", "early.enable", "inherits.enable", "plain.enable",
        }, Recorder.Journal);
        Recorder.Journal.Clear();
        _host.RunFrames(1);
        // One step goes over all components before the next step begins. There is no physics entry
        // because a single frame of 1/60 s is shorter than the 0.02 s step.
        Assert.Equal(new[]
        {
            "earliest.start", "early.start", "inherits.start", "plain.start",
            "earliest.update", "early.update", "inherits.update", "plain.update",
            "earliest.late", "early.late", "inherits.late", "plain.late",
        }, Recorder.Journal);
    }

    [Fact]
    public void DestroyedObjectIsFoundUntilTheFrameEndsAndItsStepsRunOnce()
    {
        var o = new SceneObject("doomed");
        var r = o.AddComponent<Recorder>(x => x.label = "d");
        _host.RunFrames(1);
        Recorder.Journal.Clear();
        SceneObject.Destroy(o);
        // The second call must not queue a second teardown; both calls only mark the object, which
        // stays findable until the frame ends.
        SceneObject.Destroy(o);
        Assert.Same(r, _host.FindFirst<Recorder>());
        Assert.False(o.IsDestroyed);
        // With the frame before, this makes 0.033 s, past the 0.02 s step, so a physics step is
        // due; the comparison below filters it out.
        _host.RunFrames(1);
        Assert.True(o.IsDestroyed);
        Assert.Null(_host.FindFirst<Recorder>());
        // it still ran its frame: destruction happens at the end of the frame
        Assert.Equal(new[] { "d.update", "d.late", "d.disable", "d.destroyed" }, Recorder.Journal.Where(s => s != "d.physics"));
        Assert.Equal(1, Recorder.Journal.Count(s => s == "d.destroyed"));
    }

    [Fact]
    public void ImmediateDestructionRunsStepsAtOnce()
    {
        var o = new SceneObject("x");
        o.AddComponent<Recorder>(x => x.label = "x");
        Recorder.Journal.Clear();
        // No frame is run here: both steps must have happened by the time the call returns.
        SceneObject.DestroyImmediate(o);
        Assert.Equal(new[] { "x.disable", "x.destroyed" }, Recorder.Journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void ObjectMadeInactiveCreatesOnFirstActivationAndStartsBeforeItsFirstFrame()
    {
        var o = new SceneObject("later");
        // Switched off before the component is added, so that create and enable are held back as
        // well.
        o.SetActive(false);
        o.AddComponent<Recorder>(x => x.label = "l");
        _host.RunFrames(3);
        Assert.Empty(Recorder.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "l.create", "l.enable" }, Recorder.Journal);
        _host.RunFrames(1);
        // Index 2 is the place right behind create and enable, so nothing of the frame, physics
        // included, may come before start.
        Assert.Equal("l.start", Recorder.Journal[2]);
        Assert.Contains("l.update", Recorder.Journal);
    }

    [Fact]
    public void DisablingAComponentStopsItsStepsAndReenablingResumesWithoutASecondStart()
    {
        var o = new SceneObject("t");
        var r = o.AddComponent<Recorder>(x => x.label = "t");
        _host.RunFrames(1);
        r.Enabled = false;
        // The setter runs the disable step at once, so it is cleared here; a deferred one would
        // turn up in the three frames below.
        Recorder.Journal.Clear();
        _host.RunFrames(3);
        Assert.Empty(Recorder.Journal);
        r.Enabled = true;
        _host.RunFrames(1);
        Assert.Equal("t.enable", Recorder.Journal[0]);
        Assert.DoesNotContain("t.start", Recorder.Journal);
        Assert.Contains("t.update", Recorder.Journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheWholeTreeOnce()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        child.AddComponent<Recorder>(x => x.label = "c");
        var hidden = new SceneObject("hidden", root);
        // Inactive before its component is added, so "h" is never created, and switching the root
        // must not wake it.
        hidden.SetActive(false);
        hidden.AddComponent<Recorder>(x => x.label = "h");
        Recorder.Journal.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "c.disable" }, Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and ignores the parent. It stays true for the child,
        // which therefore comes back with the root, while "hidden" stays off.
        Assert.True(child.ActiveSelf);
        root.SetActive(true);
        Assert.Equal(new[] { "c.disable", "c.enable" }, Recorder.Journal);
        Assert.False(hidden.ActiveInHierarchy);
    }

    class Thrower : Component
    {
        public int updates;
        protected internal override void OnUpdate()
        {
            // Counted before the throw, so failed calls count too: 3 after three frames means the
            // host keeps calling a component that fails.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AFailingStepIsLoggedWithObjectComponentAndStepAndTheGameGoesOn()
    {
        var lines = new List<string>();
        void Collect(LogEntry e) { if (e.Level == LogLevel.Error) lines.Add(e.Message); }
        // The event is static and outlives the test, so the handler is a named function that the
        // finally block can remove.
        Log.Logged += Collect;
        try
        {
            var t = new SceneObject("faulty").AddComponent<Thrower>();
            var r = new SceneObject("fine").AddComponent<Recorder>(x => x.label = "f");
            _host.RunFrames(3);
            Assert.Equal(3, t.updates);
            Assert.Equal(3, Recorder.Journal.Count(s => s == "f.update"));
            Assert.Equal(3, lines.Count);
            Assert.Contains("'faulty'", lines[0]);
            Assert.Contains("Thrower", lines[0]);
            Assert.Contains("Update", lines[0]);
            Assert.Contains("boom", lines[0]);
        }
        finally { Log.Logged -= Collect; }
    }

    [Fact]
    public void QuitStepsRunAtShutdown()
    {
        new SceneObject("q").AddComponent<Recorder>(x => x.label = "q");
        _host.RunFrames(1);
        _host.Shutdown();
        // IndexOf gives -1 for a missing entry, so without this check the comparison below would
        // pass when no quit step ran.
        Assert.Contains("q.quit", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("q.quit") < Recorder.Journal.IndexOf("q.destroyed"));
    }

    class Plain : Component { }

    [Fact]
    public void StepsAClassDoesNotOverrideAreNotListed()
    {
        for (int i = 0; i < 10; i++) new SceneObject("p").AddComponent<Plain>();
        new SceneObject("r").AddComponent<Recorder>();
        _host.RunFrames(2);
        // The private field is looked up by name at run time: renaming _steps breaks this test
        // without a compile error.
        var info = typeof(GameHost).GetField("_steps", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var lists = (StepList[])info.GetValue(_host)!;
        // Recorder overrides the step behind each list and counts once; were the ten Plain
        // components listed too, the count would be 11.
        foreach (var l in lists) Assert.Equal(1, l.Count);
    }
}
