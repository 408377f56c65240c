/*
 * Tests the host's clocks, physics pacing, scene loading, component searches and random numbers.
 * Time moves only when a test runs frames, 1/60 s each unless a length is given, so the expected
 * times and step counts can be worked out exactly or to within one step. Small components serve as
 * probes: one counts physics steps, the other carries a tag that shows which objects a search
 * found and in what order.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class TimeAndSceneTests : HostTest
{
    class PhysicsCounter : Component
    {
        public int steps;
        protected internal override void OnPhysicsStep() => steps++;
    }

    class Marker : Component { public string tag = ""; }

    [Fact]
    public void ClocksAdvanceAndTheFixedStepKeepsPace()
    {
        var c = new SceneObject("c").AddComponent<PhysicsCounter>();
        _host.RunFrames(60);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(1f, Time.TimeSinceStart, 3);
        Assert.Equal(1f, Time.RealTimeSinceStart, 3);
        Assert.InRange(c.steps, 49, 50); // 1 s of 0.02 s steps, the first frames wait for the component's start
        // Scales game time but not real time: 60 more frames add 0.5 s to the one and 1 s to the
        // other, and so about 25 physics steps.
        Time.TimeScale = 0.5f;
        _host.RunFrames(60);
        Assert.Equal(1.5f, Time.TimeSinceStart, 3);
        Assert.Equal(2f, Time.RealTimeSinceStart, 3);
        Assert.InRange(c.steps, 74, 75);
    }

    [Fact]
    public void ASlowFrameRunsAtMostTheCapOfPhysicsSteps()
    {
        var c = new SceneObject("c").AddComponent<PhysicsCounter>();
        // Lets the component start first, so that the difference below counts the slow frame's
        // steps alone.
        _host.RunFrames(1);
        int before = c.steps;
        // Unclamped, 5 s would be 250 steps of 0.02 s.
        _host.RunFrame(5f); // a stall: the scaled frame is clamped, the steps capped
        Assert.Equal(_host.Clock.MaxPhysicsStepsPerFrame, c.steps - before);
    }

    [Fact]
    public void SingleLoadsReplaceScenesAndKeepKeptObjects()
    {
        _host.Scenes.Register(0, "Scenes/A", _ => new SceneObject("a").AddComponent<Marker>(m => m.tag = "a"));
        _host.Scenes.Register(1, "Scenes/B", _ => new SceneObject("b").AddComponent<Marker>(m => m.tag = "b"));
        var a = _host.Scenes.Load(0);
        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>(m => m.tag = "kept");
        kept.KeepAcrossLoads();
        Assert.Same(a, _host.Scenes.ActiveScene);
        var b = _host.Scenes.Load("Scenes/B");
        Assert.False(a.IsLoaded);
        Assert.Equal(new[] { "b", "kept" }, _host.FindAll<Marker>().Select(m => m.tag));
        // The short name "A" finds "Scenes/A".
        _host.Scenes.Load("A", LoadSceneMode.Additive);
        // Kept objects come after those of the loaded scenes, even though "kept" was made before
        // this "a". An additive load leaves the active scene as it was.
        Assert.Equal(new[] { "b", "a", "kept" }, _host.FindAll<Marker>().Select(m => m.tag));
        Assert.Same(b, _host.Scenes.ActiveScene);
        Assert.Equal("b", b.RootObjects[0].Name);
    }

    [Fact]
    public void AsynchronousLoadsReportProgressAndFinishOnALaterFrame()
    {
        _host.Scenes.Register(3, "Scenes/Level", _ => new SceneObject("level").AddComponent<Marker>());
        var op = _host.Scenes.LoadAsync(3, LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        _host.RunFrames(1);
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        // Progress has moved, but the scene's builder has not run yet.
        Assert.Null(_host.FindFirst<Marker>());
        // Waits by the service's own constant, so the test holds if the number of load frames
        // changes.
        _host.RunFrames(SceneService.LoadFrames);
        Assert.True(op.IsDone);
        Assert.NotNull(_host.FindFirst<Marker>());
        var unload = _host.Scenes.UnloadAsync(op.Scene!);
        _host.RunFrames(1);
        Assert.True(unload.IsDone);
        Assert.Null(_host.FindFirst<Marker>());
    }

    [Fact]
    public void FindsWalkActiveOrAllObjectsAndChildrenAndParents()
    {
        var root = new SceneObject("root");
        root.AddComponent<Marker>(m => m.tag = "root");
        var off = new SceneObject("off", root);
        off.AddComponent<Marker>(m => m.tag = "off");
        off.SetActive(false);
        var deep = new SceneObject("deep", off);
        Assert.Equal(new[] { "root" }, _host.FindAll<Marker>().Select(m => m.tag));
        Assert.Equal(new[] { "root", "off" }, _host.FindAll<Marker>(includeInactive: true).Select(m => m.tag));
        // Child 0 is "off" itself: a search starting at an inactive object skips even that
        // object's own component by default.
        Assert.Null(root.Transform.GetChild(0).SceneObject.GetComponentInChildren<Marker>());
        Assert.Equal("off", root.GetComponentsInChildren<Marker>(includeInactive: true)[1].tag);
        // The search upwards does return a component on an inactive object.
        Assert.Equal("off", deep.GetComponentInParent<Marker>()!.tag);
    }

    [Fact]
    public void RandomnessIsRepeatableForASeedAndWithinItsRanges()
    {
        var a = new DeterministicRandom(42);
        var b = new DeterministicRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var g = new DeterministicRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound of the whole-number range is exclusive: 6 never comes up. The float
            // range below allows both ends.
            Assert.InRange(g.Range(3, 6), 3, 5);
            Assert.InRange(g.Range(-1f, 1f), -1f, 1f);
            Assert.True(g.InsideUnitCircle().Length() <= 1f);
            Assert.True(g.InsideUnitSphere().Length() <= 1f);
            Assert.Equal(1f, g.OnUnitSphere().Length(), 3);
        }
        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, g.Range(5, 5));
        for (int i = 0; i < 200; i++)
        {
            float n = PerlinNoise.Sample(i * 0.37f, i * 0.11f);
            Assert.InRange(n, 0f, 1f);
        }
        Assert.Equal(PerlinNoise.Sample(1.3f, 2.7f), PerlinNoise.Sample(1.3f, 2.7f));
    }
}
