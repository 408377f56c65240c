using QuarryGuard.Host;

namespace QuillonTools.Core.Extensions;

/// <summary>Small number helpers.</summary>
public static class MathX
{
    public static bool Inside(this int value, int min, int max) => min <= value && value <= max;
    public static bool Inside(this float value, float min, float max) => min <= value && value <= max;

    /// <summary>The quotient truncated towards zero and the remainder with the sign of p; d = 0 gives 0 and p.</summary>
    public static int EuclidianDivision(int p, int d, out int r)
    {
        if (d == 0) { r = p; return 0; }
        r = p % d;
        return p / d;
    }

    /// <summary>The greatest common divisor of two positive integers, by repeated remainders.</summary>
    public static int PGCD(int A, int B)
    {
        if (A <= 0 || B <= 0)
            throw new ArgumentOutOfRangeException(A <= 0 ? nameof(A) : nameof(B), "the greatest common divisor is taken of positive integers only");
        int max = Math.Max(A, B), min = Math.Min(A, B);
        while (true)
        {
            int rest = max % min;
            if (rest == 0) return min;
            max = min;
            min = rest;
        }
    }

    /// <summary>Maps value from [iMin, iMax] onto [fMin, fMax], clamped to the ends.</summary>
    public static float Remap(float value, float iMin, float iMax, float fMin, float fMax)
    {
        float t = iMin == iMax ? 0f : Math.Clamp((value - iMin) / (iMax - iMin), 0f, 1f);
        return fMin + (fMax - fMin) * t;
    }
}

/// <summary>Timer checks against the game clock (scaled seconds since start).</summary>
public static class TimeX
{
    public static bool IsTimeUp(float startTime, float duration) => duration <= Time.TimeSinceStart - startTime;

    /// <summary>How far a timer has run, 0 to 1; a timer of no duration is done at once.</summary>
    public static float TimeProgression(float startTime, float duration)
    {
        if (duration <= 0f) return 1f;
        return Math.Clamp((Time.TimeSinceStart - startTime) / duration, 0f, 1f);
    }
}
