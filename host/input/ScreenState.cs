namespace QuarryGuard.Host;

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
