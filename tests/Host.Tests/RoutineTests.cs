/*
 * Steps iterator bodies on components and checks in which frame the scheduler resumes, ends or
 * reuses them. A routine test makes an owner, starts or launches a static iterator that writes to
 * a list, advances `_host` by frames or seconds, and compares the list with the steps expected. A
 * body's first step runs inside the start call, so lists hold an entry before any frame has run.
 * StartRoutine gives a handle to query or stop the run; LaunchRoutine is used without one, on
 * bookkeeping that later runs take over.
 */
using System.Collections;
using QuarryGuard.Host;

namespace Host.Tests;

public class RoutineTests : HostTest
{
    class Owner : Component { }

    Owner MakeOwner() => new SceneObject("owner").AddComponent<Owner>();

    /// <summary>
    /// The same `wait` object is yielded twice, so a timed wait has to count afresh at each yield.
    /// The list's length tells how many waits have ended.
    /// </summary>
    static IEnumerator Count(List<int> into, object? wait)
    {
        into.Add(0);
        yield return wait;
        into.Add(1);
        yield return wait;
        into.Add(2);
    }

    [Fact]
    public void FirstStepRunsAtOnceAndEachYieldWaitsOneFrame()
    {
        var log = new List<int>();
        var r = MakeOwner().StartRoutine(Count(log, null));
        Assert.Equal(new[] { 0 }, log);
        _host.RunFrames(1);
        Assert.Equal(new[] { 0, 1 }, log);
        _host.RunFrames(1);
        Assert.Equal(new[] { 0, 1, 2 }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void AtTimeScaleZeroScaledWaitsFreezeAndRealWaitsGoOn()
    {
        var scaled = new List<int>();
        var real = new List<int>();
        var o = MakeOwner();
        Time.TimeScale = 0;
        o.StartRoutine(Count(scaled, new WaitSeconds(1)));
        o.StartRoutine(Count(real, new WaitRealSeconds(1)));
        _host.RunSeconds(3);
        Assert.Equal(new[] { 0 }, scaled);
        Assert.Equal(new[] { 0, 1, 2 }, real);
        Assert.Equal(0f, Time.TimeSinceStart);
        Time.TimeScale = 1;
        // The frozen wait still needs its full second: 1.05 s ends it with a small margin, while
        // the second wait, due near 2 s, stays open.
        _host.RunSeconds(1.05f);
        Assert.Equal(new[] { 0, 1 }, scaled);
    }

    [Fact]
    public void ScaledWaitsTakeTheirTime()
    {
        var log = new List<int>();
        MakeOwner().StartRoutine(Count(log, new WaitSeconds(0.5f)));
        // Thirty frames make just the 0.5 s asked for, so the wait must end in the frame that
        // reaches its time, not in the one after.
        _host.RunFrames(29); // 0.483 s
        Assert.Equal(new[] { 0 }, log);
        _host.RunFrames(1); // 0.5 s
        Assert.Equal(new[] { 0, 1 }, log);
    }

    static IEnumerator Conditions(List<string> log, Func<bool> until, Func<bool> whileTrue)
    {
        yield return new WaitUntil(until);
        log.Add("until");
        yield return new WaitWhile(whileTrue);
        log.Add("while");
        yield return WaitEndOfFrame.Instance;
        log.Add("end");
    }

    [Fact]
    public void ConditionsAndEndOfFrame()
    {
        var log = new List<string>();
        bool go = false, hold = true;
        MakeOwner().StartRoutine(Conditions(log, () => go, () => hold));
        _host.RunFrames(3);
        Assert.Empty(log);
        // `hold` is still true, so the body passes its first wait and stops at the second.
        go = true;
        _host.RunFrames(1);
        Assert.Equal(new[] { "until" }, log);
        hold = false;
        _host.RunFrames(1);
        Assert.Equal(new[] { "until", "while", "end" }, log); // the end-of-frame wait resumed in the same frame
    }

    static IEnumerator Outer(List<string> log)
    {
        log.Add("outer start");
        yield return Inner(log);
        log.Add("outer end");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner end");
    }

    [Fact]
    public void NestedRoutinesAreWaitedFor()
    {
        var log = new List<string>();
        MakeOwner().StartRoutine(Outer(log));
        Assert.Equal(new[] { "outer start", "inner" }, log);
        // The inner body ends and the outer one goes on in the same frame: nesting costs no extra
        // frame.
        _host.RunFrames(1);
        Assert.Equal(new[] { "outer start", "inner", "inner end", "outer end" }, log);
    }

    [Fact]
    public void RoutinesStopByHandleByOwnerAndWithDeactivationOrDestruction()
    {
        var log = new List<int>();
        var o = MakeOwner();
        var a = o.StartRoutine(Count(log, null));
        a.Stop();
        _host.RunFrames(2);
        Assert.Equal(new[] { 0 }, log);

        var logs = new[] { new List<int>(), new List<int>(), new List<int>() };
        var o2 = MakeOwner();
        o2.StartRoutine(Count(logs[0], null));
        o2.StopAllRoutines();
        var o3 = MakeOwner();
        o3.StartRoutine(Count(logs[1], null));
        o3.SceneObject.SetActive(false);
        var o4 = MakeOwner();
        o4.StartRoutine(Count(logs[2], null));
        SceneObject.Destroy(o4.SceneObject);
        _host.RunFrames(1); // o4 still runs this frame, then is destroyed
        // Deactivation ends a routine rather than pausing it, so switching the owner on again
        // leaves its log at 0.
        o3.SceneObject.SetActive(true);
        _host.RunFrames(3);
        Assert.Equal(new[] { 0 }, logs[0]);
        Assert.Equal(new[] { 0 }, logs[1]);
        Assert.Equal(new[] { 0, 1 }, logs[2]);
    }

    static IEnumerator Failing(List<int> log)
    {
        log.Add(1);
        yield return null;
        // Thrown from the second step, so it surfaces in the frame's routine pass and not in the
        // StartRoutine call.
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void AnExceptionEndsThatRoutineOnly()
    {
        var bad = new List<int>();
        var good = new List<int>();
        var o = MakeOwner();
        var r = o.StartRoutine(Failing(bad));
        o.StartRoutine(Count(good, null));
        _host.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(new[] { 0, 1, 2 }, good);
        Assert.Equal(1, _host.ErrorCount);
    }

    [Fact]
    public void DelayedInvokeRunsInScaledTime()
    {
        int calls = 0;
        MakeOwner().Invoke(() => calls++, 0.5f);
        // The two checks fall at 0.45 s and 0.55 s, either side of the delay, so frame rounding
        // cannot decide the outcome.
        _host.RunSeconds(0.45f);
        Assert.Equal(0, calls);
        _host.RunSeconds(0.1f);
        Assert.Equal(1, calls);
    }

    /// <summary>Launches the routine it is given from its late step.</summary>
    class LateLauncher : Component
    {
        public Func<IEnumerator>? Next;

        protected internal override void OnLateUpdate()
        {
            if (Next == null) return;
            var next = Next;
            // Cleared before the launch so that one assignment gives one run; left set, it would
            // start another body every frame.
            Next = null;
            LaunchRoutine(next());
        }
    }

    static IEnumerator Frames(List<string> log, string name, int frames, object? wait)
    {
        for (int i = 0; i < frames; i++)
        {
            log.Add(name + i);
            yield return wait;
        }
        log.Add(name + " end");
    }

    [Fact]
    public void LaunchedRoutinesRunLikeStartedOnesOnReusedBookkeeping()
    {
        var log = new List<string>();
        var o = MakeOwner();
        o.LaunchRoutine(Frames(log, "a", 2, null));
        o.LaunchRoutine(Outer(log));
        Assert.Equal(new[] { "a0", "outer start", "inner" }, log);
        _host.RunFrames(2);
        Assert.Equal(new[] { "a0", "outer start", "inner", "a1", "inner end", "outer end", "a end" }, log);

        // routines that ended, were stopped by their owner, or were stopped while waiting for the end of the frame
        // hand their bookkeeping on: each new run steps once per frame, never twice, and never an old body again
        // (the late step launches between the frame's routines and its end-of-frame pass)
        var late = new SceneObject("late").AddComponent<LateLauncher>();
        for (int round = 0; round < 3; round++)
        {
            log.Clear();
            var gone = MakeOwner();
            gone.LaunchRoutine(Frames(log, "gone", 5, null));
            gone.LaunchRoutine(Frames(log, "gone", 5, WaitEndOfFrame.Instance));
            // Both bodies stop after their first entry; a "gone1" in the list would mean that an
            // old body was stepped again.
            gone.SceneObject.SetActive(false);
            // b0 comes from this frame's late step and c0 from the launch between frames. After
            // that b resumes with the frame's routines and c at the frame's end, so three frames
            // give b1 c1, b2 c2 and both ends, and the fourth must add nothing.
            late.Next = () => Frames(log, "b", 3, null);
            _host.RunFrames(1);
            o.LaunchRoutine(Frames(log, "c", 3, WaitEndOfFrame.Instance));
            _host.RunFrames(4);
            Assert.Equal(new[] { "gone0", "gone0", "b0", "c0", "b1", "c1", "b2", "c2", "b end", "c end" }, log);
        }

        // an owner that is switched off cannot launch; the error is reported as for a started routine
        var off = MakeOwner();
        off.SceneObject.SetActive(false);
        off.LaunchRoutine(Frames(log, "never", 1, null));
        Assert.Equal(1, _host.ErrorCount);
        log.Clear();
        o.LaunchRoutine(Frames(log, "d", 1, null));
        _host.RunFrames(2);
        Assert.Equal(new[] { "d0", "d end" }, log);
    }

    /// <summary>
    /// A launched routine's object goes back to the scheduler's spares when its run is over. It used to keep its
    /// owner, and through it the owner's whole tree: every level left long ago whose last launched routine no later
    /// run had taken over stayed in the heap.
    /// </summary>
    [Fact]
    public void ASpareRoutineKeepsNothingOfItsLastOwner()
    {
        var gone = LaunchOnAnOwnerThenDestroyIt();
        _host.RunFrames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Inlined, `o` could live on in the caller's stack frame and keep the owner reachable while
    /// the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference LaunchOnAnOwnerThenDestroyIt()
    {
        var o = MakeOwner();
        o.LaunchRoutine(Frames(new List<string>(), "x", 1, null));
        // The body ends in the first of these frames, so its object is already a spare when the
        // owner is destroyed.
        _host.RunFrames(2);
        SceneObject.Destroy(o.SceneObject);
        return new WeakReference(o);
    }
}
