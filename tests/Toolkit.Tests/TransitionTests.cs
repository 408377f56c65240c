/*
 * Plays transition assets on the body of one test menu, steps the scene by whole frames, and
 * compares the body's alpha, position and scale with values worked out by hand. A frame lasts 1/60
 * s, so a 0.25 s transition takes 15 frames and its progress after n frames is n/15. Play applies
 * the starting look at once, before any frame runs, and the callback counter shows whether and
 * when the end was reported. SetToFrom and SetToTo are checked as direct jumps to either end look.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Menus;
using QuillonTools.Menus.Transitions;

namespace Toolkit.Tests;

public class TransitionTests : IDisposable
{
    readonly MenuTestScene _s = new MenuTestScene().Build(null, "A*");
    public void Dispose() => _s.Dispose();

    Menu A => _s["A"];
    /// <summary>
    /// Read through the menu at each access, like the values below, so an assertion sees the state
    /// after the latest frame.
    /// </summary>
    Body Body => A.Body;
    float Alpha => Body.CanvasGroup.alpha;
    Vector2 Position => Body.RectTransform.anchoredPosition;
    Vector3 Scale => Body.RectTransform.LocalScale;

    /// <summary>Rises from 0 to 1.2 at the middle, then settles at 1: an overshooting curve.</summary>
    static AnimationCurve Overshoot() => new(new CurveKey(0, 0, 2.4f, 2.4f), new CurveKey(0.5f, 1.2f, 0, 0), new CurveKey(1, 1, 0, 0));

    /// <summary>
    /// Counts ends over all the Play calls of one test; xUnit builds a new instance for each test,
    /// so it starts at 0.
    /// </summary>
    int _callbacks;
    void Play(Transition t) => t.Play(A, () => _callbacks++);

    [Fact]
    public void FadeRisesInRealTimeAndEndsExactly()
    {
        var fade = MenuTestScene.FadeAsset(0, 1);
        Play(fade);
        Assert.Equal(0f, Alpha);
        // Seven of 15 frames give 7/15, about 0.467; the eighth gives about 0.533 and the
        // fifteenth ends at exactly 1.
        _s.Frames(7);
        Assert.InRange(Alpha, 7 / 15f - 1e-3f, 7 / 15f + 1e-3f);
        _s.Frames(1);
        Assert.InRange(Alpha, 0.45f, 0.55f);
        Assert.Equal(0, _callbacks);
        _s.Frames(7);
        Assert.Equal(1f, Alpha);
        Assert.Equal(1, _callbacks);
        // Running on past the end shows that the callback comes once and is not repeated in later
        // frames.
        _s.Frames(10);
        Assert.Equal(1, _callbacks);

        fade.SetToFrom(A);
        Assert.Equal(0f, Alpha);
        fade.SetToTo(A);
        Assert.Equal(1f, Alpha);
    }

    /// <summary>
    /// The body is 300 by 500 here, so a fraction of -1 in height is -500 and 0.5 in width is 150.
    /// After 6 frames progress is 0.4: X = 0.4 × 150 = 60 and Y = -500 + 0.4 × 500 = -300.
    /// </summary>
    [Fact]
    public void MoveUsesFractionsOfTheBodySize()
    {
        var move = DataAsset.Create<Move>();
        move._from = new Vector2(0, -1);
        move._to = new Vector2(0.5f, 0);
        Play(move);
        Assert.Equal(new Vector2(0, -500), Position);
        _s.Frames(6); // 0.1 s of 0.25
        Assert.Equal(60f, Position.X, 2);
        Assert.Equal(-300f, Position.Y, 2);
        _s.Frames(9);
        Assert.Equal(new Vector2(150, 0), Position);
        Assert.Equal(1, _callbacks);
        move.SetToFrom(A);
        Assert.Equal(new Vector2(0, -500), Position);
        move.SetToTo(A);
        Assert.Equal(new Vector2(150, 0), Position);
    }

    [Fact]
    public void MoveOfABody400HighStartsOneHeightBelow()
    {
        // Resized before Play, so the offset must come from the body's present height: -1 × 400 =
        // -400. The end is left at its default, which the later assertion shows to be zero.
        Body.RectTransform.sizeDelta = new Vector2(300, 400);
        var move = DataAsset.Create<Move>();
        move._from = new Vector2(0, -1);
        Play(move);
        Assert.Equal(new Vector2(0, -400), Position);
        _s.Frames(15);
        Assert.Equal(Vector2.Zero, Position);
        move.SetToFrom(A);
        Assert.Equal(new Vector2(0, -400), Position);
    }

    [Fact]
    public void ScaleGoesFromOneSizeToTheOther()
    {
        var scale = DataAsset.Create<Scale>();
        scale._from = new Vector3(0.5f);
        scale._to = new Vector3(1.5f);
        Play(scale);
        Assert.Equal(new Vector3(0.5f), Scale);
        // Progress 6/15 = 0.4 between 0.5 and 1.5 gives 0.9.
        _s.Frames(6);
        Assert.Equal(0.9f, Scale.X, 3);
        _s.Frames(9);
        Assert.Equal(new Vector3(1.5f), Scale);
        Assert.Equal(1, _callbacks);
        scale.SetToFrom(A);
        Assert.Equal(new Vector3(0.5f), Scale);
    }

    /// <summary>
    /// The same curve drives both kinds: scale may pass its end value on the way, while alpha must
    /// stay within 1. A cubic through the curve's keys gives about 1.197 at 8/15, which fits the
    /// range checked for scale.
    /// </summary>
    [Fact]
    public void OvershootingCurveOvershootsScaleButNotFade()
    {
        var scale = DataAsset.Create<Scale>();
        scale._to = Vector3.One;
        scale._curve = Overshoot();
        var fade = MenuTestScene.FadeAsset(0, 1);
        fade._curve = Overshoot();

        Play(scale);
        _s.Frames(8); // t = 8/15, just past the curve's peak
        Assert.InRange(Scale.X, 1.15f, 1.2f);
        _s.Frames(7);
        Assert.Equal(Vector3.One, Scale);

        Play(fade);
        _s.Frames(8);
        Assert.Equal(1f, Alpha); // clamped
    }

    [Fact]
    public void PopDelaysItsScaleWhileTheFadeRises()
    {
        var pop = DataAsset.Create<Pop>();
        pop._popProperties.ScaleDelay = 0.1f;
        // The total runs to the end of the later part: 0.1 s of delay plus 0.25 s of scaling,
        // against 0.25 s of fading.
        Assert.Equal(0.35f, pop._popProperties.TotalDuration, 5);
        Play(pop);
        Assert.Equal(Vector3.Zero, Scale);
        Assert.Equal(0f, Alpha);
        // The fade is at 0.083 / 0.25, about 0.33, while the scale must not have left its start,
        // because its delay of 0.1 s has not passed.
        _s.Frames(5); // 0.083 s
        Assert.Equal(Vector3.Zero, Scale);
        Assert.InRange(Alpha, 0.3f, 0.37f);
        _s.Frames(10); // 0.25 s: the fade is done, the scale is 0.15 s in
        Assert.Equal(1f, Alpha);
        Assert.InRange(Scale.X, 0.59f, 0.61f);
        // Twenty frames are just short of 0.35 s, so the callback must still be held back although
        // the fade ended five frames ago.
        _s.Frames(5); // 0.333 s
        Assert.Equal(0, _callbacks);
        _s.Frames(1); // 0.35 s
        Assert.Equal(1, _callbacks);
        Assert.Equal(Vector3.One, Scale);
        pop.SetToFrom(A);
        Assert.Equal((Vector3.Zero, 0f), (Scale, Alpha));
        pop.SetToTo(A);
        Assert.Equal((Vector3.One, 1f), (Scale, Alpha));
    }

    [Fact]
    public void MoveAndFadeEndsAtTheRelativeEndPosition()
    {
        Body.RectTransform.sizeDelta = new Vector2(300, 500);
        var mf = DataAsset.Create<MoveAndFade>();
        mf._moveFadeProperties.ToPosition = new Vector2(0, 1);
        mf._moveFadeProperties.FadeDelay = 0.1f;
        Play(mf);
        Assert.Equal((Vector2.Zero, 0f), (Position, Alpha));
        _s.Frames(6); // 0.1 s: the fade starts now, the move is 40 % done
        Assert.Equal(0f, Alpha, 3);
        Assert.Equal(200f, Position.Y, 2);
        _s.Frames(9); // 0.25 s: the move holds its end while the fade goes on
        Assert.Equal(new Vector2(0, 500), Position);
        // The fade is 0.15 s into its 0.25 s, so alpha is about 0.6; it ends at 0.35 s, which is
        // frame 21.
        Assert.InRange(Alpha, 0.55f, 0.65f);
        _s.Frames(6);
        Assert.Equal((new Vector2(0, 500), 1f), (Position, Alpha));
        Assert.Equal(1, _callbacks);
        mf.SetToFrom(A);
        Assert.Equal((Vector2.Zero, 0f), (Position, Alpha));
        mf.SetToTo(A);
        Assert.Equal(new Vector2(0, 500), Position);
    }

    /// <summary>
    /// A fade of zero length reports its end before Play returns, so a caller must be ready for the
    /// callback inside that call. A wait of zero length reports only once a frame has run, so the
    /// count stays at 1 until then.
    /// </summary>
    [Fact]
    public void ZeroDurationEndsWithinPlayButWaitAlwaysTakesAFrame()
    {
        var fade = MenuTestScene.FadeAsset(0, 1, duration: 0);
        Play(fade);
        Assert.Equal(1, _callbacks);
        Assert.Equal(1f, Alpha);

        var wait = DataAsset.Create<Wait>();
        wait.duration = 0;
        Play(wait);
        Assert.Equal(1, _callbacks);
        _s.Frames(1);
        Assert.Equal(2, _callbacks);
    }

    [Fact]
    public void TimeScaleZeroFreezesOnlyTheScaledKinds()
    {
        var wait = DataAsset.Create<Wait>();
        var fade = MenuTestScene.FadeAsset(0, 1);
        Time.TimeScale = 0;
        // The waits have a counter of their own, so an end reported by the fade cannot be mistaken
        // for one of theirs.
        int waits = 0;
        wait.Play(A, () => waits++);
        _s.Frames(60);
        Assert.Equal(0, waits);
        Play(fade); // replaces the frozen wait: real time runs on
        _s.Frames(15);
        Assert.Equal(1, _callbacks);
        // The replaced wait must not report an end, even though another transition has finished on
        // the same menu.
        Assert.Equal(0, waits);
        wait.Play(A, () => waits++);
        Time.TimeScale = 1;
        _s.Frames(15);
        Assert.Equal(1, waits);
    }

    [Fact]
    public void StoppedTransitionNeverCallsBack()
    {
        var fade = MenuTestScene.FadeAsset(0, 1);
        Play(fade);
        _s.Frames(5);
        // Jumping to the end look also stops the running fade. The 30 frames that follow are twice
        // its full length, so a callback still pending would have shown up.
        fade.SetToTo(A);
        _s.Frames(30);
        Assert.Equal(0, _callbacks);
        Assert.Equal(1f, Alpha);
    }

    [Fact]
    public void AHideThatEndsFramesAfterItBeganAllocatesNothing()
    {
        // the hide's end, in a later frame (in play once a screen has gone), puts the body back in the starting look
        _s["A"].log = null;
        var fadeOut = MenuTestScene.FadeAsset(1, 0);
        // A first full hide runs the same path before the measurement, so one-time costs such as
        // compiling methods and filling caches are not counted.
        A.Hide(null, fadeOut);
        _s.Frames(20);
        A.ShowImmediately();
        A.Hide(null, fadeOut);
        // The hide starts and runs one frame before the mark, leaving only its later frames and
        // its end to be measured.
        _s.Frames(1);
        long before = ThreadBytes.Mark();
        _s.Frames(20);
        // Taken before the assertions, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Menu.States.Hidden, A.State);
        // The fade ended at 0, so an alpha of 1 shows that the end of the hide restored the
        // starting look.
        Assert.Equal(1f, Alpha);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(QuillonTools.Menus.Transitions.Animator.ParameterTypes.Trigger)]
    [InlineData(QuillonTools.Menus.Transitions.Animator.ParameterTypes.Bool)]
    [InlineData(QuillonTools.Menus.Transitions.Animator.ParameterTypes.Float)]
    [InlineData(QuillonTools.Menus.Transitions.Animator.ParameterTypes.Int)]
    public void AnimatorSetsItsParameterThenWaitsInGameTime(QuillonTools.Menus.Transitions.Animator.ParameterTypes type)
    {
        // Each parameter type has a name of its own, so the switch below must pair type and name
        // correctly for the matching getter to find the value.
        var controller = new AnimatorController("Screen").AddTrigger("Open").AddBool("Visible").AddFloat("Amount").AddInt("Step");
        var animator = Body.SceneObject.AddComponent<QuarryGuard.Host.Animator>(x => x.controller = controller);
        var t = DataAsset.Create<QuillonTools.Menus.Transitions.Animator>();
        t.parameterType = type;
        t.parameterName = type switch
        {
            QuillonTools.Menus.Transitions.Animator.ParameterTypes.Trigger => "Open",
            QuillonTools.Menus.Transitions.Animator.ParameterTypes.Bool => "Visible",
            QuillonTools.Menus.Transitions.Animator.ParameterTypes.Float => "Amount",
            _ => "Step",
        };
        t.parameterValueFloat = 0.75f;
        t.parameterValueInt = 3;
        t.duration = 0.5f;
        Play(t);
        // Checked before any frame runs: the parameter is set within Play, and only the waiting
        // takes time.
        switch (type)
        {
            case QuillonTools.Menus.Transitions.Animator.ParameterTypes.Trigger: Assert.True(animator.GetBool("Open")); break;
            case QuillonTools.Menus.Transitions.Animator.ParameterTypes.Bool: Assert.True(animator.GetBool("Visible")); break;
            case QuillonTools.Menus.Transitions.Animator.ParameterTypes.Float: Assert.Equal(0.75f, animator.GetFloat("Amount")); break;
            default: Assert.Equal(3, animator.GetInteger("Step")); break;
        }
        Time.TimeScale = 0;
        // Sixty frames at time scale 0 must add nothing to the wait; afterwards it still needs its
        // full 0.5 s, so frame 29 is too early and frame 30 ends it.
        _s.Frames(60);
        Assert.Equal(0, _callbacks);
        Time.TimeScale = 1;
        _s.Frames(29);
        Assert.Equal(0, _callbacks);
        _s.Frames(1);
        Assert.Equal(1, _callbacks);
    }

    /// <summary>
    /// With no animator component on the body, Play must neither throw nor end early: the default
    /// duration of 15 frames still passes before the callback.
    /// </summary>
    [Fact]
    public void AnimatorWithoutAControllerOnlyWaits()
    {
        var t = DataAsset.Create<QuillonTools.Menus.Transitions.Animator>();
        t.parameterName = "Open";
        Play(t);
        _s.Frames(15);
        Assert.Equal(1, _callbacks);
    }

    [Fact]
    public void TransitionAssetsLoadFromTheirJsonForm()
    {
        // A fresh folder name for each run keeps parallel or repeated runs from reading each
        // other's assets.
        var folder = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "ScreenIn.json"), """
            { "$type": "Pop",
              "_popProperties": { "FadeDuration": 0.2, "ScaleDelay": 0.05, "FromScale": [0.8, 0.8, 1],
                                  "ScaleCurve": { "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 1 } ] } } }
            """);
        _s.Host.AssetsRoot = folder;
        // Loaded as the base type and by name without extension; the "$type" entry decides which
        // class is made.
        var pop = Assert.IsType<Pop>(Assets.Load<Transition>("ScreenIn"));
        Assert.Equal(0.2f, pop._popProperties.FadeDuration);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), pop._popProperties.FromScale);
        Assert.Equal(0.3f, pop._popProperties.TotalDuration, 5); // the scale ends last: 0.05 + 0.25
        Assert.NotNull(pop._popProperties.ScaleCurve);
        Play(pop);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), Scale);
    }
}
