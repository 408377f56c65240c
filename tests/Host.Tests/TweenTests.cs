/*
 * Checks tweens from creation to their end: loops, delays, time scale, killing, lost targets,
 * failing callbacks and reuse. A test makes a tween, lets _host run a counted number of frames and
 * compares the driven value with one worked out by hand. A frame lasts a sixtieth of a second, so
 * 0.1 s is six frames, and many tests stop one frame short of an end to pin the exact frame. A
 * tween made between frames first writes its value in the next frame's pass, so nothing changes at
 * the call that makes it.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Host.Tests;

public class TweenTests : HostTest
{
    /// <summary>A faded, coloured component, as interface images and sprites are.</summary>
    class Swatch : Component, IHasColor
    {
        /// <summary>
        /// White is opaque, so fades in these tests start from an alpha of 1.
        /// </summary>
        public Color Color { get; set; } = Color.White;
        /// <summary>
        /// Alpha has no storage of its own: setting it replaces Color with a copy that differs in
        /// alpha only, so fades and colour tweens on one swatch write the same value.
        /// </summary>
        public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    }

    /// <summary>
    /// The new object has no parent and starts at position zero, scale one and no rotation, which
    /// the expected values below build on.
    /// </summary>
    static Transform MakeTransform(string name = "thing") => new SceneObject(name).Transform;

    /// <summary>
    /// Has to match the host's frame time, as it stands for one frame in a formula below.
    /// </summary>
    const float Frame = 1f / 60f;

    // ---- loops ----

    [Fact]
    public void YoyoOfTwoLoopsGoesThereAndBackAndEndsAtItsStartValue()
    {
        var t = MakeTransform();
        t.LocalScale = new Vector3(2f);
        int completed = 0;
        // 0.05 s is three frames: out in three, back in three
        var tween = t.TweenScale(2.3f, 0.05f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);

        var xs = new List<float>();
        // One sample per frame: 2.1, 2.2, 2.3 on the way out, then 2.2, 2.1 and 2 on the way back.
        for (int i = 0; i < 6; i++) { _host.RunFrames(1); xs.Add(t.LocalScale.X); }

        Assert.Equal(2.1f, xs[0], 4);
        Assert.Equal(2.3f, xs[2], 4);  // the far end after the first loop
        Assert.Equal(2.1f, xs[4], 4);  // the way back mirrors the way out
        Assert.Equal(new Vector3(2f), t.LocalScale); // exactly the start
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(2, tween.CompletedLoops);
    }

    /// <summary>
    /// The change per loop is 2, from 1 to 3. An even number of yoyo loops ends at the start, an
    /// odd one at the far end, and three incremental loops give 1 + 3 * 2 = 7.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 1f)]
    [InlineData(LoopType.Yoyo, 3, 3f)]
    [InlineData(LoopType.Restart, 2, 3f)]
    [InlineData(LoopType.Incremental, 3, 7f)]
    [InlineData(LoopType.Incremental, 1, 3f)]
    public void EachLoopTypeLandsOnItsFinalValue(LoopType type, int loops, float expected)
    {
        float x = 1f;
        var ease = Ease.OutBack; // an overshooting ease must still land exactly
        Tweens.To(() => x, v => x = v, 3f, 0.1f).SetEase(ease).SetLoops(loops, type);
        // The extra 0.05 s is three frames of slack, so rounding in the summed time cannot leave
        // the last loop unfinished.
        _host.RunSeconds(0.1f * loops + 0.05f);
        Assert.Equal(expected, x, 5);
    }

    [Fact]
    public void RestartJumpsBackWhileIncrementalAddsTheChangeEachLoop()
    {
        float restart = 0f, incremental = 10f;
        int restartDone = 0, incrementalDone = 0;
        Tweens.To(() => restart, v => restart = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart).OnComplete(() => restartDone++);
        Tweens.To(() => incremental, v => incremental = v, 12f, 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental).OnComplete(() => incrementalDone++);

        _host.RunFrames(9); // 1.5 loops of six frames
        Assert.Equal(0.5f, restart, 4);
        Assert.Equal(13f, incremental, 4); // 10 → 12, then half of 12 → 14

        // Eighteen frames in all, which is exactly three loops.
        _host.RunFrames(9);
        Assert.Equal(1f, restart, 5);
        Assert.Equal(16f, incremental, 5); // three changes of 2
        // A further second shows that an ended tween neither calls back again nor adds another
        // change.
        _host.RunSeconds(1);
        Assert.Equal(1, restartDone);
        Assert.Equal(1, incrementalDone);
        Assert.Equal(16f, incremental, 5);
    }

    [Fact]
    public void EndlessTweensNeverCompleteUnlessKilledWithComplete()
    {
        var t = MakeTransform();
        int done = 0;
        // A count of -1 means no end. With yoyo, loops of even index counted from zero run towards
        // 1 and odd ones back to 0.
        var tween = t.TweenLocalPositionY(1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        _host.RunSeconds(10);
        Assert.True(tween.IsActive);
        Assert.Equal(0, done);
        Assert.InRange(t.LocalPosition.Y, 0f, 1f);

        _host.RunFrames(9); // 100 loops done; halfway into loop 101, a backward one: completing lands on its end, the start
        // Completing ends an endless tween at the end of its current loop. Frame 609 is 101.5
        // loops in, and index 101 is odd, so that end is 0 and not 1.
        tween.Kill(complete: true);
        Assert.Equal(1, done);
        Assert.Equal(0f, t.LocalPosition.Y, 5);
        // The tween has already ended, so a second kill must not call back again.
        tween.Kill(complete: true);
        _host.RunFrames(5);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
    }

    // ---- timing ----

    [Fact]
    public void TimeCountsFromCreationAndTheStartValueIsReadAfterTheDelay()
    {
        var t = MakeTransform();
        // The delay takes 30 frames and the move 60, so the end falls on frame 90.
        var tween = t.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.RunFrames(15);
        Assert.Equal(Vector3.Zero, t.Position); // nothing moves during the delay
        Assert.False(tween.HasStarted);
        t.Position = new Vector3(4, 2, 0); // moved by someone else before the tween starts
        // Thirty frames are now spent: the delay is over and the start value is (4, 2, 0), not the
        // zero it had when the tween was made.
        _host.RunFrames(15);
        Assert.True(tween.HasStarted);
        _host.RunFrames(30);
        Assert.Equal(7f, t.Position.X, 3); // halfway from 4 to 10
        Assert.Equal(1f, t.Position.Y, 3);
        // Frame 89, one short of the end.
        _host.RunFrames(29);
        Assert.True(tween.IsActive);
        _host.RunFrames(1); // 0.5 + 1 s exactly: 90 frames
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
    }

    /// <summary>
    /// Makes its tween from inside an update, unlike the other tests, which make theirs between
    /// frames. That tween joins the pass of a frame already under way, so it must not be charged
    /// for that frame's time.
    /// </summary>
    class Starter : Component
    {
        /// <summary>
        /// Both use -1 for not yet set, as the tween itself only yields values from 0 to 1.
        /// </summary>
        public float Made = -1, SeenAtLate = -1;
        protected internal override void OnUpdate()
        {
            // Made never goes below 0 again once set, so one tween is made and no more.
            if (Made >= 0) return;
            // Set before the tween is made, so that 0 and not -1 is its start value.
            Made = 0;
            Tweens.To(() => Made, v => Made = v, 1f, 1f).SetEase(Ease.Linear);
        }
        /// <summary>
        /// Keeps the first value seen and ignores later frames.
        /// </summary>
        protected internal override void OnLateUpdate() { if (SeenAtLate < 0) SeenAtLate = Made; }
    }

    [Fact]
    public void ATweenMadeDuringAFrameShowsItsStartThenAdvancesOneFrameTimePerFrame()
    {
        var s = new SceneObject("starter").AddComponent<Starter>();
        _host.RunFrames(1);
        Assert.Equal(0f, s.SeenAtLate); // joined this frame's pass with no time spent yet
        _host.RunFrames(30);
        // Frame 31, but only 30 frames of time have been spent, as the first one counted for
        // nothing: 30 / 60 = 0.5.
        Assert.Equal(0.5f, s.Made, 4);
        _host.RunFrames(30);
        Assert.Equal(1f, s.Made);
    }

    [Fact]
    public void AtTimeScaleZeroScaledTweensAndCallsFreezeWhileRealTimeOnesGoOn()
    {
        Time.TimeScale = 0f;
        bool scaledFired = false, realFired = false;
        float scaled = 0f, real = 0f;
        Tweens.DelayedCall(1f, () => scaledFired = true);
        Tweens.DelayedCall(1f, () => realFired = true, realTime: true);
        Tweens.To(() => scaled, v => scaled = v, 1f, 2f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1f, 2f).SetEase(Ease.Linear).SetRealTime();

        // Fifty-nine frames are just short of 1 s, so the call is due on the next frame and no
        // earlier.
        _host.RunFrames(59);
        Assert.False(realFired);
        _host.RunFrames(1);
        Assert.True(realFired);
        // One real second of the two-second tween has passed, although the scaled clock stands
        // still.
        Assert.Equal(0.5f, real, 4);
        _host.RunSeconds(5);
        Assert.False(scaledFired);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);

        // Doubled time also shows that the scaled tweens kept their progress at zero: the call
        // still needs its full second and the tween is halfway through its two.
        Time.TimeScale = 2f;
        _host.RunFrames(30); // one scaled second
        Assert.True(scaledFired);
        Assert.Equal(0.5f, scaled, 4);
    }

    [Fact]
    public void AKilledDelayedCallNeverFires()
    {
        int calls = 0;
        var handle = Tweens.DelayedCall(0.2f, () => calls++);
        // Adds 10 where the other adds 1, so the total tells which of the two fired.
        var other = Tweens.DelayedCall(0.2f, () => calls += 10);
        // Six frames are 0.1 s, half the delay: the call is killed while it waits.
        _host.RunFrames(6);
        handle.Kill();
        Assert.False(handle.IsActive);
        _host.RunSeconds(1);
        Assert.Equal(10, calls);
        Assert.True(other.IsComplete);
    }

    [Fact]
    public void OnCompleteRunsOnceAfterTheLastLoopAndOnUpdateEachFrame()
    {
        float x = 0;
        int updates = 0, completes = 0;
        var seen = new List<float>();
        Tweens.To(() => x, v => x = v, 1f, 0.1f).SetLoops(2).OnUpdate(() => updates++)
            .OnComplete(() => { completes++; seen.Add(x); });
        // Two loops take twelve frames, so after eleven the first loop has ended without a
        // completion call.
        _host.RunFrames(11);
        Assert.Equal(0, completes);
        _host.RunFrames(1);
        Assert.Equal(1, completes);
        Assert.Equal(new[] { 1f }, seen); // the end value is set before the callback
        // The update callback also runs in the frame that completes the tween, hence 12 and not
        // 11.
        Assert.Equal(12, updates);
        _host.RunSeconds(2);
        Assert.Equal(1, completes);
        Assert.Equal(12, updates);
        Assert.Equal(0, _host.ErrorCount);
    }

    [Fact]
    public void ZeroDurationCompletesAtTheNextPass()
    {
        var t = MakeTransform();
        int done = 0;
        t.TweenScale(3f, 0f).OnComplete(() => done++);
        // Even with no duration the value is not written at the call itself but waits for the
        // pass.
        Assert.Equal(Vector3.One, t.LocalScale);
        _host.RunFrames(1);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.Equal(1, done);
    }

    // ---- kill by target ----

    [Fact]
    public void ATweenStartsFromTheValueSetBeforeItWasMadeWhileAnOlderOneStillDrivesIt()
    {
        var swatch = MakeTransform().SceneObject.AddComponent<Swatch>();
        swatch.TweenAlpha(0f, 2f).SetEase(Ease.Linear); // an older fade, half way on
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, swatch.Alpha, 2);

        // a new step: fully opaque, then a slow fade that hardly moves in its first frame
        swatch.Alpha = 1f;
        swatch.TweenAlpha(0f, 2f).SetEase(Ease.InQuart);
        _host.RunFrames(1);
        // The older fade is still running and would bring alpha to about 0.49 in this frame.
        // Reading 1 shows that the new fade started from the value set above and that its write is
        // the one that stays.
        Assert.Equal(1f, swatch.Alpha, 4);
        _host.RunSeconds(1f);
        // The new fade is (1 + 1/60) / 2 = 0.508 of the way. Its fourth power is 0.067, which
        // leaves an alpha of about 0.933.
        Assert.Equal(1f - MathF.Pow((1f + Frame) / 2f, 4), swatch.Alpha, 3); // the new fade, one frame and a second in
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByTargetStopsEveryTweenOfThatTargetOnly(bool complete)
    {
        var t = MakeTransform("a");
        var other = MakeTransform("b");
        var swatch = t.SceneObject.AddComponent<Swatch>();
        var completes = new List<string>();
        var scale = t.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => completes.Add("scale"));
        // Incremental loops move the end as well: two loops of 5 finish at z 10.
        var move = t.TweenLocalPosition(new Vector3(0, 0, 5), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental).OnComplete(() => completes.Add("move"));
        var spin = t.TweenRotation(new Vector3(0, 90, 0), 1f).SetDelay(5f).OnComplete(() => completes.Add("spin")); // still in its delay
        var fade = swatch.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        var elsewhere = other.TweenLocalPositionX(4f, 1f).SetEase(Ease.Linear);
        // Half a second in, scale and move are halfway through a loop while spin is still waiting.
        _host.RunFrames(30);
        var late = t.TweenLocalPositionX(9f, 1f); // not yet joined the running set
        Assert.True(Tweens.IsTweening(t));

        int killed = t.KillTweens(complete);

        // Scale, move, spin and late. Tweens still in their delay and tweens made since the last
        // frame count as well.
        Assert.Equal(4, killed);
        Assert.False(Tweens.IsTweening(t));
        Assert.All(new[] { scale, move, spin, late }, w => Assert.False(w.IsActive));
        Assert.True(fade.IsActive);     // the fade's target is the component, not the transform
        Assert.True(elsewhere.IsActive);
        if (complete)
        {
            Assert.Equal(new Vector3(2f), t.LocalScale);
            // The move writes the whole position with x at 0, so x 9 can only survive if the later
            // tween is completed after it.
            Assert.Equal(new Vector3(9f, 0, 10f), t.LocalPosition); // both incremental loops, then the late one's end
            Assert.Equal(90f, Rotations.ToEuler(t.Rotation).Y, 3);
            // In the order the tweens were made. The late one has no callback and so leaves no
            // entry.
            Assert.Equal(new[] { "scale", "move", "spin" }, completes);
        }
        else
        {
            // Without completing, values stay where the last pass left them: halfway, and
            // untouched for the tween in its delay.
            Assert.Equal(1.5f, t.LocalScale.X, 3);
            Assert.Equal(2.5f, t.LocalPosition.Z, 3);
            Assert.Equal(Quaternion.Identity, t.Rotation);
            Assert.Empty(completes);
        }

        // Two more seconds must leave the killed values alone while the fade and the other
        // object's move reach their ends.
        var scaleNow = t.LocalScale;
        _host.RunSeconds(2);
        Assert.Equal(scaleNow, t.LocalScale);
        Assert.Equal(0f, swatch.Alpha);
        Assert.Equal(4f, other.LocalPosition.X);
        Assert.Equal(complete ? 3 : 0, completes.Count);
    }

    [Fact]
    public void ACompletionThatStartsANewTweenOnTheSameTargetKeepsIt()
    {
        var t = MakeTransform();
        Tween? next = null;
        // The callback runs in the middle of KillTweens, so the kill must not sweep up a tween
        // made during it on the same target. The scale is already 2 then, which becomes the new
        // start.
        t.TweenScale(2f, 1f).OnComplete(() => next = t.TweenScale(1f, 0.5f).SetEase(Ease.Linear));
        _host.RunFrames(10);
        t.KillTweens(complete: true);
        Assert.NotNull(next);
        Assert.True(next!.IsActive);
        // A quarter of a second is half of the new tween, so the scale is halfway from 2 to 1.
        _host.RunFrames(15);
        Assert.Equal(1.5f, t.LocalScale.X, 3);
    }

    [Fact]
    public void KillAllStopsTweensAndDelayedCalls()
    {
        int calls = 0;
        float x = 0;
        Tweens.DelayedCall(0.1f, () => calls++);
        Tweens.To(() => x, v => x = v, 1f, 0.1f);
        MakeTransform().TweenScale(0f, 0.1f);
        // One frame lets all three join the running set, with none near its end yet.
        _host.RunFrames(1);
        Assert.Equal(3, Tweens.KillAll());
        _host.RunSeconds(1);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.Current.Count);
    }

    // ---- targets that go away ----

    [Fact]
    public void ATweenDiesSilentlyWithItsDestroyedTarget()
    {
        var t = MakeTransform("doomed");
        var swatch = new SceneObject("faded").AddComponent<Swatch>();
        int updates = 0, completes = 0;
        var move = t.TweenPosition(new Vector3(1, 2, 3), 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
        var fade = swatch.TweenAlpha(0f, 1f).OnComplete(() => completes++);
        // A delayed call has no target by itself; naming the swatch ties its life to that
        // component.
        var call = Tweens.DelayedCall(0.5f, () => completes++).SetTarget(swatch);
        _host.RunFrames(10);
        int updatesBefore = updates;

        SceneObject.Destroy(t.SceneObject);    // carried out at the end of the next frame
        // Only the component is destroyed here and its object stays, which must be enough to end
        // both the fade and the call.
        SceneObject.Destroy(swatch);
        _host.RunFrames(1);
        Assert.True(move.IsActive);  // destroyed at the end of that frame, after the tween pass
        _host.RunSeconds(2);

        // The one extra update comes from the frame at whose end the object was destroyed.
        Assert.Equal(updatesBefore + 1, updates);
        Assert.Equal(0, completes);
        // Losing the target is an end without completion: neither flag is set and no callback
        // runs.
        Assert.All(new[] { move, fade, call }, w => { Assert.False(w.IsActive); Assert.False(w.IsComplete); });
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, _host.ErrorCount);
    }

    [Fact]
    public void AnInactiveTargetKeepsItsTweensRunning()
    {
        var t = MakeTransform();
        int done = 0;
        // 0.02 s is 1.2 frames, so the end falls inside the second frame and the value must stop
        // at 0.01 without running past it.
        t.TweenLocalPositionZ(0.01f, 0.02f).SetEase(Ease.OutQuad).OnComplete(() => done++);
        t.SceneObject.SetActive(false);
        _host.RunFrames(2);
        Assert.Equal(1, done);
        Assert.Equal(0.01f, t.LocalPosition.Z);
    }

    // ---- failures ----

    [Fact]
    public void CallbackExceptionsAreLoggedNamingTheTargetAndCountedAsErrors()
    {
        var t = MakeTransform("Barrel");
        var errors = new List<string>();
        // A named local function, so that the handler added below can also be removed in the
        // finally block. Left attached, it would go on collecting messages from later tests.
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Logged += OnLog;
        try
        {
            float x = 0;
            bool afterRan = false;
            // The end value is written before the callback throws, so z still reaches 1.
            t.TweenLocalPositionZ(1f, 0.05f).OnComplete(() => throw new InvalidOperationException("boom"));
            // The target is set so that the logged message can name the object, since a plain
            // value tween has none.
            Tweens.To(() => x, v => throw new ArgumentException("bad setter"), 1f, 1f).SetTarget(t);
            Tweens.To(() => x, v => x = v, 1f, 0.1f).OnComplete(() => afterRan = true);
            _host.RunFrames(10);

            // Two over ten frames: the failing setter is reported once and not again in each
            // frame.
            Assert.Equal(2, _host.ErrorCount);
            Assert.Contains(errors, m => m.Contains("'Barrel'") && m.Contains("TweenLocalPositionZ") && m.Contains("OnComplete") && m.Contains("boom"));
            Assert.Contains(errors, m => m.Contains("'Barrel'") && m.Contains("setter") && m.Contains("bad setter"));
            Assert.True(afterRan);   // the other tweens went on
            Assert.Equal(1f, t.LocalPosition.Z);
            Assert.False(Tweens.IsTweening(t)); // the failing setter ended its tween
        }
        finally { Log.Logged -= OnLog; }
    }

    [Fact]
    public void BadSettingsAreRefusedWithAClearMessage()
    {
        var t = MakeTransform();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenScale(1f, -1f));
        // NaN is tested by itself because it compares false with everything, so a plain check for
        // less than zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenScale(1f, float.NaN));
        var ok = t.TweenScale(1f, 1f);
        // -1 stands for endless, so -2 is the first count to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ok.SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => ok.SetDelay(-0.1f));
        Assert.Throws<ArgumentNullException>(() => Tweens.DelayedCall(1f, null!));
    }

    // ---- the kinds of tween ----

    [Fact]
    public void RotationsTurnAlongTheShorterArc()
    {
        var parent = MakeTransform("parent");
        // The child inherits this yaw, so its world rotation starts at 30 while its local one is
        // zero.
        parent.Rotation = Rotations.Euler(0, 30, 0);
        var t = new SceneObject("child", parent.SceneObject).Transform;
        t.TweenRotation(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);                 // world: 30 → 90
        var other = MakeTransform("other");
        other.TweenLocalRotation(Rotations.Euler(0, 0, 90), 1f).SetEase(Ease.Linear);
        _host.RunFrames(30);
        Assert.Equal(60f, Rotations.ToEuler(t.Rotation).Y, 2);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, other.LocalRotation), 2);
        _host.RunFrames(30);
        Assert.Equal(90f, Rotations.ToEuler(t.Rotation).Y, 3);
        // The tween works in world space: 90 in the world under a parent at 30 leaves 60 locally.
        Assert.Equal(60f, Rotations.ToEuler(t.LocalRotation).Y, 3);
        Assert.Equal(0f, Rotations.Angle(Rotations.Euler(0, 0, 90), other.LocalRotation), 2);
    }

    [Fact]
    public void SingleAxisTweensLeaveTheOtherAxesToOthers()
    {
        var t = MakeTransform();
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(0.75f, 1f, 0f);
        // This tween and the next share one vector. If either wrote back all three axes from its
        // own start, it would undo the other's progress.
        t.TweenLocalPositionZ(0.01f, 0.1f);
        t.TweenLocalPositionX(5f, 0.1f);
        t.TweenScaleZ(2f, 0.1f).SetEase(Ease.Linear);
        _host.RunFrames(3);
        // Three of six frames: z is halfway from 0 to 2.
        Assert.Equal(1f, t.LocalScale.Z, 4);
        _host.RunFrames(3);
        Assert.Equal(new Vector3(5f, 2f, 0.01f), t.LocalPosition);
        Assert.Equal(new Vector3(0.75f, 1f, 2f), t.LocalScale);
    }

    [Fact]
    public void FadesAndColoursTargetTheirObject()
    {
        var swatch = new SceneObject("label").AddComponent<Swatch>();
        var fade = swatch.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        Assert.Same(swatch, fade.Target);
        _host.RunFrames(15);
        Assert.Equal(0.5f, swatch.Alpha, 4);
        swatch.SceneObject.Transform.KillTweens(); // the transform's tweens only: the fade goes on
        _host.RunFrames(15);
        Assert.Equal(0f, swatch.Alpha);

        swatch.TweenColor(new Color(1, 0, 0.5f, 1), 0.5f).SetEase(Ease.Linear);
        _host.RunFrames(15);
        // The finished fade left white with alpha 0, so halfway to (1, 0, 0.5, 1) each channel is
        // the mean of the two ends.
        Assert.Equal(new Color(1f, 0.5f, 0.75f, 0.5f).ToVector4(), swatch.Color.ToVector4(), new Vec4Tolerance(1e-4f));
        _host.RunFrames(15);
        Assert.Equal(new Color(1, 0, 0.5f, 1), swatch.Color);
    }

    /// <summary>
    /// Compares by distance because tweened colours carry rounding. Such equality does not chain:
    /// two values may each be close to a third and still differ from one another.
    /// </summary>
    sealed class Vec4Tolerance(float eps) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= eps;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }

    [Fact]
    public void FromPlaysFromTheGivenValueToTheCurrentOne()
    {
        var t = MakeTransform();
        t.LocalScale = new Vector3(1.5f);
        // From swaps the ends: the scale runs from 0 up to the 1.5 set above, so halfway it is
        // 0.75.
        t.TweenScale(0f, 0.1f).SetEase(Ease.Linear).From();
        _host.RunFrames(3);
        Assert.Equal(0.75f, t.LocalScale.X, 4);
        _host.RunFrames(3);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
    }

    [Fact]
    public void VectorValuesAndCustomCurves()
    {
        Vector2 v2 = default;
        Vector3 v3 = default;
        // Value is given both ends and so needs no getter, while To reads its start through one.
        Tweens.Value(new Vector2(0, 10), new Vector2(4, 0), v => v2 = v, 1f).SetEase(AnimationCurve.EaseInOut(0, 0, 1, 1));
        Tweens.To(() => v3, v => v3 = v, new Vector3(2, 4, 8), 1f).SetEase(Ease.InQuad);
        _host.RunFrames(15);
        // Smoothstep at 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        Assert.Equal(0.15625f * 4, v2.X, 4); // the curve's smoothstep at a quarter
        Assert.Equal(10f - 0.15625f * 10, v2.Y, 4);
        Assert.Equal(0.125f, v3.X, 4); // a quarter of the way in, squared
        Assert.Equal(0.5f, v3.Z, 4);
        _host.RunFrames(45);
        Assert.Equal(new Vector2(4, 0), v2);
        Assert.Equal(new Vector3(2, 4, 8), v3);
    }

    [Fact]
    public void PausedTweensHoldAndResume()
    {
        float x = 0;
        var tween = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        _host.RunFrames(30);
        // Paused frames do not count as spent time: the 30 frames after this change nothing, and
        // 30 more after Play finish the second.
        tween.Pause();
        Assert.False(tween.IsPlaying);
        _host.RunFrames(30);
        Assert.Equal(0.5f, x, 4);
        tween.Play();
        _host.RunFrames(30);
        Assert.Equal(1f, x);
    }

    // ---- recycling ----

    [Fact]
    public void ARecyclableTweenIsReusedOnlyAfterItEndedAndStartsWithNoneOfItsOldSettings()
    {
        var a = MakeTransform("a");
        var b = MakeTransform("b");
        int oldCalls = 0;
        // Sets as many options as it can, so that any of them left over after reuse would show
        // below. In all it lasts 0.1 + 3 * 0.05 = 0.25 s.
        var first = a.TweenScale(2f, 0.05f).SetEase(Ease.InBack).SetLoops(3, LoopType.Yoyo).SetDelay(0.1f)
            .OnComplete(() => oldCalls++).OnUpdate(() => oldCalls++).SetRecyclable();
        var plain = a.TweenLocalPositionY(1f, 0.05f);
        // while it runs, a new tween of the same kind is another object
        Assert.NotSame(first, b.TweenScale(1.5f, 0.05f));
        _host.RunSeconds(0.5f);
        Assert.False(first.IsActive);
        int callsBefore = oldCalls;

        var second = b.TweenScale(3f, 0.1f);
        Assert.Same(first, second); // taken back once it ended
        Assert.Same(b, second.Target);
        // The mark itself is cleared as well, so a reused tween has to be marked again to be taken
        // back a second time.
        Assert.True(second.IsActive && !second.HasStarted && !second.IsRecyclable);
        Assert.Equal((0f, 1, LoopType.Restart, 0, Tweens.DefaultEase), (second.Delay, second.Loops, second.LoopType, second.CompletedLoops, second.Ease));
        second.SetEase(Ease.Linear);
        // Set after the tween was made and still used as its start: halfway from 1 to 3 is 2,
        // whereas the earlier 1.5 would give 2.25.
        b.LocalScale = Vector3.One;
        _host.RunFrames(3);
        Assert.Equal(2f, b.LocalScale.X, 4); // half way, linear, no delay
        _host.RunFrames(3);
        Assert.Equal(new Vector3(3f), b.LocalScale);
        // Three yoyo loops ended at the far end, 2, and the reused object must not write to that
        // target again.
        Assert.Equal(new Vector3(2f), a.LocalScale); // the old target is left where the old tween put it
        Assert.Equal(callsBefore, oldCalls);         // and the old callbacks are gone

        // a tween not marked recyclable is never handed out again
        _host.RunFrames(2);
        Assert.False(plain.IsActive);
        Assert.NotSame(plain, a.TweenLocalPositionY(0f, 0.05f));
        Assert.Equal(0, _host.ErrorCount);
    }

    [Fact]
    public void KilledRecyclableDelayedCallsAreReusedWithTheirNewAction()
    {
        int oldCalls = 0, newCalls = 0;
        var first = Tweens.DelayedCall(0.1f, () => oldCalls++).SetRecyclable();
        // Killed before it could fire, which shows that a tween need not complete to be reused.
        first.Kill();
        _host.RunFrames(1);
        var second = Tweens.DelayedCall(0.05f, () => newCalls++, realTime: true);
        Assert.Same(first, second);
        Assert.True(second.IsRealTime);
        // 0.05 s is three frames, so four are enough for the new action to run once.
        _host.RunFrames(4);
        Assert.Equal((0, 1), (oldCalls, newCalls));
    }
}
