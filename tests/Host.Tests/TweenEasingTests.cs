/*
 * Checks the easing functions and the keyed animation curves as plain calculations, with no host
 * or frames. The easing tests pin each curve at its middle and its ends, then compare the In, Out
 * and InOut forms with each other, so a wrong branch shows even where the middle value is right.
 * The curve tests cover interpolation between keys, the values outside them, sorting, and stepped
 * segments.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class TweenEasingTests
{
    // Expected values worked out by hand from the closed forms, e.g. InBack(0.5) = 2.70158/8 − 1.70158/4,
    // InElastic(0.5) = −2^−5 · sin(−5.75 · 2π/3) = −2^−5 · sin(π/6), OutBounce(0.5) = 7.5625 · (0.5 − 1.5/2.75)² + 0.75.
    [Theory]
    [InlineData(Ease.Linear, 0.5)]
    [InlineData(Ease.InSine, 0.2928932)]
    [InlineData(Ease.OutSine, 0.7071068)]
    [InlineData(Ease.InOutSine, 0.5)]
    [InlineData(Ease.InQuad, 0.25)]
    [InlineData(Ease.OutQuad, 0.75)]
    [InlineData(Ease.InOutQuad, 0.5)]
    [InlineData(Ease.InCubic, 0.125)]
    [InlineData(Ease.OutCubic, 0.875)]
    [InlineData(Ease.InOutCubic, 0.5)]
    [InlineData(Ease.InQuart, 0.0625)]
    [InlineData(Ease.OutQuart, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.5)]
    [InlineData(Ease.InQuint, 0.03125)]
    [InlineData(Ease.OutQuint, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.5)]
    [InlineData(Ease.InExpo, 0.03125)]
    [InlineData(Ease.OutExpo, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.5)]
    [InlineData(Ease.InCirc, 0.1339746)]
    [InlineData(Ease.OutCirc, 0.8660254)]
    [InlineData(Ease.InOutCirc, 0.5)]
    [InlineData(Ease.InBack, -0.0876975)]
    [InlineData(Ease.OutBack, 1.0876975)]
    [InlineData(Ease.InOutBack, 0.5)]
    [InlineData(Ease.InElastic, -0.015625)]
    [InlineData(Ease.OutElastic, 1.015625)]
    [InlineData(Ease.InOutElastic, 0.5)]
    [InlineData(Ease.InBounce, 0.234375)]
    [InlineData(Ease.OutBounce, 0.765625)]
    [InlineData(Ease.InOutBounce, 0.5)]
    public void EasingAtHalfMatchesItsFormula(Ease ease, double expected)
    {
        // The last argument here is a tolerance, 0.00001; in the tests below, a whole number in
        // that place is a count of decimals.
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 1e-5);
    }

    /// <summary>
    /// Reads the values from the enum, so an ease added later is tested without changing this
    /// class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOneExactly(Ease ease)
    {
        // There is no tolerance on purpose. The bare formula of InExpo gives 2^−10, about 0.00098,
        // at 0, so the ends must be set explicitly or a finished movement would miss its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // outside the range it holds the ends
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // and it is continuous near the ends (no jump from the pinned values; Circ is steepest, as a square root)
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // InCirc is about 1 − √(2 · 10^−6) = 0.9986 here, which fits in the range, while a real
        // jump would not.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    // Each InOut curve is its In curve on the first half and its Out curve on the second, squeezed.
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void InOutIsInThenOutOnHalfTheTime(Ease @in, Ease @out, Ease inOut)
    {
        // The samples stay below 0.5, so 2t and 0.5 + t remain between 0 and 1. For Quad at t =
        // 0.3, half of InQuad(0.6) is 0.36 / 2 = 0.18, which is InOutQuad(0.3).
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f })
        {
            Assert.Equal(Easing.Evaluate(@in, 2 * t) / 2, Easing.Evaluate(inOut, t), 5);
            Assert.Equal(0.5f + Easing.Evaluate(@out, 2 * t) / 2, Easing.Evaluate(inOut, 0.5f + t), 5);
        }
    }

    [Fact]
    public void OutCurvesMirrorInCurves()
    {
        // Out(t) must equal 1 − In(1 − t). For Quart at t = 0.2 that is 1 − 0.8⁴ = 0.5904.
        foreach (var (i, o) in new[] { (Ease.InSine, Ease.OutSine), (Ease.InQuart, Ease.OutQuart), (Ease.InBack, Ease.OutBack),
                     (Ease.InElastic, Ease.OutElastic), (Ease.InBounce, Ease.OutBounce), (Ease.InCirc, Ease.OutCirc) })
            foreach (var t in new[] { 0.2f, 0.37f, 0.8f })
                Assert.Equal(1f - Easing.Evaluate(i, 1f - t), Easing.Evaluate(o, t), 5);
    }

    // ---- custom curves ----

    [Fact]
    public void CurveShortcutsAndClamping()
    {
        // The line climbs 2 per unit of time, from (0, 0) to (2, 4). Before the first key and
        // after the last it holds their values instead of running on.
        var linear = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, linear.Evaluate(0.5f), 5);
        Assert.Equal(3f, linear.Evaluate(1.5f), 5);
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(4f, linear.Evaluate(10f));

        var smooth = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5); // 3t² − 2t³
        Assert.Equal(0.84375f, smooth.Evaluate(0.75f), 5);

        // A curve without keys gives 0, and a curve with one key gives that key's value at any
        // time, even before the key.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(7f, new AnimationCurve(new CurveKey(1, 7)).Evaluate(0f));
    }

    [Fact]
    public void CurveIsHermiteWithTheKeysTangents()
    {
        // from (0, 0) leaving with slope 2 to (1, 1) arriving flat: h10·2 + h01 at s = 0.5 is 0.25 + 0.5
        var c = new AnimationCurve(new CurveKey(0, 0, 0, 2), new CurveKey(1, 1, 0, 0));
        // With flat slopes at both ends the middle would be 0.5, so the other 0.25 comes from the
        // leaving slope alone.
        Assert.Equal(0.75f, c.Evaluate(0.5f), 5);
        // a middle key on a wider span: the second segment scales the slopes by its length (2)
        var three = new AnimationCurve(new CurveKey(0, 0), new CurveKey(1, 1, 1, 1), new CurveKey(3, 0));
        // s = 0.5 on [1, 3]: h00·1 + h10·2·1 + h01·0 + h11·2·0 = 0.5 + 0.25
        Assert.Equal(0.75f, three.Evaluate(2f), 5);
        // On a key's own time the result is the key's value, whichever of the two segments is
        // used.
        Assert.Equal(1f, three.Evaluate(1f), 5);
    }

    [Fact]
    public void CurveKeysAreSortedAndInfiniteTangentsStep()
    {
        var c = new AnimationCurve { Keys = new[] { new CurveKey(1, 10), new CurveKey(0, 0) } }; // as a file might give them
        Assert.Equal(5f, c.Evaluate(0.5f), 5);
        Assert.Equal(0f, c.Keys[0].Time);

        // AddKey returns the new key's place in time order: 0.5 falls between 0 and 1, hence index
        // 1.
        int at = c.AddKey(0.5f, 100f);
        Assert.Equal(1, at);
        Assert.Equal(100f, c.Evaluate(0.5f), 5);

        // An infinite leaving slope holds the value 2 for the whole segment, and the change to 5
        // comes exactly at the next key's time.
        var step = new AnimationCurve(new CurveKey(0, 2, 0, float.PositiveInfinity), new CurveKey(1, 5));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }
}
