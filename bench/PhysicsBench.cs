using System.Diagnostics;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace QuarryGuard.Bench;

/// <summary>
/// The dig field: 64 × 64 kinematic unit cubes (each turned up to 15 degrees about z, as the field generator lays
/// them) on a static ground, with 600 dynamic cubes falling onto them. The same scene runs through the host (one
/// physics step per frame) and on Jitter2 alone, side by side in one process, for 600 steps from the drop, after a
/// warm-up on a smaller copy of the scene. Then 300 more steps in which 10 settled cubes a step are dropped again
/// (the pools at work), then the host's queries and a pool's deactivate/activate cycle, for time and allocations.
/// Jitter2's own time per stage of its step is given for both sides, so the part of the ratio inside Jitter2 shows
/// apart from the host's own passes. `--host-shapes` builds the Jitter2-only side from the host's shape class instead
/// of Jitter2's boxes (what the shape class costs); `--count raw|host|host-step` marks one side's steps (host-step:
/// only Jitter2's step inside the host's frame) for Valgrind's callgrind, run as
/// `DOTNET_EnableWriteXorExecute=0 valgrind --tool=callgrind --instr-atstart=no --collect-atstart=no --cache-sim=yes
/// dotnet bench/bin/Release/net10.0/Bench.dll physics --count host-step`, to compare instructions and cache misses.
/// `dotnet run -c Release --project bench -- physics [--multithreaded] [--host-shapes] [--count raw|host|host-step]`
/// </summary>
public static class PhysicsBench
{
    const int Steps = 600, ChurnSteps = 300, ChurnPerStep = 10;
    const float Dt = 0.02f, AngularDrag = 0.05f;
    static bool _hostShapes;
    static string? _counted;

    /// <summary>Counts Jitter2's own step inside the host's frame, told by the frame probe when it starts and ends.</summary>
    sealed class JitterStepMarks : IFrameProbe
    {
        bool _in;

        public void Enter(FramePhase phase, object? who)
        {
            bool step = who is "physics: Jitter2 step";
            if (step == _in) return;
            CallgrindMarks.Begin(); // toggles: on as the step starts, off at the next part of the frame
            _in = step;
        }
    }

    readonly record struct Pose(Vector3 Position, Quaternion Rotation);

    /// <summary>
    /// Owns both worlds and disposes them together. Falling stays empty until the host's scene
    /// builder has run.
    /// </summary>
    sealed class Pair : IDisposable
    {
        public ReferenceScene Raw = null!;
        public GameHost Host = null!;
        public List<Rigidbody> Falling = new();
        public List<Pose> Drops = new();
        public void Dispose() { Host.Dispose(); Raw.Dispose(); }
    }

