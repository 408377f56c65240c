using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

/// <summary>
/// Text drawn in a real window: small sizes from bitmaps made at their own pixel size, large ones from the font's
/// one distance atlas, so a label whose size changes every frame (a world label as the camera moves) makes its glyph
/// pictures once and then draws without allocating or rasterising again, and a window made again draws text too.
/// </summary>
public class WindowTextTests
{
    [DisplayFact]
    public void TextOfEverySizeIsDrawnAndSizesThatComeBackMakeNothingNew()
    {
        // a display of its own: on the suite's, a window another project opens takes the focus, and the focus change
        // (its log line, the components told) allocated in the sweep that must allocate nothing
        using var display = PrivateDisplay.Start();
        WindowProbe.RunInChild(nameof(TextOfEverySize), display?.Name);
    }

    const int Width = 400, Height = 300;

    static Label BuildLabel()
    {
        var canvas = InterfaceBuilder.NewObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = InterfaceBuilder.NewLabel(canvas, "Label", "Quarry 42", 20f, Color.White);
        label.SceneObject.Rect().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.backgroundColor = new Color(0.1f, 0.1f, 0.15f));
        return label;
    }

    static int Ink(GameHost host, string name)
    {
        var shot = WindowShots.Take(host, name);
        int ink = 0;
        foreach (var c in shot.Pixels) if (c.R > 0.5f && c.G > 0.5f && c.B > 0.5f) ink++;
        return ink;
    }

    internal static void TextOfEverySize()
    {
        using var host = new GameHost(HostOptions.ForTests());
        DesktopWindow.Uncapped = true; // frames as fast as they draw (this child process runs this scenario alone)
        var label = BuildLabel();
        for (int round = 0; round < 2; round++)
        {
            Assert.True(DesktopWindow.Open(host, Width, Height, out var problem, audio: false), problem);
            try
            {
                // a small size (bitmap) and a large one (distance atlas): the ink grows with the glyphs' area
                label.fontSize = 16f;
                DesktopWindow.Frame(host, 1f / 60f);
                int small = Ink(host, $"text-{round}-16.png");
                label.fontSize = 64f;
                DesktopWindow.Frame(host, 1f / 60f);
                int large = Ink(host, $"text-{round}-64.png");
                Assert.True(small > 100, $"round {round}: {small} ink pixels at 16");
                Assert.InRange(large / (double)small, 16 * 0.5, 16 * 1.6);
                if (round == 1) break;

                // every size from 6 to 90, then a long while at one size (glyph pictures unused for 12 s), then every
                // size again: the sweep that comes back makes no glyph picture and allocates nothing. The first sweep
                // and its long while are done three times: that is the runtime's warm-up. Under tiered PGO a method is
                // compiled anew twice (instrumented after its first 30 calls, optimised after 30 more, each in the
                // background after a pause), and the large sizes' draws (the distance shader switched on and off) run
                // about 60 times a sweep, so they reach their last code only in the third sweep; in a Release build the
                // first run of each native call in that last code costs this thread 40 bytes, once (the runtime's
                // allocation events show no object allocated on it). The measured sweep runs only code that has run.
                for (int warm = 0; warm < 3; warm++)
                {
                    for (int size = 6; size <= 90; size++) { label.fontSize = size; DesktopWindow.Frame(host, 1f / 60f); }
                    label.fontSize = 20f;
                    for (int i = 0; i < 720; i++) DesktopWindow.Frame(host, 1f / 60f);
                }
                long before = ThreadBytes.Mark();
                for (int size = 6; size <= 90; size++) { label.fontSize = size; DesktopWindow.Frame(host, 1f / 60f); }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(bytes == 0, $"the sweep of sizes that came back allocated {bytes} bytes");
            }
            finally { DesktopWindow.Close(); }
        }
    }
}
