namespace QuarryGuard.Host;

/// <summary>Whether a sound device is open.</summary>
public static class Audio
{
    /// <summary>True while a sound device is ready (never headless; false on machines without a sound card).</summary>
    public static bool Ready { get; internal set; }
    internal static int Generation { get; set; }
}
