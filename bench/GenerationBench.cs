using System.Diagnostics;
using QuarryGuard.Builders;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>
/// Dig field generation: the real game scene around the stress level (<see cref="StressLevel"/>) with a field of
/// SIDE × SIDE pixels (SIDE² cubes), headless. Times the scene build and the first frame, in which the level is loaded and its
/// field generated from the pools (the generator's own step is shown apart, with the collections' pauses and the bytes
/// allocated per cube), then the frame of play after it, the mean of 30 frames a little later, and a retry of the
/// level (its cubes back to the pool, the field made again from the pool's copies, and that frame). Each size runs in a new host of the same process, so the
/// first size also pays for compiling the code.
/// `dotnet run -c Release --project bench -- generate [SIDE ...] [--types] [--cold]` (default 64 128 256: 4096, 16 384 and
/// 65 536 cubes; --types prints the runtime's allocation samples by type of the load frames; --cold plays each size in a new process, so
/// each pays for compiling the code as a player's first level does; --count marks the load frames for callgrind, see
/// <see cref="CallgrindMarks"/>, as instructions do not vary with the machine's load as times do).
/// The players' build is compiled ahead (ReadyToRun), which starts the field's code compiled instead of in the JIT's
/// first, instrumented tiers; to time that, publish the bench the same way and run it from there:
/// `dotnet publish bench -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o DIR`, then
/// `dotnet DIR/Bench.dll generate --cold` (its children run from DIR too).
/// </summary>
public static class GenerationBench
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        bool types = args.Contains("--types");
        _count = args.Contains("--count");
        var sides = args.Where(a => !a.StartsWith("--")).Select(int.Parse).ToArray();
        if (sides.Length == 0) sides = new[] { 64, 128, 256 };
        if (args.Contains("--cold") && sides.Length > 1)
        {
            // each size in a fresh process, as a player's first level is: nothing compiled, no heap grown
            Console.WriteLine("generate: each size in a new process (cold)");
            foreach (int side in sides)
            {
                using var child = ChildRun.Start(["generate", side.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                child.WaitForExit();
                if (side == sides[0] && lines.Length > 0) Console.WriteLine(lines[0]);
                foreach (var line in lines.Skip(1)) Console.WriteLine(line);
                if (child.ExitCode != 0) { Console.Error.WriteLine(child.StandardError.ReadToEnd()); Environment.ExitCode = 1; return; }
            }
            return;
        }
        // bigger fields than a level may have, to see how the time grows
        LevelFile.MaxPicturePixels = int.MaxValue;
        using var samples = types ? new AllocationProbe.AllocationSamples(paused: true) : null;
        Console.WriteLine($"{"cubes",8} {"build ms",9} {"load ms",9} {"generate",9} {"GC ms",6} {"GCs/gen2",9} {"KB/cube",8} {"next frame ms",14} {"later frames ms",16} {"retry ms",9}");
        foreach (int side in sides) Measure(side, samples);
        samples?.Print(sides.Length);
    }

    static bool _count;

    static void Measure(int side, AllocationProbe.AllocationSamples? samples)
    {
        using var host = new GameHost(new HostOptions
        {
            Headless = true,
            LogToConsole = false,
            Seed = 5,
            DataDir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", Guid.NewGuid().ToString("N")),
        });
        GameSetup.StartUp(ads: null); // the ad network the build ships with
        StressLevel.Register(side);
        host.Scenes.Register(0, "Scenes/Game", scene => GameSceneBuilder.Build(scene));
        var watch = Stopwatch.StartNew();
        host.Scenes.Load(0);
        double build = watch.Elapsed.TotalMilliseconds;
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var probe = new Charges(typeof(LevelGenerator));
        host.Probe = probe;
        samples?.Resume();
        if (_count)
        {
            CallgrindMarks.Start();
            CallgrindMarks.Begin();
        }
        watch.Restart();
        host.RunFrame(Frame);
        double load = watch.Elapsed.TotalMilliseconds;
        if (_count)
        {
            CallgrindMarks.End();
            CallgrindMarks.Stop();
        }
        samples?.Stop();
        probe.Enter(FramePhase.Outside, null);
        host.Probe = null;
        double generate = probe.Milliseconds;
        double gcMs = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        string gcs = $"{GC.CollectionCount(0) - gc0}/{GC.CollectionCount(2) - gc2}";
        var field = host.FindFirst<ResourcesManager>();
        int cubes = field?.cubeCount ?? 0;
        watch.Restart();
        host.RunFrame(Frame);
        double next = watch.Elapsed.TotalMilliseconds;
        // frames of play after that (the field settled into the physics world)
        for (int i = 0; i < 10; i++) host.RunFrame(Frame);
        watch.Restart();
        for (int i = 0; i < 30; i++) host.RunFrame(Frame);
        double later = watch.Elapsed.TotalMilliseconds / 30;
        // the level left by its retry button: the field's cubes go back to the pool, and the next field is made
        // from the pool's copies
        var manager = QuillonTools.LevelManager.Example.GameManager.Instance!;
        manager.LevelFinished(false);
        watch.Restart();
        manager.OnRetryClick();
        host.RunFrame(Frame);
        double again = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"{cubes,8} {build,9:F0} {load,9:F0} {generate,9:F0} {gcMs,6:F0} {gcs,9} {bytes / 1024.0 / Math.Max(1, cubes),8:F2} {next,14:F1} {later,16:F1} {again,9:F0}");
    }

    /// <summary>
    /// The time of one class's work in the frame (the time from each call that names it to the next call). The frame
    /// loop calls it for each component it runs, a hundred thousand times in the load frame of a large field, so it
    /// only reads the clock and compares a type: a probe that kept a map of all the work cost a tenth of that frame.
    /// </summary>
    sealed class Charges(Type who) : IFrameProbe
    {
        long _since, _ticks;
        bool _charging;

        public void Enter(FramePhase phase, object? work)
        {
            long now = Stopwatch.GetTimestamp();
            if (_charging) _ticks += now - _since;
            _charging = work?.GetType() == who;
            _since = now;
        }

        public double Milliseconds => _ticks * 1000.0 / Stopwatch.Frequency;
    }
}
