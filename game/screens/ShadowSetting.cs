using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

/// <summary>
/// The player's choice of shadows, kept in the preferences ("ShadowQuality": "off", "low" or "high"; high when none is
/// stored): put in force at start, unless `--shadows` chose for the run, and chosen again in the pause panel. The
/// renderer may step the shadows down by itself on a machine too slow for them; that lasts for the run and leaves the
/// stored choice as it is.
/// </summary>
public static class ShadowSetting
{
    public const string PreferenceKey = "ShadowQuality";

    /// <summary>At start: the run's quality from the command line, else the stored choice.</summary>
    public static void Apply(ShadowQuality? commandLine)
    {
        if (commandLine is { } chosen)
        {
            RenderSettings.Shadows = chosen;
            return;
        }
        var stored = Prefs.GetString(PreferenceKey, "");
        if (!ShadowQualityNames.TryParse(stored, out var quality) && stored.Length > 0)
            Log.Warning($"the stored {PreferenceKey} '{stored}' is none of {string.Join(", ", ShadowQualityNames.All)}: the shadows are {quality.Name()}");
        RenderSettings.Shadows = quality;
    }

    /// <summary>The player chose <paramref name="quality"/>: in force at once and kept for the next runs.</summary>
    public static void Choose(ShadowQuality quality)
    {
        if (quality == RenderSettings.Shadows && Prefs.GetString(PreferenceKey, "") == quality.Name()) return;
        RenderSettings.Shadows = quality;
        Prefs.SetString(PreferenceKey, quality.Name());
        Log.Info($"shadows {quality.Name()}, chosen in the pause panel");
    }
}
