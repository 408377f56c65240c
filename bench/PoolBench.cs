using System.Diagnostics;
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Reservoir;

namespace QuarryGuard.Bench;

/// <summary>
/// The object pool in steady state: a few hundred copies of several templates handed out and released again, as
/// the dig field and the effects do. Reports the time per hand-out and release pair and the bytes allocated.
/// </summary>
public static class PoolBench
{
    sealed class Pooled : Component
    {
        public int enables;
        protected internal override void OnEnable() => enables++;
    }

    public static void Run()
    {
        const int templates = 4, perTemplate = 100, warmup = 20, rounds = 200;
        using var host = new GameHost(HostOptions.ForTests());
        var prefabs = new Pooled[templates];
        for (int t = 0; t < templates; t++)
        {
            prefabs[t] = SceneObject.CreateTemplate("T" + t).AddComponent<Pooled>();
            Reservoir.SetPoolSize(prefabs[t], perTemplate);
        }
        var out_ = new Pooled[templates * perTemplate];

        void Round()
        {
            int n = 0;
            for (int t = 0; t < templates; t++)
                for (int i = 0; i < perTemplate; i++)
                    out_[n++] = Reservoir.Instantiate(prefabs[t], new Vector3(i, 0, t), Quaternion.Identity);
            // released in hand-out order: the last template's copies are found after a walk over the others
            for (int k = 0; k < n; k++) Reservoir.Destroy(out_[k]);
        }

        // A frame runs after each round, as in play: it carries out the first runs the hand-outs queued.
        float dt = host.Options.FixedFrameSeconds;
        for (int i = 0; i < warmup; i++) { Round(); host.RunFrame(dt); }
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        double ms = 0;
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Round();
            ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.RunFrame(dt);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int pairs = rounds * templates * perTemplate;
        Console.WriteLine($"pool copies: {templates} templates × {perTemplate}");
        Console.WriteLine($"pool hand-out and release pair µs: {ms * 1000 / pairs:0.000}");
        Console.WriteLine($"pool bytes allocated per pair (frames included): {(double)bytes / pairs:0.###}");
    }
}
