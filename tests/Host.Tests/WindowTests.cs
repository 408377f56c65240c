/*
 * Tests the host through real windows and without one: instanced drawing, a window opened twice,
 * allocation-free sprite frames, and then headless screenshots, a start without a display, the
 * kept device identifier and the application's facts. The display facts only pass a scenario's
 * name to WindowProbe.RunInChild; the internal static methods hold the checks. Scenarios create a
 * GameHost, build the cube field, open the window, step frames by hand and close it in a finally.
 * The remaining tests run in the test process itself, so the one that changes process-wide state
 * puts it back.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

public class WindowTests
{
    /// <summary>
    /// Only composes a unique path and creates nothing, so callers can use it for a file or for a
    /// folder that must not exist yet.
    /// </summary>
    static string TempFile(string name) => Path.Combine(Path.GetTempPath(), $"qg-{Guid.NewGuid():N}-{name}");

    /// <summary>
    /// Lays out the scene the window scenarios share: a camera, a sun, a ground and 16 × 16 cubes,
    /// 257 mesh renderers in all. Callers create their GameHost first. The draw call and visibility
    /// checks in LitInstancedScene depend on these numbers.
    /// </summary>
    static void BuildCubeField()
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 9, -9);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>(c => c.backgroundColor = new Color(0.2f, 0.3f, 0.5f));
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Rotations.Euler(50, -40, 0);
        sun.AddComponent<DirectionalLight>();
        var ground = new SceneObject("ground");
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.material = new Material(new Color(0.3f, 0.6f, 0.3f)); });
        var mats = new[] { new Material(new Color(0.8f, 0.5f, 0.3f)), new Material(new Color(0.6f, 0.4f, 0.25f)) };
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                var o = new SceneObject("cube");
                // Centres the grid on the origin, where the camera looks: index 0 gives -4.5 and
                // index 15 gives 15 × 0.6 - 4.5 = 4.5.
                o.Transform.Position = new Vector3(x * 0.6f - 4.5f, 0.25f, z * 0.6f - 4.5f);
                o.Transform.LocalScale = new Vector3(0.5f);
                // A checkerboard of the two shared materials, 128 cubes each; sharing them is what
                // lets the cubes be drawn in one batch per material.
                var m = mats[(x + z) % 2];
                o.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.material = m; });
            }
    }

    /// <summary>
    /// Snaps channels to steps of 0.05 and sets alpha to 1, so a colour read back from a screenshot
    /// can be compared exactly: 0.3 stored in eight bits returns as 77/255 = 0.302, and 0.302 × 20
    /// rounds to 6, which gives 0.3 again.
    /// </summary>
    static Color Round(Color c) => new(MathF.Round(c.R * 20) / 20, MathF.Round(c.G * 20) / 20, MathF.Round(c.B * 20) / 20, 1);

    // Each real-window scenario runs in a child process of its own: a window opened and closed several times in one
    // process can bring the GL driver of a virtual display down (seen about once in ten runs under Xvfb), and a
    // native crash must fail one test, not abort the whole test run.
    [DisplayFact]
    public void ALitSceneOfInstancedCubesRendersAndItsScreenshotIsNotOneColour() => WindowProbe.RunInChild(nameof(LitInstancedScene));

    [DisplayFact]
    public void AWindowOpenedAgainDrawsWithFreshGpuCopies() => WindowProbe.RunInChild(nameof(WindowOpenedAgain));

    [DisplayFact]
    public void MoreGroundSpritesShownAtOnceThanEverDrawWithoutAllocating() => WindowProbe.RunInChild(nameof(SplatsLaidAtOnce));

    /// <summary>Pooled splats: a few lie on the ground, then a whole pool is laid at once (a crowd killed together).</summary>
    internal static void SplatsLaidAtOnce()
    {
        using var host = new GameHost(HostOptions.ForTests());
        DesktopWindow.Uncapped = true;
        BuildCubeField();
        var splats = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("splat " + i);
            // Integer division and remainder spread the 60 splats over ten columns (x from -5 to
            // 4) and six rows (z from -3 to 2).
            o.Transform.Position = new Vector3(i % 10 - 5, 0.6f, i / 10 - 3);
            o.AddComponent<WorldSprite>(w => { w.size = new Vector2(0.8f); w.color = new Color(0.6f, 0.3f, 0.8f); });
            // Three splats stay active, so the warm-up runs the sprite drawing code while the
            // other 57 have yet to be shown.
            o.SetActive(i < 3);
            splats.Add(o);
        }
        Assert.True(DesktopWindow.Open(host, 270, 480, out var problem, audio: false), problem);
        try
        {
            for (int i = 0; i < 300; i++) DesktopWindow.Frame(host, 1f / 60f); // the drawing's code warmed up
            foreach (var o in splats) o.SetActive(true);
            // The mark is taken after the splats are activated, so only what the frames allocate
            // is counted, not the cost of SetActive.
            long before = ThreadBytes.Mark();
            // The first of these frames is the first to draw all 60, so a buffer that grew with
            // the number of sprites would show up here.
            for (int i = 0; i < 3; i++) DesktopWindow.Frame(host, 1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"three frames with 60 splats shown instead of 3 allocated {bytes} bytes");
        }
        finally { DesktopWindow.Close(); }
    }

    internal static void LitInstancedScene()
    {
        using var host = new GameHost(HostOptions.ForTests());
        BuildCubeField();
        Assert.True(DesktopWindow.Open(host, 270, 480, out var problem, audio: false), problem);
        try
        {
            Assert.Equal((270, 480), (Screen.Width, Screen.Height));
            for (int i = 0; i < 3; i++) DesktopWindow.Frame(host, 1f / 60f);
            var instanced = WindowShots.Take(host, "instanced.png");
            Assert.Equal(3, RenderSettings.LastQueue.DrawCalls); // the ground and one batch per cube material
            int visible = RenderSettings.LastQueue.Visible; // the narrow portrait view leaves some cubes out
            // The upper bound is the whole scene, 256 cubes and the ground.
            Assert.InRange(visible, 200, 257);

            var colours = new HashSet<Color>();
            foreach (var c in instanced.Pixels) colours.Add(c);
            Assert.True(colours.Count >= 6, $"only {colours.Count} colours in the frame");
            Assert.Contains(new Color(0.2f, 0.3f, 0.5f), colours.Select(Round));  // the sky behind
            // the cubes are shaded: each material shows at least a lit top and a darker front
            int cubeShades = colours.Count(c => c.R > c.G && c.G > c.B && c.R > 0.3f);
            // Four is two materials times two shades. The filter wants red above green above blue,
            // which leaves out the green ground and the blue sky.
            Assert.True(cubeShades >= 4, $"only {cubeShades} shades of the cubes' colours");
            // The middle pixel of the 270 × 480 window lies where the camera looks, so it must
            // show the scene and not the background.
            Assert.NotEqual(Round(instanced.GetPixel(135, 240)), new Color(0.2f, 0.3f, 0.5f));

            // drawn one by one, the same scene looks the same
            RenderSettings.Instancing = false;
            var naive = WindowShots.Take(host, "naive.png");
            // Without instancing there is one draw call per visible object, so the count must
            // equal what the instanced frame reported as visible.
            Assert.Equal(visible, RenderSettings.LastQueue.DrawCalls);
            int differing = 0;
            for (int i = 0; i < naive.Pixels.Length; i++)
            {
                var a = naive.Pixels[i]; var b = instanced.Pixels[i];
                // Sums the three channel differences, so small rounding differences between the
                // two ways of drawing pass; 0.05 is about 13 steps of 255.
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.05f) differing++;
            }
            // One percent of 270 × 480 = 129,600 pixels, so fewer than 1,296 may differ.
            Assert.True(differing < naive.Pixels.Length / 100, $"{differing} pixels differ between instanced and one-by-one drawing");
        }
        finally { DesktopWindow.Close(); }
        // Checked after the finally, since closing the window must also end the GPU's readiness.
        Assert.False(Gpu.Ready);
    }

    /// <summary>
    /// The host and its scene outlive both windows: meshes and materials drawn in the first round
    /// are drawn again in the second, which works only if their GPU copies are made anew for the
    /// new window.
    /// </summary>
    internal static void WindowOpenedAgain()
    {
        using var host = new GameHost(HostOptions.ForTests());
        BuildCubeField();
        for (int round = 0; round < 2; round++)
        {
            Assert.True(DesktopWindow.Open(host, 200, 300, out var problem, audio: false), problem);
            try
            {
                DesktopWindow.Frame(host, 1f / 60f);
                var shot = WindowShots.Take(host, $"again{round}.png");
                int cubePixels = 0;
                foreach (var c in shot.Pixels) if (c.R > c.G && c.G > c.B && c.R > 0.3f) cubePixels++;
                // More than 6,000 of the 60,000 pixels must have the cubes' brownish colours, so a
                // second window that shows only sky and ground fails.
                Assert.True(cubePixels > shot.Pixels.Length / 10, $"round {round}: only {cubePixels} cube pixels");
                Assert.Equal((200, 300), (shot.Width, shot.Height));
            }
            finally { DesktopWindow.Close(); }
        }
    }

    [Fact]
    public void HeadlessScreenshotsFailCleanlyAtTheEndOfTheFrame()
    {
        using var host = new GameHost(HostOptions.ForTests());
        bool? written = null;
        Screenshots.Capture(TempFile("none.png"), ok => written = ok);
        Assert.Equal(1, Screenshots.PendingCount);
        host.RunFrames(1);
        // The callback must have run and reported failure: a null, meaning it was never called,
        // fails this check too.
        Assert.False(written);
        Assert.Equal(0, Screenshots.PendingCount);
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":4242", "the display :4242 cannot be opened")]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWithStatusOne(string? displayVariable, string expected)
    {
        // The environment variables and the error stream belong to the whole process, so they are
        // saved here and restored in the finally even when the check fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = Console.Error;
        var captured = new StringWriter();
        // A null value removes the variable, which is the case of no display at all; the other
        // case names a display that cannot be opened.
        Environment.SetEnvironmentVariable("DISPLAY", displayVariable);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Console.SetError(captured);
        try
        {
            int status = HostApp.Run(new[] { "--frames", "1", "--data-dir", TempFile("data") }, new GameDefinition());
            Assert.Equal(1, status);
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        // Dropping empty entries removes the piece after the final line break, so a single printed
        // line counts as one.
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(expected, lines[0]);
        Assert.Contains("--headless", lines[0]);
    }

    [Fact]
    public void TheDeviceIdentifierIsMadeOnceAndKeptInTheDataFolder()
    {
        var dir = TempFile("device");
        string first;
        // This host is disposed before the next one opens the same folder, so the second can match
        // only by way of what was kept there.
        using (new GameHost(new HostOptions { DataDir = dir, LogToConsole = false })) first = DeviceInfo.DeviceId;
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, File.ReadAllText(Path.Combine(dir, DeviceInfo.DeviceIdFileName)).Trim());
        using (new GameHost(new HostOptions { DataDir = dir, LogToConsole = false })) Assert.Equal(first, DeviceInfo.DeviceId);

        var other = TempFile("device2");
        // Here the folder must exist before the host does, because the test plants an invalid
        // identifier in it.
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, DeviceInfo.DeviceIdFileName), "garbage");
        using (new GameHost(new HostOptions { DataDir = other, LogToConsole = false }))
        {
            var replaced = DeviceInfo.DeviceId;
            Assert.NotEqual(first, replaced);
            // The invalid text must be replaced on disk as well, not only in memory, or the next
            // start would meet it again.
            Assert.True(Guid.TryParse(File.ReadAllText(Path.Combine(other, DeviceInfo.DeviceIdFileName)), out _));
        }
    }

    [Fact]
    public void ApplicationAndScreenFacts()
    {
        using var host = new GameHost(new HostOptions { DataDir = TempFile("facts"), LogToConsole = false, SafeArea = new Rect(0, 40, 540, 880) });
        Assert.Equal("Quarry Guard", DeviceInfo.ProductName);
        Assert.False(string.IsNullOrEmpty(DeviceInfo.AppVersion));
        // In .NET an informational version can carry build metadata after a plus sign; the version
        // reported here must be without it.
        Assert.DoesNotContain("+", DeviceInfo.AppVersion);
        Assert.Equal(HostPlatform.Linux, DeviceInfo.Platform);
        Assert.Equal(new Rect(0, 40, 540, 880), Screen.SafeArea);
        DeviceInfo.SleepTimeout = DeviceInfo.NeverSleep;
        // The value set through DeviceInfo must be visible through Screen, with NeverSleep read
        // back as -1.
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(96f, DeviceInfo.Dpi);
    }
}
