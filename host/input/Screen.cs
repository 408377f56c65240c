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

public sealed class ScreenState
{
    public int Width = 540;
    public int Height = 960;
    public Rect? SafeArea;
    public float Dpi = 96f;
    public int SleepTimeout = -2;
    public bool FullScreen;
    /// <summary>Raised when the size changes (the window was resized).</summary>
    public event Action? Resized;

    /// <summary>
    /// A new size (the window was resized). A simulated safe area is scaled with the screen, so it keeps clear of
    /// the same parts of a letterboxed game at any window size.
    /// </summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        if (SafeArea is { } safe && Width > 0 && Height > 0)
        {
            float sx = width / (float)Width, sy = height / (float)Height;
            SafeArea = new Rect(safe.X * sx, safe.Y * sy, safe.Width * sx, safe.Height * sy);
        }
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
