/*
 * Checks that a window gets its icon from the picture file the host options name, and that an
 * unreadable name costs only a warning. The fact hands the scenario's name to a child process; the
 * scenario writes a tiny PNG, opens a window with it, draws a frame and reads the pixels back from
 * the X server. A second host then names a file that does not exist, while a log listener collects
 * the warnings.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class WindowIconTests
{
    [DisplayFact]
    public void TheWindowCarriesTheProgramsIconAndABadIconOnlyWarns() => WindowProbe.RunInChild(nameof(WindowIcons));

    internal static void WindowIcons()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-icon-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // a 4 × 2 picture: red on the top row's left, the rest blue and half transparent
        var picture = new Picture(4, 2);
        // The whole picture is filled first, so the red pixel set afterwards is not overwritten.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
                picture.SetPixel(x, y, new Color(0f, 0f, 1f, 0.5f));
        picture.SetPixel(0, 1, new Color(1f, 0f, 0f, 1f)); // picture rows run bottom to top: y 1 is the top row
        picture.SavePng(Path.Combine(dir, "icon.png"));

        var options = HostOptions.ForTests();
        options.AssetsRoot = dir;
        options.WindowIcon = "icon.png";
        using (var host = new GameHost(options))
        {
            Assert.True(DesktopWindow.Open(host, 200, 300, out var problem, audio: false), problem);
            try
            {
                DesktopWindow.Frame(host, 1f / 60f);
                var icon = X11WindowIcon.OfThisProcess();
                Assert.NotNull(icon);
                var (w, h, argb) = icon.Value;
                Assert.Equal((4, 2), (w, h));
                // The icon's rows run top to bottom, so the red pixel at picture position (0, 1)
                // comes first.
                Assert.Equal(0xFFFF0000u, argb[0]);
                Assert.Equal(0x800000FFu, argb[1] & 0xFFFFFFFFu);
                // Index 7 is the last of the 4 × 2 pixels, the bottom right one; alpha 0.5 becomes
                // 0x80, since 0.5 × 255 = 127.5 rounds up to 128.
                Assert.Equal(0x800000FFu, argb[7]);
                Assert.Equal(0, host.ErrorCount);
            }
            finally { DesktopWindow.Close(); }
        }

        options = HostOptions.ForTests();
        options.AssetsRoot = dir;
        options.WindowIcon = "missing.png";
        var warnings = new List<string>();
        void Heard(LogEntry e) { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); }
        // Subscribed before the host exists, so warnings from its start onwards are heard; the
        // finally takes the listener off the static event again.
        Log.Logged += Heard;
        try
        {
            using var host = new GameHost(options);
            Assert.True(DesktopWindow.Open(host, 200, 300, out var problem, audio: false), problem);
            try { DesktopWindow.Frame(host, 1f / 60f); }
            finally { DesktopWindow.Close(); }
            // The window opened and drew its frame, so the missing file must show up here, as a
            // warning naming it, and not in the error count.
            Assert.Contains(warnings, m => m.StartsWith("the window keeps the system's icon:") && m.Contains("missing.png"));
            Assert.Equal(0, host.ErrorCount);
        }
        finally { Log.Logged -= Heard; }
        Directory.Delete(dir, true);
    }
}