    public static void Run(string[] args)
    {
        bool multiThreaded = args.Contains("--multithreaded");
        _hostShapes = args.Contains("--host-shapes");
        int countAt = Array.IndexOf(args, "--count");
        _counted = countAt >= 0 && countAt + 1 < args.Length ? args[countAt + 1] : null;
        if (_counted is not (null or "raw" or "host" or "host-step"))
        {
            Console.Error.WriteLine("physics: --count takes raw, host or host-step");
            Environment.ExitCode = 2;
            return;
        }
        SetLayer(8, "DigCube");
        SetLayer(9, "DeadCube");

        using (var warm = Build(16, 40, multiThreaded))
            Measure(warm, 300, 0, multiThreaded);

        using var scene = Build(64, 600, multiThreaded);
        var world = scene.Host.RequireSystem<PhysicsWorld>();
        var rawStagesBefore = (double[])scene.Raw.StageTimes.Clone();
        world.Diagnostics.StageTimes = new double[PhysicsDiagnostics.StageNames.Length];
        if (_counted != null)
        {
            if (_counted == "host-step") scene.Host.Probe = new JitterStepMarks();
            CallgrindMarks.Start();
        }
        var (raw, host) = Measure(scene, Steps, 0, multiThreaded);
        if (_counted != null)
        {
            CallgrindMarks.Stop();
            scene.Host.Probe = null;
            Console.WriteLine($"physics: the {_counted} side's {Steps} steps were counted (callgrind.out.{Environment.ProcessId}.1)");
        }
        var hostStages = world.Diagnostics.StageTimes;
        world.Diagnostics.StageTimes = null;
        Console.WriteLine($"physics scene: 4096 kinematic cubes, 600 dynamic cubes dropped on them, static ground; {Steps} steps of {Dt} s " +
                          $"after a warm-up, {(multiThreaded ? "multithreaded" : "single thread")}");
        Console.WriteLine($"physics raw step ms: mean {raw.Mean:0.000}, median {raw.Median:0.000}, slowest {raw.Max:0.000}");
        Console.WriteLine($"physics host step ms: mean {host.Mean:0.000}, median {host.Median:0.000}, slowest {host.Max:0.000}");
        Console.WriteLine($"physics host/raw ratio: {host.Mean / raw.Mean:0.00}");
        // Jitter2's own time per stage of its step on each side: what of the ratio is inside Jitter2 and where
        double rawInside = 0, hostInside = 0;
        for (int k = 0; k < hostStages.Length; k++)
        {
            double r = (scene.Raw.StageTimes[k] - rawStagesBefore[k]) / Steps, h = hostStages[k] / Steps;
            rawInside += r;
            hostInside += h;
            if (r >= 0.001 || h >= 0.001)
                Console.WriteLine($"physics stage {PhysicsDiagnostics.StageNames[k],-22} raw {r:0.000} ms, host {h:0.000} ms, ×{(r > 0 ? h / r : 0):0.00}");
        }
        Console.WriteLine($"physics inside Jitter2's step: raw {rawInside:0.000} ms, host {hostInside:0.000} ms, ×{hostInside / rawInside:0.00}; " +
                          $"the host's own passes {host.Mean - hostInside:0.000} ms a step{(_hostShapes ? " (the raw side with the host's shape class)" : "")}");
        Console.WriteLine($"physics bytes allocated per step: host {host.Bytes / (double)Steps:0}, raw {raw.Bytes / (double)Steps:0}");
        float rawHeight = 0, hostHeight = 0;
        for (int i = 0; i < scene.Raw.DynamicCount; i++) rawHeight += scene.Raw.DynamicPosition(i).Y;
        foreach (var b in scene.Falling) hostHeight += b.Transform.Position.Y;
        Console.WriteLine($"physics settled: mean height host {hostHeight / scene.Falling.Count:0.000}, raw {rawHeight / scene.Raw.DynamicCount:0.000}; " +
                          $"awake host {scene.Falling.Count(b => !b.IsSleeping)}, raw {scene.Raw.AwakeDynamicCount}");

        var (churnRaw, churnHost) = Measure(scene, ChurnSteps, ChurnPerStep, multiThreaded);
        Console.WriteLine($"physics churn ({ChurnPerStep} cubes dropped again each step, {ChurnSteps} steps): raw {churnRaw.Mean:0.000} ms, " +
                          $"host {churnHost.Mean:0.000} ms, ratio {churnHost.Mean / churnRaw.Mean:0.00}; bytes per step host " +
                          $"{churnHost.Bytes / (double)ChurnSteps:0}, raw {churnRaw.Bytes / (double)ChurnSteps:0}");

        QueryAllocations();
        PoolCycle(scene.Host, scene.Falling.Take(100).ToList());
    }

    static void SetLayer(int layer, string name)
    {
        // A name that already has a layer is left alone. The cubes and the query mask use the
        // numbers 8 and 9 directly, not the names.
        if (Layers.NameToLayer(name) < 0) Layers.SetName(layer, name);
    }

    static Pair Build(int side, int falling, bool multiThreaded)
    {
        var (field, drops) = Layout(side, falling);
        var pair = new Pair { Drops = drops };

        // Jitter2 alone, with the damping the host derives from its drag settings
        float angularDamping = 1f - 1f / (1f + AngularDrag * Dt);
        float ground = side + 16;
        pair.Raw = new ReferenceScene(new Vector3(0, -9.81f, 0), _hostShapes);
        pair.Raw.AddStaticBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(ground, 1, ground));
        foreach (var p in field) pair.Raw.AddBox(p.Position, p.Rotation, Vector3.One, kinematic: true, 1, 0, angularDamping);
        foreach (var p in drops) pair.Raw.AddBox(p.Position, p.Rotation, Vector3.One, kinematic: false, 1, 0, angularDamping);

        // the same through the host, one physics step per frame
        var options = HostOptions.ForTests();
        options.FixedFrameSeconds = Dt;
        pair.Host = new GameHost(options);
        pair.Host.RequireSystem<PhysicsWorld>().MultiThreaded = multiThreaded;
        pair.Host.Scenes.Register(0, "Scenes/PhysicsBench", _ =>
        {
            var g = new SceneObject("Ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(c => c.size = new Vector3(ground, 1, ground));
            var root = new SceneObject("Field");
            foreach (var p in field) Cube(root, p, kinematic: true, layer: 8);
            foreach (var p in drops) pair.Falling.Add(Cube(root, p, kinematic: false, layer: 9));
        });
        pair.Host.Scenes.Load(0);
        return pair;
    }

    static Rigidbody Cube(SceneObject parent, Pose p, bool kinematic, int layer)
    {
        var o = new SceneObject("cube", parent) { Layer = layer };
        o.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        o.AddComponent<BoxCollider>();
        return o.AddComponent<Rigidbody>(r => { r.isKinematic = kinematic; r.angularDrag = AngularDrag; });
    }

    /// <summary>
    /// Makes the poses for both worlds from one fixed seed, so each run of the bench gets the same
    /// scene. The draws come in sequence, field first: one more draw here would change the poses
    /// after it.
    /// </summary>
    static (List<Pose> field, List<Pose> falling) Layout(int side, int count)
    {
        var random = new Random(12345);
        var field = new List<Pose>();
        for (int i = 0; i < side; i++)
        for (int j = 0; j < side; j++)
        {
            // NextDouble lies in [0, 1), so the tilt runs from -15 up to just under 15 degrees.
            float angle = (float)(random.NextDouble() * 30 - 15);
            field.Add(new Pose(new Vector3(i - side / 2, 0.5f, j - side / 2), Rotations.Euler(0, 0, angle)));
        }
        var falling = new List<Pose>();
        // The grid gets about a third more places than cubes, so no two share a column and row:
        // 600 cubes give sqrt(800) = 28.3, so 28 columns, of which rows 0 to 21 are filled. The
        // spacing is then 60 / 28 = 2.14, with 2 units kept free at the field's edges; side must
        // be above 4.
        int columns = Math.Max(1, (int)MathF.Sqrt(count / 3f * 4f));
        float spacing = (side - 4) / (float)columns;
        for (int k = 0; k < count; k++)
        {
            // columns over the field, three staggered layers
            int col = k % columns, row = (k / columns) % columns;
            // For k = 31 of 600: column 3, row 1, so x = -30 + 6.43 + 0.4 = -23.17, z = -30 + 2.14
            // + 0.4 = -27.46, and y below is 4.5.
            float x = -side / 2f + 2 + col * spacing + (k % 3) * 0.4f, z = -side / 2f + 2 + row * spacing + (k % 2) * 0.4f;
            float y = 3 + (k % 3) * 1.5f;
            var rot = Rotations.Euler((float)random.NextDouble() * 90, (float)random.NextDouble() * 90, 0);
            falling.Add(new Pose(new Vector3(x, y, z), rot));
        }
        return (field, falling);
    }

    readonly record struct Result(double Mean, double Median, double Max, long Bytes);

    /// <summary>Steps both scenes side by side, so that both see the same machine load; optionally drops cubes again.</summary>
    static (Result raw, Result host) Measure(Pair pair, int steps, int dropsPerStep, bool multiThreaded)
    {
        var timesRaw = new double[steps];
        var timesHost = new double[steps];
        long bytesRaw = 0, bytesHost = 0;
        int next = 0;
        for (int i = 0; i < steps; i++)
        {
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < dropsPerStep; k++)
            {
                int n = (next + k) % pair.Drops.Count;
                pair.Raw.Place(n, pair.Drops[n].Position, pair.Drops[n].Rotation);
            }
            if (_counted == "raw") CallgrindMarks.Begin();
            pair.Raw.Step(Dt, multiThreaded);
            if (_counted == "raw") CallgrindMarks.End();
            long t1 = Stopwatch.GetTimestamp();
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < dropsPerStep; k++)
            {
                int n = (next + k) % pair.Drops.Count;
                var rb = pair.Falling[n];
                rb.Transform.SetPositionAndRotation(pair.Drops[n].Position, pair.Drops[n].Rotation);
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
            }
            next += dropsPerStep;
            if (_counted == "host") CallgrindMarks.Begin();
            pair.Host.RunFrame(Dt);
            if (_counted == "host") CallgrindMarks.End();
            long t2 = Stopwatch.GetTimestamp();
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            timesRaw[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            timesHost[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            bytesRaw += m1 - m0;
            bytesHost += m2 - m1;
        }
        return (Summarize(timesRaw, bytesRaw), Summarize(timesHost, bytesHost));
    }

    static Result Summarize(double[] times, long bytes)
    {
        double mean = times.Average();
        Array.Sort(times);
        // The array is sorted in place, so the caller's step order is lost. For an even count the
        // median is the upper of the two middle values: index 300 of 600. An empty array already
        // fails at the average.
        return new Result(mean, times[times.Length / 2], times[^1], bytes);
    }

    static void QueryAllocations()
    {
        // The result buffers are made once and reused, so the bytes counted below come from the
        // queries, not from this method.
        var results = new Collider[50];
        var hits = new RaycastHit[8];
        int dig = 1 << 8, found = 0;
        void Queries(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Walks x from -30 to 29 and z one unit every second round, so that the queries
                // meet different parts of the field.
                var at = new Vector3(i % 60 - 30, 0.5f, i / 2 % 60 - 30);
                found += Physics.OverlapBox(at, new Vector3(1.5f, 1, 0.5f), results, Rotations.Euler(0, i, 0), dig, QueryTriggerInteraction.Ignore);
                found += Physics.OverlapSphere(at, 3, results, Physics.AllLayers, QueryTriggerInteraction.Ignore);
                found += Physics.CheckSphere(at + Vector3.UnitY, 1.5f, dig) ? 1 : 0;
                found += Physics.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20) ? 1 : 0;
                found += Physics.RaycastAll(at + new Vector3(0, 0.5f, -40), Vector3.UnitZ, hits, 80);
            }
        }
        // These rounds are left out of the time and bytes, but their hits still count in the
        // printed total, which therefore covers 2200 rounds.
        Queries(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Queries(2000);
        double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / 2000;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics queries (overlap box, overlap sphere, check sphere, ray, ray-all): {us:0.0} us per round, " +
                          $"bytes allocated per round {bytes / 2000.0:0} ({found} found)");
    }

