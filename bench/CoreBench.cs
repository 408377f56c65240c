/*
 * Times the host's frame loop over one scene of trivially cheap components: 120 frames run
 * unmeasured first, then 600 are timed one by one and summarised on the console.
 */
using System.Diagnostics;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>The frame loop's own cost: 10 000 objects with one per-frame component each, headless.</summary>
public static class CoreBench
{
    sealed class Spinner : Component
    {
        public float angle;
        protected internal override void OnUpdate() => angle += Time.DeltaTime;
    }

    public static void Run()
    {
        const int objects = 10_000, warmup = 120, frames = 600;
        var options = HostOptions.ForTests();
        using var host = new GameHost(options);
        host.Scenes.Register(0, "Scenes/Bench", _ =>
        {
            for (int i = 0; i < objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        });
        host.Scenes.Load(0);
        float dt = options.FixedFrameSeconds;
        for (int i = 0; i < warmup; i++) host.RunFrame(dt);

        // Made before the byte counter is read, so the array's own memory is not charged to the
        // frames.
        var times = new double[frames];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Sorted ascending so that an index is a rank: of 600 times, 300 is the upper middle one
        // and 570 the p95.
        Array.Sort(times);
        Console.WriteLine($"core objects: {objects} with one per-frame component each");
        Console.WriteLine($"core frame ms median: {times[frames / 2]:0.000} (p95 {times[frames * 95 / 100]:0.000})");
        // Integer division: fewer than 600 bytes over the whole run prints as 0.
        Console.WriteLine($"core frame bytes allocated: {bytes / frames}");
    }
}
