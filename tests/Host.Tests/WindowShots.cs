using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

/// <summary>Screenshots of the open window read back as pictures, for the real-window scenarios.</summary>
internal static class WindowShots
{
    /// <summary>
    /// Takes a screenshot over one frame and reads it back; a copy named <paramref name="name"/> is kept in the folder
    /// that QG_KEEP_SHOTS names, when it is set.
    /// </summary>
    public static Picture Take(GameHost host, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"qg-{Guid.NewGuid():N}-{name}");
        bool? written = null;
        Screenshots.Capture(path, ok => written = ok);
        DesktopWindow.Frame(host, 1f / 60f);
        Assert.True(written, "the screenshot was not written");
        var picture = Picture.Load(path);
        if (Environment.GetEnvironmentVariable("QG_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name), true);
        File.Delete(path);
        return picture;
    }
}
