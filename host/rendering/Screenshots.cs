namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Captures of the drawn frame. <see cref="Capture"/> asks for the current frame: it is written (PNG) at the end of
/// the frame's drawing, after the interface layer, just before the frame is shown. Headless there is no frame: the
/// request fails at the end of the frame with a warning and the callback is told so.
/// </summary>
public static class Screenshots
{
    static PresentSystem S => GameHost.Current.RequireSystem<PresentSystem>();

    /// <summary>Writes this frame to <paramref name="path"/>; <paramref name="done"/> hears whether it was written.</summary>
    public static void Capture(string path, Action<bool>? done = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a screenshot needs a file path", nameof(path));
        S.Pending.Add((Path.GetFullPath(path), done));
    }

    /// <summary>
    /// Why a screenshot cannot be written under <paramref name="path"/>'s name, or null when it can: the window
    /// library encodes pictures as PNG only, so a name ends in ".png" (or has no extension, and is written as PNG).
    /// </summary>
    public static string? FormatProblem(string path)
    {
        var ext = Path.GetExtension(path);
        if (ext.Length == 0 || ext.Equals(".png", StringComparison.OrdinalIgnoreCase)) return null;
        return $"a screenshot is written as PNG, not as '{ext}'; give a name ending in .png";
    }

    /// <summary>Requests waiting for the end of this frame.</summary>
    public static int PendingCount => S.Pending.Count;

    /// <summary>A file name in the data folder for a screenshot taken now ("screenshot-20250101-120000-000.png").</summary>
    public static string NewDataFolderPath() =>
        Path.Combine(DataFolder.Current, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
