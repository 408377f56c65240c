using QuarryGuard.Host;

namespace Host.Tests;

public class ReusableRoutineTests : HostTest
{
    /// <summary>Counts down a few frames per run with one body made once; notes every step.</summary>
    sealed class Countdown : Component
    {
        public readonly List<string> Steps = new();
        public int frames = 2;
        /// <summary>Count the steps instead of noting them (a note is a string, which allocates).</summary>
        public bool quiet;
        public int stepCount;
        int _left, _run;
        ReusableRoutine? _body;

        public ReusableRoutine Body() => (_body ??= new ReusableRoutine(First, Next)).Restart();

        bool First()
        {
            _run++;
            _left = frames;
            stepCount++;
            if (!quiet) Steps.Add($"run {_run} first");
            return _left > 0;
        }

        bool Next()
        {
            _left--;
            stepCount++;
            if (!quiet) Steps.Add($"run {_run} left {_left}");
            return _left > 0;
        }
    }

    Countdown NewCountdown() => new SceneObject("countdown").AddComponent<Countdown>();

    [Fact]
    public void TheFirstStepRunsAtOnceThenOneStepAFrameUntilAStepSaysEnd()
    {
        var c = NewCountdown();
        var r = c.StartRoutine(c.Body());
        Assert.Equal(new[] { "run 1 first" }, c.Steps);
        _host.RunFrames(1);
        Assert.True(r.IsRunning);
        _host.RunFrames(1);
        Assert.False(r.IsRunning);
        _host.RunFrames(3);
        Assert.Equal(new[] { "run 1 first", "run 1 left 1", "run 1 left 0" }, c.Steps);
    }

    [Theory]
    [InlineData(false)] // stopped by handle
    [InlineData(true)]  // stopped by the owner's deactivation
    public void StoppedWhileRunningItStepsNoMoreAndARestartBeginsAFreshRun(bool byDeactivation)
    {
        var c = NewCountdown();
        c.frames = 5;
        var r = c.StartRoutine(c.Body());
        _host.RunFrames(1);
        if (byDeactivation) { c.SceneObject.SetActive(false); c.SceneObject.SetActive(true); }
        else c.StopRoutine(r);
        Assert.False(r.IsRunning);
        _host.RunFrames(2);
        Assert.Equal(new[] { "run 1 first", "run 1 left 4" }, c.Steps);

        c.frames = 1;
        var again = c.StartRoutine(c.Body());
        _host.RunFrames(3);
        Assert.False(again.IsRunning);
        Assert.Equal(new[] { "run 1 first", "run 1 left 4", "run 2 first", "run 2 left 0" }, c.Steps);
    }

    [Fact]
    public void ARunThatEndsAtItsFirstStepNeverWaits()
    {
        var c = NewCountdown();
        c.frames = 0;
        var r = c.StartRoutine(c.Body());
        Assert.False(r.IsRunning);
        _host.RunFrames(1);
        Assert.Equal(new[] { "run 1 first" }, c.Steps);
    }

    [Theory]
    [InlineData(false)] // launched, no handle
    [InlineData(true)]  // started with a handle: the body's routine object is reused, the handle is the same each run
    public void RunsStartedAgainAndAgainAllocateNothing(bool withHandle)
    {
        var c = NewCountdown();
        c.frames = 1;
        var handles = new HashSet<Routine>();
        void Round(bool note)
        {
            if (withHandle)
            {
                var r = c.StartRoutine(c.Body());
                if (note) handles.Add(r);
            }
            else c.LaunchRoutine(c.Body());
            _host.RunFrame(_host.Options.FixedFrameSeconds);
            _host.RunFrame(_host.Options.FixedFrameSeconds);
        }
        c.quiet = true;
        for (int i = 0; i < 10; i++) Round(note: true);
        // a run that allocates does so in every pass; the runtime's own first-use work on a loaded machine may
        // fall into one pass, so the quietest of three counts
        long fewest = long.MaxValue;
        int passes = 0;
        for (; passes < 3 && fewest > 0; passes++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Round(note: false);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(2 * (10 + 50 * passes), c.stepCount); // each run took its two steps
        Assert.Equal(0, fewest);
        if (withHandle) Assert.Single(handles);
    }

    [Fact]
    public void ABodyStoppedAndStartedAgainInOneFrameRunsOnceAFrame()
    {
        // the stopped run is still in the scheduler's list until the frame's pass: the new run must not share its entry
        var c = NewCountdown();
        c.frames = 3;
        var first = c.StartRoutine(c.Body());
        c.StopRoutine(first);
        var second = c.StartRoutine(c.Body());
        _host.RunFrames(1);
        Assert.Equal(new[] { "run 1 first", "run 2 first", "run 2 left 2" }, c.Steps);
        _host.RunFrames(3);
        Assert.Equal(new[] { "run 1 first", "run 2 first", "run 2 left 2", "run 2 left 1", "run 2 left 0" }, c.Steps);
        Assert.False(second.IsRunning);
    }
}