    static void PoolCycle(GameHost host, List<Rigidbody> cubes)
    {
        void Cycle()
        {
            // All the cubes go out before the first comes back, so the whole batch is absent at
            // once.
            foreach (var c in cubes) c.SceneObject.SetActive(false);
            foreach (var c in cubes) c.SceneObject.SetActive(true);
        }
        // Untimed cycles first, each followed by a frame as in the measured loop, so that
        // first-use costs are not counted.
        for (int i = 0; i < 20; i++) { Cycle(); host.RunFrame(Dt); }
        const int cycles = 100;
        long bytes = 0, ticks = 0;
        for (int i = 0; i < cycles; i++)
        {
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Cycle();
            // Only the cycle is counted; the frame after it lies outside both the time and the
            // bytes.
            ticks += Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - m0;
            host.RunFrame(Dt);
        }
        // Ticks become microseconds, then are shared over cycles × cubes: 100 × 100 = 10 000
        // deactivate and activate pairs.
        double us = ticks * 1e6 / Stopwatch.Frequency / (cycles * cubes.Count);
        Console.WriteLine($"physics pool cycle (a body out of the world and back, object deactivated and activated): {us:0.0} us, " +
                          $"bytes allocated {bytes / (double)(cycles * cubes.Count):0}");
    }
}
