namespace QuarryGuard.Host;

/// <summary>
/// The easing formulas. "In" curves start slowly, "Out" curves end slowly, "InOut" curves do both, each half
/// being the In curve squeezed into [0, 0.5] and the Out curve into [0.5, 1]. Back overshoots by the usual
/// 1.70158 (InOut scales it by 1.525 so the overshoot looks the same on half the time); Elastic oscillates with a
/// period of 0.3 of the progress (0.45 for InOut, the usual 1.5 times, so each half keeps a visible wobble);
/// Bounce is the classic four-arc bounce. Progress at or below 0 gives exactly 0 and at or above 1 exactly 1, so
/// a tween always lands on its end values.
/// </summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;
    const float BackOvershootInOut = BackOvershoot * 1.525f;
    const float ElasticPeriod = 0.3f;
    const float ElasticPeriodInOut = ElasticPeriod * 1.5f;
    const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // NaN counts as the start
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - Pow(1f - t, 2);
            case Ease.InOutQuad: return InOut(t, 2);

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOut(t, 3);

            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOut(t, 4);

            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOut(t, 5);

            // 2^(10(t-1)) is 1/1024 at t = 0, not 0; the ends are pinned above.
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) / 2f
                    : 1f - MathF.Pow(2f, 10f - 20f * t) / 2f;

            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (1f + MathF.Sqrt(1f - Pow(2f - 2f * t, 2))) / 2f;

            case Ease.InBack: return BackIn(t, BackOvershoot);
            case Ease.OutBack: return 1f - BackIn(1f - t, BackOvershoot);
            case Ease.InOutBack:
                return t < 0.5f
                    ? BackIn(2f * t, BackOvershootInOut) / 2f
                    : 1f - BackIn(2f - 2f * t, BackOvershootInOut) / 2f;

            case Ease.InElastic: return ElasticIn(t, ElasticPeriod);
            case Ease.OutElastic: return 1f - ElasticIn(1f - t, ElasticPeriod);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? ElasticIn(2f * t, ElasticPeriodInOut) / 2f
                    : 1f - ElasticIn(2f - 2f * t, ElasticPeriodInOut) / 2f;

            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce:
                return t < 0.5f
                    ? (1f - BounceOut(1f - 2f * t)) / 2f
                    : (1f + BounceOut(2f * t - 1f)) / 2f;

            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
        }
    }

    static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>The power curve's InOut: 2^(n-1) t^n on the first half, mirrored on the second.</summary>
    static float InOut(float t, int n) =>
        t < 0.5f ? Pow(2f * t, n) / 2f : 1f - Pow(2f - 2f * t, n) / 2f;

    /// <summary>Pulls back by the overshoot before going: (s + 1) t³ − s t².</summary>
    static float BackIn(float t, float s) => t * t * ((s + 1f) * t - s);

    /// <summary>
    /// A sine of the given period under a growing exponential envelope, phased so that it reaches exactly 1 in
    /// magnitude at t = 1: −2^(10(t−1)) sin((t − 1 − p/4) 2π / p).
    /// </summary>
    static float ElasticIn(float t, float period)
    {
        float u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - period / 4f) * (2f * MathF.PI) / period);
    }

    /// <summary>Four parabolic arcs of falling height, each landing on 1.</summary>
    static float BounceOut(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
