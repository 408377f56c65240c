/*
 * Sample hashes a cell's four corners through P, a table built once at type initialisation, and
 * blends their gradients; the pattern repeats every 256 units on each axis.
 */
namespace QuarryGuard.Host;

/// <summary>Classic two-dimensional gradient noise, smooth and repeatable, with values in [0, 1] (0.5 on whole-number points).</summary>
public static class PerlinNoise
{
    static readonly int[] P = BuildPermutation();

    static int[] BuildPermutation()
    {
        // a fixed permutation, so noise is the same on every run whatever the seed
        var g = new DeterministicRandom(1234567);
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        // The upper bound i + 1 is exclusive, so an entry may also stay where it is.
        for (int i = 255; i > 0; i--) { int j = g.Range(0, i + 1); (p[i], p[j]) = (p[j], p[i]); }
        // Two copies end to end keep Sample's largest index, 255 + 255 + 1 = 511, in bounds.
        var doubled = new int[512];
        for (int i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }

    public static float Sample(float x, float y)
    {
        // Floor and mask wrap negatives too: x = -0.25 gives cell 255 and xf 0.75.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about [-0.7, 0.7]
        return Math.Clamp(n * 0.70710678f + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Slope and curvature are zero at t = 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };
}
