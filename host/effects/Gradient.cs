/*
 * Evaluate samples two independent key lists, red, green and blue from one and opacity from the
 * other, and joins the results. Each list is scanned for the first key at or after the requested
 * time, which is blended with the key before it; times outside the keys hold the nearest end's
 * value.
 */
namespace QuarryGuard.Host;

/// <summary>
/// Colours over a span from 0 to 1, linearly blended between keys; colour and opacity have their own keys.
/// Without keys a gradient is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>
    /// Keys must be added in ascending time: nothing sorts them, and the scan stops at the first
    /// key not before t.
    /// </summary>
    public List<GradientColorKey> colorKeys = new();
    public List<GradientAlphaKey> alphaKeys = new();

    public Gradient() { }

    /// <summary>
    /// Leaves alphaKeys empty, so Evaluate returns opacity 1 whatever A the key colours carry.
    /// </summary>
    public Gradient(params GradientColorKey[] keys) => colorKeys.AddRange(keys);

    /// <summary>From one colour to another (opacity included).</summary>
    public static Gradient Between(Color from, Color to)
    {
        var g = new Gradient();
        g.colorKeys.Add(new(from, 0)); g.colorKeys.Add(new(to, 1));
        g.alphaKeys.Add(new(from.A, 0)); g.alphaKeys.Add(new(to.A, 1));
        return g;
    }

    /// <summary>A colour that fades to transparent.</summary>
    public static Gradient FadeOut(Color color) => Between(color, color.WithAlpha(0));

    public Color Evaluate(float t)
    {
        float r = 1, g = 1, b = 1, a = 1;
        if (colorKeys.Count > 0)
        {
            var c = EvaluateColor(t);
            r = c.R; g = c.G; b = c.B;
        }
        if (alphaKeys.Count > 0) a = EvaluateAlpha(t);
        return new Color(r, g, b, a);
    }

    Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        int best = 0;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var k0 = keys[i - 1]; var k1 = keys[i];
                float span = k1.time - k0.time;
                // t is already past k0 here; a span too small to divide by safely jumps straight
                // to k1.
                return Color.Lerp(k0.color, k1.color, span > 1e-6f ? (t - k0.time) / span : 1f);
            }
            best = i;
        }
        return keys[best].color;
    }

    float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (t <= keys[0].time) return keys[0].alpha;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var k0 = keys[i - 1]; var k1 = keys[i];
                float span = k1.time - k0.time;
                float u = span > 1e-6f ? (t - k0.time) / span : 1f;
                // Alpha 1 at time 0 and 0 at time 1 give 0.75 for t = 0.25.
                return k0.alpha + (k1.alpha - k0.alpha) * u;
            }
        }
        return keys[^1].alpha;
    }
}
