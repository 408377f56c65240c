/*
 * Measures what instancing gains when drawing many cubes that share a mesh. Run first takes a
 * headless allocation figure from the demo scene, then builds the field in a second host, opens
 * the window on it and calls Measure twice, with instancing on and then off. Both passes draw the
 * same scene, so the switch in the static RenderSettings is the only setting changed between them.
 * Results are printed after both passes, outside the timed loops.
 */
using System.Diagnostics;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuarryGuard.Samples;

namespace QuarryGuard.Bench;

/// <summary>
/// Drawing a 64 × 64 field of lit cubes in the real window (under a virtual display on servers), first with
/// instancing (renderers sharing mesh and material in one call), then one by one; frames per second of each.
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        const int side = 64, warmup = 30;
        const double seconds = 3.0;
        if (NoDisplay.Said("render", "render")) return;
        // Runs before the field's host is created; the demo's own host is disposed by the time
        // this returns.
        long demoBytes = DemoSceneBytesPerFrame();
        var options = HostOptions.ForTests();
        using var host = new GameHost(options);
        BuildField(side);
        DesktopWindow.Uncapped = true;
        if (!DesktopWindow.Open(host, 540, 960, out var why, audio: false))
        {
            Console.Error.WriteLine("render: " + why);
            Environment.ExitCode = 1;
            return;
        }
        try
        {
            var (fps, calls, bytes) = Measure(host, instancing: true, warmup, seconds);
            var (naiveFps, naiveCalls, naiveBytes) = Measure(host, instancing: false, warmup, seconds);
            Console.WriteLine($"render cubes: {side * side} ({side} × {side}, one mesh, two materials), window 540 × 960");
            Console.WriteLine($"render instanced fps: {fps:0.0} ({calls} draw calls, {bytes} bytes allocated per frame)");
            Console.WriteLine($"render naive fps: {naiveFps:0.0} ({naiveCalls} draw calls, {naiveBytes} bytes allocated per frame)");
            Console.WriteLine($"render demo scene (particles, trail, line, splat, animator), headless: {demoBytes} bytes allocated per frame");
            Console.WriteLine($"render instanced/naive fps ratio: {fps / naiveFps:0.00}");
        }
        finally { DesktopWindow.Close(); }
    }

    // the effects' and the animator's steady state, without a window
    static long DemoSceneBytesPerFrame()
    {
        using var host = new GameHost(HostOptions.ForTests());
        host.Scenes.Register(0, HostDemo.ScenePath, HostDemo.Build);
        host.Scenes.Load(0);
        // 300 frames go uncounted so that start-up allocations stay out of the figure.
        host.RunFrames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        // Integer division drops the fraction: 599 bytes over the 600 frames would print as 0.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
    }

    static void BuildField(int side)
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 42, -30);
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        cam.AddComponent<Camera>();
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Rotations.Euler(50, -40, 0);
        sun.AddComponent<DirectionalLight>();
        var mats = new[] { new Material(new Color(0.7f, 0.48f, 0.3f)), new Material(new Color(0.56f, 0.38f, 0.22f)) };
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                var o = new SceneObject("cube");
                // Centres the grid on the origin: with side 64, x and z run from -16 to 15.5 in
                // steps of 0.5.
                o.Transform.Position = new Vector3((x - side / 2) * 0.5f, 0.2f, (z - side / 2) * 0.5f);
                o.Transform.LocalScale = new Vector3(0.45f);
                // A checkerboard: cubes next to each other differ in material, and each material
                // gets half of the 4096.
                var m = mats[(x + z) % 2];
                o.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.material = m; });
            }
    }

    static (double fps, int drawCalls, long bytesPerFrame) Measure(GameHost host, bool instancing, int warmup, double seconds)
    {
        // Set before the warm-up so that those frames already draw in the mode being measured.
        RenderSettings.Instancing = instancing;
        const float dt = 1f / 60f;
        for (int i = 0; i < warmup; i++) DesktopWindow.Frame(host, dt);
        int frames = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            DesktopWindow.Frame(host, dt);
            frames++;
        }
        // Read again because the last frame ends past the limit; dividing by the nominal seconds
        // would overstate the rate.
        double elapsed = watch.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Draw calls come from the last queue alone, while bytes are averaged over the frames and
        // cover this thread only.
        return (frames / elapsed, RenderSettings.LastQueue.DrawCalls, bytes / Math.Max(1, frames));
    }
}
