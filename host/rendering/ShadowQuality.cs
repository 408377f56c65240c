namespace QuarryGuard.Host.Rendering;

/// <summary>
/// How the sun's shadows are drawn: not at all, from a smaller depth map with a narrow soft edge, or from a larger
/// map with a wider one. Written as "off", "low" and "high" on the command line and in stored settings.
/// </summary>
public enum ShadowQuality { Off, Low, High }

/// <summary>The written names of <see cref="ShadowQuality"/>.</summary>
public static class ShadowQualityNames
{
    /// <summary>Every name, from the cheapest quality to the finest.</summary>
    public static readonly string[] All = ["off", "low", "high"];

    public static string Name(this ShadowQuality quality) => All[(int)quality];

    /// <summary>The quality written <paramref name="name"/> (any case, no spaces around it); false for anything else.</summary>
    public static bool TryParse(string? name, out ShadowQuality quality)
    {
        int i = name == null ? -1 : Array.FindIndex(All, n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
        quality = i < 0 ? ShadowQuality.High : (ShadowQuality)i;
        return i >= 0;
    }
}
