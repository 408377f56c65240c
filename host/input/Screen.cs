namespace QuarryGuard.Host;

/// <summary>
/// Screen and device facts. Headless, the screen is the configured window size (540 × 960 by default); the
/// window layer keeps it up to date. The safe area is the whole screen unless `--safe-area` simulates a phone's.
/// </summary>
public static class Screen
{
    static ScreenState S => GameHost.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    /// <summary>Safe area in pixels, origin at the bottom-left.</summary>
    public static Rect SafeArea => S.SafeArea ?? new Rect(0, 0, S.Width, S.Height);
    public static float Dpi => S.Dpi;
    /// <summary>Sleep time-out setting (recorded only on the desktop); -1 means never sleep.</summary>
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
}
