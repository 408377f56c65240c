/*
 * Checks the camera manager against a real camera and brain: the registry of managed cameras,
 * switches and their callbacks, blend durations, and shakes laid over the view matrix. The fixture
 * builds the host, then one object with camera, brain and manager; tests place cameras with
 * Managed and step time with RunFrames. A switch changes the current camera and priorities at once
 * and starts its own wait, but the brain's blend begins at the next frame, so the two run one
 * frame apart. Frames last 1/60 s, and many counts stop one frame before an end and then run the
 * last one.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.CameraManager;
using CameraTransition = QuillonTools.CameraManager.Transition;

namespace Toolkit.Tests;

/// <summary>A real camera with its brain and manager at the origin, and managed cameras placed around it.</summary>
public abstract class CameraManagerFixture : IDisposable
{
    protected readonly GameHost Host = new(HostOptions.ForTests());
    protected readonly Camera Camera;
    protected readonly VirtualCameraBrain Brain;
    protected readonly CameraManager Manager;
    protected readonly LogCapture Logs = new();

    /// <summary>
    /// The host field is set before this body runs, so the scene objects made here have a host. The
    /// manager's default transition is a linear blend of 1 s, used by switches that name no
    /// transition of their own.
    /// </summary>
    protected CameraManagerFixture()
    {
        var o = new SceneObject("Main Camera");
        Camera = o.AddComponent<Camera>();
        Brain = o.AddComponent<VirtualCameraBrain>();
        Manager = o.AddComponent<CameraManager>(m => m.defaultTransition = CameraTransition.Create(1f, BlendStyle.Linear));
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }

    /// <summary>
    /// The VirtualCamera goes on before the managed camera, so it is already on the object when the
    /// managed one is added. The two flags are set through the setup callback, and a camera with
    /// current set has become the manager's current one by the time this returns.
    /// </summary>
    protected static ManagedVirtualCamera Managed(string name, Vector3 position, bool current = false, bool stay = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<VirtualCamera>();
        return o.AddComponent<ManagedVirtualCamera>(m => { m.setCurrentAtAwake = current; m.stayActivate = stay; });
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis. A NaN in either point fails too, as no
    /// comparison with NaN is true.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

public class CameraManagerTests : CameraManagerFixture
{
    /// <summary>
    /// Indices follow the order of registration (0, 1, 2 here), while a name is searched from the
    /// end, so the later Twin hides the earlier one. A failed lookup gives null and logs one error
    /// line, which is why three misses leave three lines.
    /// </summary>
    [Fact]
    public void TheRegistryFindsByNameFromTheLastRegisteredAndByIndexWithErrorLinesOtherwise()
    {
        var first = Managed("Twin", new Vector3(1, 0, 0));
        var other = Managed("Other", new Vector3(2, 0, 0));
        var second = Managed("Twin", new Vector3(3, 0, 0));
        Assert.Equal(new ManagedCamera[] { first, other, second }, Manager.ManagedCamera);
        Assert.Same(second, Manager.GetManagedCamera("Twin"));
        Assert.Same(other, Manager.GetManagedCamera(1));
        Assert.Null(Manager.GetManagedCamera("Nobody"));
        Assert.Null(Manager.GetManagedCamera(-1));
        Assert.Null(Manager.GetManagedCamera(3));
        Assert.Equal(new[] { "Unable to find camera Nobody!", "Unable to find camera at index -1!", "Unable to find camera at index 3!" }, Logs.Errors);

        // With the later Twin destroyed and a frame run, the same name finds the earlier one, so
        // the registry must have dropped the entry and not merely skipped it: the count falls from
        // 3 to 2.
        SceneObject.Destroy(second.SceneObject);
        Host.RunFrames(1);
        Assert.Same(first, Manager.GetManagedCamera("Twin"));
        Assert.Equal(2, Manager.ManagedCamera.Count);
    }

    /// <summary>
    /// A managed camera that is not current has its object switched off and its priority at -1,
    /// unless stayActivate keeps the object on. Being current raises the priority to 1.
    /// </summary>
    [Fact]
    public void CamerasStartOffAtPriorityMinusOneAndTheFirstSwitchCallsBackAtOnce()
    {
        var idle = Managed("Idle", new Vector3(0, 5, 0));
        var kept = Managed("Kept", new Vector3(0, 6, 0), stay: true);
        Assert.False(idle.SceneObject.ActiveSelf);
        Assert.False(idle.activate);
        Assert.True(kept.SceneObject.ActiveSelf);
        Assert.True(kept.activate);
        Assert.Equal(-1, idle.VirtualCameraBase!.priority);
        Assert.Same(idle.VirtualCameraBase, idle.VirtualCamera);

        int calls = 0;
        // With no current camera there is nothing to blend from, so the transition is complete
        // inside this call: the callback has run and progression is 1 before any frame passes.
        idle.Transition(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(1f, Manager.CurrentTransition!.progression);
        Assert.Same(idle, Manager.CurrentManagedCamera);
        Assert.True(idle.SceneObject.ActiveSelf);
        Assert.Equal(1, idle.VirtualCameraBase.priority);

        // a switch to the current camera is ignored, callback and all
        idle.Transition(() => calls++);
        Assert.Equal(1, calls);

        // a camera made current at creation
        var start = Managed("Start", new Vector3(0, 7, 0), current: true);
        Assert.Same(start, Manager.CurrentManagedCamera);
        Assert.False(idle.SceneObject.ActiveSelf);
        Assert.Equal(-1, idle.VirtualCameraBase.priority);
        Assert.Equal(1, start.VirtualCameraBase!.priority);
    }

    /// <summary>
    /// From A at (0, 0, -3) to B at (0, 16, 9) the offset is (0, 16, 12), a distance of 20. At
    /// speed 5 that takes 4 s, which the cap of 2 cuts to 2 s.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 4f)]
    [InlineData(2f, 2f)]
    public void ASwitchBySpeedTakesTheDistanceOverTheSpeedUpToTheCap(float cap, float expected)
    {
        // the distance is measured from the manager, which the brain has put on the current camera
        var a = Managed("A", new Vector3(0, 0, -3), current: true);
        var b = Managed("B", new Vector3(0, 16, 9));
        // This frame lets the brain move the manager from the origin to A. Without it the distance
        // would be about 18.36 and the duration about 3.67 s.
        Host.RunFrames(1);
        Assert.Equal(expected, Manager.DurationFromSpeed(b, 5f, cap), 4);
        // The uncapped case goes through the overload without a cap, so its default is tested as
        // well.
        if (float.IsPositiveInfinity(cap)) b.TransitionBySpeed(5f);
        else b.TransitionBySpeed(5f, cap, BlendStyle.Linear);
        Assert.Equal(expected, Manager.CurrentTransition!.Duration, 4);
        // The brain takes up the switch at its next frame, so the blend and its two cameras can be
        // read after this one and not before.
        Host.RunFrames(1);
        Assert.Equal(expected, Brain.ActiveBlend!.Duration, 4);
        Assert.Same(a.VirtualCameraBase, Brain.ActiveBlend.CameraA);
        Assert.Same(b.VirtualCameraBase, Brain.ActiveBlend.CameraB);
    }

    /// <summary>
    /// None of these speeds gives a usable time: over a distance of 20, speed 0 gives infinity, -2
    /// gives -10 s and NaN stays NaN. The switch must fall back to duration 0, still reach B, call
    /// back once and warn once.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void ASwitchAtNoSpeedIsACutWithOneWarning(float speed)
    {
        Managed("A", new Vector3(0, 0, -3), current: true);
        var b = Managed("B", new Vector3(0, 16, 9));
        Host.RunFrames(1);
        int calls = 0;
        b.TransitionBySpeed(speed, () => calls++);
        Assert.Equal(0f, Manager.CurrentTransition!.Duration);
        Host.RunFrames(2);
        Near(new Vector3(0, 16, 9), Camera.Transform.Position);
        Assert.False(Brain.IsBlending);
        Assert.Equal(1, calls);
        Assert.Single(Logs.Warnings, w => w.Contains("it is a cut"));
    }

    [Fact]
    public void ASwitchWithNoTransitionAnywhereIsACutWithAWarning()
    {
        // Takes away the fallback too, so the second switch finds no transition at all. It must
        // still arrive and call back, and it logs a warning, not an error.
        Manager.defaultTransition = null;
        Managed("A", Vector3.Zero, current: true); // the first switch is at once, with or without one
        var b = Managed("B", new Vector3(10, 0, 0));
        Host.RunFrames(1);
        int calls = 0;
        b.Transition(() => calls++);
        Host.RunFrames(2);
        Assert.Equal(1, calls);
        Near(new Vector3(10, 0, 0), Camera.Transform.Position);
        Assert.Contains(Logs.Warnings, w => w.Contains("no transition to switch to camera B"));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Time scale 0 stops the game clock, yet both the blend and the callback's wait must go on, so
    /// they cannot depend on scaled time.
    /// </summary>
    [Fact]
    public void InAPausedGameTheCameraBlendsOnTheRealClockAndTheCallbackComesOnceItHasArrived()
    {
        Managed("A", Vector3.Zero, current: true);
        var b = Managed("B", new Vector3(10, 0, 0));
        Host.RunFrames(1);
        Time.TimeScale = 0f;
        int calls = 0;
        b.Transition(1f, BlendStyle.Linear, () => calls++);
        Host.RunFrames(31);
        // After 31 frames the blend has had about 30 of its 60, so it is near x = 5. One frame
        // moves the camera 10/60, about 0.17, so the tolerance of 0.2 allows one frame either way.
        Near(new Vector3(5, 0, 0), Camera.Transform.Position, 0.2f);
        Host.RunFrames(30);
        Assert.Equal(1, calls);
        Near(new Vector3(10, 0, 0), Camera.Transform.Position);
    }

    /// <summary>
    /// Kill(true) ends the transition and runs its callback; the second call finds it ended. The 90
    /// frames afterwards go past the original 1 s, so a wait left running would show up as a second
    /// call.
    /// </summary>
    [Fact]
    public void KillingATransitionTwiceCallsItsCallbackOnce()
    {
        Managed("A", Vector3.Zero, current: true);
        var b = Managed("B", new Vector3(10, 0, 0));
        Host.RunFrames(1);
        int calls = 0;
        b.Transition(1f, () => calls++);
        Host.RunFrames(10);
        var t = Manager.CurrentTransition!;
        t.Kill(true);
        t.Kill(true);
        Host.RunFrames(90);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ATransitionBlendsFrameByFrameAndCallsBackWhenItsTimeHasPassed()
    {
        var a = Managed("A", Vector3.Zero, current: true);
        var b = Managed("B", new Vector3(10, 0, 0));
        Host.RunFrames(1);
        int calls = 0;
        b.Transition(2f, BlendStyle.Linear, () => calls++);
        var t = Manager.CurrentTransition!;
        // The old camera is switched off and drops to -1 at the switch itself, although the blend
        // still has to start from it. Blending must therefore work from a camera whose object is
        // inactive.
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(-1, a.VirtualCameraBase!.priority);
        Assert.Equal(1, b.VirtualCameraBase!.priority);
        Host.RunFrames(61); // the wait began at the switch, the brain's blend at the next frame
        // After 61 frames the wait stands at 61 of 120, about 0.508, while the blend, begun one
        // frame later, is at 60 of 120 and so exactly at x = 5. Another 60 frames carry the wait
        // past its end, where progression stops at 1.
        Assert.Equal(61f / 120f, t.progression, 3);
        Near(new Vector3(5, 0, 0), Camera.Transform.Position);
        Assert.Equal(0, calls);
        Host.RunFrames(60);
        Assert.Equal(1, calls);
        Assert.Equal(1f, t.progression);
        Near(new Vector3(10, 0, 0), Camera.Transform.Position);

        // a finished transition is left alone: no second callback
        t.Kill(true);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A switch made during another replaces it, and the replaced callback is dropped, not run
    /// early. The 120 frames after the switch to C outlast both waits of 1 s, so a late call to B's
    /// callback would be counted.
    /// </summary>
    [Fact]
    public void ANewTransitionDropsTheRunningOnesCallbackAndKillCanCallItOnce()
    {
        var a = Managed("A", Vector3.Zero, current: true);
        var b = Managed("B", new Vector3(10, 0, 0));
        var c = Managed("C", new Vector3(0, 10, 0));
        Host.RunFrames(1);
        int toB = 0, toC = 0, toA = 0;
        b.Transition(1f, () => toB++);
        Host.RunFrames(20);
        c.Transition(1f, () => toC++);
        Host.RunFrames(120);
        Assert.Equal(0, toB);
        Assert.Equal(1, toC);

        a.Transition(1f, () => toA++);
        Host.RunFrames(10);
        // Ending the transition by hand after 10 of 60 frames runs the callback inside this call;
        // the 120 frames that follow show that its wait does not run it again.
        Manager.CurrentTransition!.Kill(true);
        Assert.Equal(1, toA);
        Host.RunFrames(120);
        Assert.Equal(1, toA);
    }

    /// <summary>
    /// The mode compares the new duration with the time left in the blend, not with its full
    /// length. When a change is taken, the blended fraction is kept: halfway through 2 s (1 of 2)
    /// becomes halfway through 3 s (1.5 of 3), so the camera does not jump.
    /// </summary>
    [Fact]
    public void UpdateDurationRescalesTheBlendInProgressByItsModes()
    {
        var a = Managed("A", Vector3.Zero, current: true);
        var b = Managed("B", new Vector3(10, 0, 0));
        Host.RunFrames(1);
        int calls = 0;
        b.Transition(2f, BlendStyle.Linear, () => calls++);
        Host.RunFrames(61); // half way
        var blend = Brain.ActiveBlend!;

        // 1 s is left: a longer 3 s is refused by Shorter, taken by Longer
        Manager.UpdateCurrentTransitionDuration(3f, UpdateDurationTypes.Shorter);
        Assert.Equal(2f, blend.Duration);
        Manager.UpdateCurrentTransitionDuration(3f, UpdateDurationTypes.Longer);
        Assert.Equal(3f, blend.Duration);
        Assert.Equal(1.5f, blend.TimeInBlend, 3);
        // 1.5 s is left: a shorter 1 s is refused by Longer
        Manager.UpdateCurrentTransitionDuration(1f, UpdateDurationTypes.Longer);
        Assert.Equal(3f, blend.Duration);

        // 0.1 s with Both: half blended, 0.05 of 0.1 s, and over almost at once; the callback keeps its own time
        Manager.CurrentTransition!.UpdateDuration(0.1f);
        Assert.Equal(0.1f, blend.Duration);
        Assert.Equal(0.05f, blend.TimeInBlend, 3);
        // Three frames are 0.05 s, just the time the shortened blend had left.
        Host.RunFrames(3);
        Assert.Null(Brain.ActiveBlend);
        Near(new Vector3(10, 0, 0), Camera.Transform.Position);
        Assert.Equal(0, calls);
        // The callback still waits for the original 2 s, or 120 frames: 61 + 3 + 55 = 119 have
        // passed here, and the next one calls it.
        Host.RunFrames(55);
        Assert.Equal(0, calls);
        Host.RunFrames(1);
        Assert.Equal(1, calls);

        // with no blend in progress nothing happens
        Manager.UpdateCurrentTransitionDuration(5f);
        Assert.Null(Brain.ActiveBlend);
    }
}

public class CameraShakeTests : CameraManagerFixture
{
    /// <summary>
    /// Runs after the fixture's constructor. The camera is moved and turned away from the origin so
    /// that a wrong order of matrices in the view shows up; at the identity pose it could pass
    /// unseen.
    /// </summary>
    public CameraShakeTests()
    {
        Camera.Transform.Position = new Vector3(1, 2, 3);
        Camera.Transform.Rotation = Rotations.Euler(20, 30, 0);
        Host.RunFrames(1);
    }

    /// <summary>
    /// The camera's local space looks along +Z and the view along -Z: a point 5 ahead, at local z =
    /// 5, gets z = -5.
    /// </summary>
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Rebuilds the view from the shakes' present state, so compare it before running another
    /// frame. Numerics matrices apply from left to right: world to camera, flip, then the shakes
    /// from oldest to youngest. Rotations and moves do not commute, so the argument order matters.
    /// </summary>
    Matrix4x4 Expected(params Shake[] oldestFirst)
    {
        var m = Matrix4x4.Identity;
        foreach (var s in oldestFirst) m = m * s.ComputeMatrix();
        return Camera.Transform.WorldToLocal * FlipZ * m;
    }

    /// <summary>
    /// Compares entry by entry with a small allowance, as the two products may round differently.
    /// </summary>
    static void Same(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
    }

    static float MoveOf(Shake s) => s.ComputeMatrix().Translation.Length();

    /// <summary>
    /// Created without a duration, the shake loops. Play returns a copy and leaves the template
    /// alone; the copy of an EaseInOut loop starts as a 1 s EaseIn, holds full strength, and turns
    /// to EaseOut when stopped.
    /// </summary>
    [Fact]
    public void ALoopingEaseInOutShakeRampsUpHoldsAndFadesOutOnceStopped()
    {
        var template = Shake.Create(SmoothTypes.EaseInOut, NoiseTypes.Sin, new Vector3(1, 1, 1), Vector3.Zero, 3f);
        var s = template.Play();
        Assert.NotSame(template, s);
        Assert.Equal(SmoothTypes.EaseIn, s.smooth);
        Assert.Equal(1f, s.duration);
        Assert.All(new[] { s.seed.X, s.seed.Y, s.seed.Z }, v => Assert.InRange(v, 0f, 1000f));

        Host.RunFrames(15);
        Same(Expected(s), Camera.ViewMatrix);
        // 15 frames are 0.25 s, a quarter of the 1 s ramp.
        Assert.Equal(Shake.ApplyEaseOutSin(0, 1, 0.25f), s.Progress(), 3);
        Assert.Equal(s.Progress(), s.AdjustExtents(Vector3.One, s.smooth).X, 4);
        Host.RunFrames(60);
        Assert.Equal(Vector3.One, s.AdjustExtents(s.moveExtent, s.smooth)); // full extents from 1 s on
        Host.RunSeconds(5);
        Assert.False(s.IsDone());
        Assert.Contains(s, CameraManager.shakes);

        s.Stop();
        Assert.Equal(SmoothTypes.EaseOut, s.smooth);
        Host.RunFrames(30);
        Assert.InRange(s.AdjustExtents(Vector3.One, s.smooth).X, 0.01f, 0.5f);
        Assert.True(Camera.HasViewMatrixOverride);
        Host.RunFrames(31);
        Assert.Empty(CameraManager.shakes);
        Assert.False(Camera.HasViewMatrixOverride);
    }

    /// <summary>
    /// A stop leaves a shake of 0.5 s its own length, so it ends at frame 30. The 3 s one, stopped
    /// after 1 s, gets a 1 s fade and ends at 2 s. An immediate stop has no fade and takes effect
    /// at the next frame.
    /// </summary>
    [Fact]
    public void ShortShakesRunOutLongOnesFadeWhenStoppedAndStopImmediateEndsALoopNextFrame()
    {
        var shortOne = Manager.ShakePlay(SmoothTypes.EaseOut, NoiseTypes.Perlin, Vector3.One, Vector3.Zero, 10f, 0.5f);
        shortOne.Stop();
        Assert.Equal(0.5f, shortOne.duration);
        Host.RunFrames(29);
        Assert.Contains(shortOne, CameraManager.shakes);
        Host.RunFrames(1);
        Assert.DoesNotContain(shortOne, CameraManager.shakes);

        var longOne = Manager.ShakePlay(SmoothTypes.Constant, NoiseTypes.Perlin, Vector3.One, Vector3.Zero, 10f, 3f);
        Host.RunFrames(60);
        longOne.Stop();
        Host.RunFrames(59);
        Assert.Contains(longOne, CameraManager.shakes);
        Host.RunFrames(1);
        Assert.DoesNotContain(longOne, CameraManager.shakes);

        var looping = Manager.ShakePlay(SmoothTypes.Constant, NoiseTypes.Sin, Vector3.One, Vector3.Zero, 10f);
        Host.RunFrames(10);
        looping.Stop(true);
        Host.RunFrames(1);
        Assert.Empty(CameraManager.shakes);
        Assert.False(Camera.HasViewMatrixOverride);
    }

    /// <summary>
    /// At 4.5 s of 5 the ease-out is already weak. Starting a fresh 1 s fade from full would make
    /// the shake jump up again and run past its own end, so the stop may neither raise the strength
    /// nor lengthen the shake.
    /// </summary>
    [Fact]
    public void StoppingALongShakeNearItsEndFadesFromTheStrengthItHasNotFromFull()
    {
        var fading = Manager.ShakePlay(SmoothTypes.EaseOut, NoiseTypes.Perlin, Vector3.One, Vector3.Zero, 10f, 5f);
        Host.RunSeconds(4.5f);
        float before = fading.Strength();
        Assert.InRange(before, 0.001f, 0.2f);
        fading.Stop();
        Host.RunFrames(1);
        Assert.True(fading.Strength() <= before, $"{fading.Strength()} after the stop, {before} before");
        Host.RunSeconds(0.5f);
        Assert.DoesNotContain(fading, CameraManager.shakes);

        // a steady loop still fades from full over the whole second
        var steady = Manager.ShakePlay(SmoothTypes.Constant, NoiseTypes.Perlin, Vector3.One, Vector3.Zero, 10f);
        Host.RunSeconds(2f);
        steady.Stop();
        Assert.Equal(1f, steady.Strength(), 3);
        Host.RunFrames(59);
        Assert.Contains(steady, CameraManager.shakes);
        Host.RunFrames(1);
        Assert.DoesNotContain(steady, CameraManager.shakes);
    }

    [Theory]
    [InlineData(NoiseTypes.Perlin)]
    [InlineData(NoiseTypes.Sin)]
    public void ARotateOnlyShakeRollsAboutTheViewAxisWithinItsExtent(NoiseTypes noise)
    {
        var s = Manager.ShakePlay(SmoothTypes.Constant, noise, Vector3.Zero, new Vector3(0, 0, 5), 7f);
        float widest = 0f;
        for (int f = 0; f < 120; f++)
        {
            Host.RunFrames(1);
            var m = s.ComputeMatrix();
            // With no move extent the matrix must hold rotation alone, exactly, on each frame.
            Assert.Equal(Vector3.Zero, m.Translation);
            // the forward axis stays put: only a roll
            Assert.Equal(1f, m.M33, 5);
            // For a turn about Z, M11 is the cosine and M12 the sine, so their arctangent gives
            // the signed angle. The extent is 5 degrees, and the extra 0.001 allows for rounding.
            float roll = MathF.Atan2(m.M12, m.M11) * Rotations.Rad2Deg;
            Assert.InRange(roll, -5.001f, 5.001f);
            widest = MathF.Max(widest, MathF.Abs(roll));
        }
        Assert.True(widest > 0.5f, $"the roll hardly moved: {widest}");
    }

    [Fact]
    public void AtSpeedZeroSinGivesNoOffsetAndPerlinAConstantOne()
    {
        var sin = Shake.Create(SmoothTypes.Constant, NoiseTypes.Sin, new Vector3(2, 2, 2), Vector3.Zero, 0f, 3f).Play();
        var perlin = Shake.Create(SmoothTypes.Constant, NoiseTypes.Perlin, new Vector3(2, 2, 2), Vector3.Zero, 0f, 3f).Play();
        // Extent 2 times the noise stretched from 0..1 to -1..1: a sample of 0.75 would give 2 * 2
        // * 0.25 = 1. At speed 0 the sample point stays at (0, 0), whatever the seed.
        var expected = new Vector3(2f * 2f * (PerlinNoise.Sample(0, 0) - 0.5f));
        for (int f = 0; f < 20; f++)
        {
            Host.RunFrames(3);
            Assert.Equal(Vector3.Zero, sin.ComputeMatrix().Translation);
            Assert.Equal(expected, perlin.ComputeMatrix().Translation);
        }
    }

    [Fact]
    public void TwoShakesMultiplyAndTheOlderCountsOnItsLastFrameWhileTheYoungerKeepsTheView()
    {
        var older = Manager.ShakePlay(SmoothTypes.Constant, NoiseTypes.Sin, new Vector3(0.5f, 0.2f, 0.1f), new Vector3(1, 2, 3), 5f, 0.5f);
        Host.RunFrames(10);
        var younger = Manager.ShakePlay(SmoothTypes.Constant, NoiseTypes.Perlin, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(2, 0, 1), 4f, 3f);
        Host.RunFrames(5);
        Same(Expected(older, younger), Camera.ViewMatrix);
        Assert.NotEqual(Expected(older), Camera.ViewMatrix);

        // the older one's last frame: it still counts, then it is gone and the younger one alone shakes the view
        Host.RunFrames(14);
        // The older shake lasts 30 frames, and 10 + 5 + 14 = 29 have run. On the next it leaves
        // the list but is still part of that frame's view, which is why the check after it passes
        // both shakes to Expected.
        Assert.Contains(older, CameraManager.shakes);
        Host.RunFrames(1);
        Assert.True(older.IsDone());
        Assert.DoesNotContain(older, CameraManager.shakes);
        Same(Expected(older, younger), Camera.ViewMatrix);
        Assert.True(Camera.HasViewMatrixOverride);
        Host.RunFrames(1);
        Same(Expected(younger), Camera.ViewMatrix);

        Manager.ShakeStopAll(true);
        Host.RunFrames(1);
        Assert.Empty(CameraManager.shakes);
        Assert.False(Camera.HasViewMatrixOverride);
    }

    /// <summary>
    /// Replay makes a copy when given null and otherwise restarts the one it is given, so a caller
    /// that keeps the copy never stacks two. The restart at frame 20 gives it 30 full frames more,
    /// and a finished copy is put back on the list once.
    /// </summary>
    [Fact]
    public void AReplayedShakeRestartsItsKeptCopyWhilePlayingAndAfterItFinished()
    {
        var template = Shake.Create(SmoothTypes.EaseOut, NoiseTypes.Perlin, Vector3.One, Vector3.Zero, 10f, 0.5f);
        var copy = Manager.ShakeReplay(template, null);
        Assert.NotSame(template, copy);
        Host.RunFrames(20);
        Assert.Same(copy, Manager.ShakeReplay(template, copy));
        Assert.Equal(0f, copy.Progress());
        Assert.Single(CameraManager.shakes);
        Host.RunFrames(30);
        Assert.Empty(CameraManager.shakes);
        template.duration = 0.25f; // the template's settings are taken afresh
        Assert.Same(copy, Manager.ShakeReplay(template, copy));
        Assert.Equal(0.25f, copy.duration);
        Assert.Single(CameraManager.shakes);
        Host.RunFrames(15);
        Assert.Empty(CameraManager.shakes);
    }

    /// <summary>
    /// Shakes follow the game clock, unlike blends: 30 frames at time scale 0 leave the matrix
    /// exactly the same and use up none of the 2 s.
    /// </summary>
    [Fact]
    public void ShakesFreezeWithTheGameClockAndDrawNothingOfTheirOwnWhenNotPlaying()
    {
        var s = Manager.ShakePlay(SmoothTypes.Constant, NoiseTypes.Sin, Vector3.One, Vector3.Zero, 3f, 2f);
        Host.RunFrames(10);
        var before = s.ComputeMatrix();
        Time.TimeScale = 0f;
        Host.RunFrames(30);
        Assert.Equal(before, s.ComputeMatrix());
        Assert.Contains(s, CameraManager.shakes);
        Time.TimeScale = 1f;
        Host.RunSeconds(2f);
        Assert.Empty(CameraManager.shakes);
        // no shake: the camera's own view, which follows its transform again
        Camera.Transform.Position = new Vector3(4, 4, 4);
        Host.RunFrames(1);
        Assert.Equal(Camera.WorldToCameraMatrix * FlipZ, Camera.ViewMatrix);
    }
}
