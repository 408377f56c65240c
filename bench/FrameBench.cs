using System.Diagnostics;
using System.Numerics;
using QuarryGuard.Builders;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Bench;

/// <summary>
/// The whole frame of the game, headless, on a stress level: the real game scene built by its builders around one
/// level whose dig field is a square picture (32 × 32, 64 × 64 or 128 × 128 cubes), every cube of it dug loose by a
/// scripted drill, enemies walking down long lanes (tough enough to live through the run), the turrets firing: a
/// scripted feeder drops loose cubes into the crushers' intakes. The work is in proportion to the cubes: the 64 × 64
/// field has one lane of 60 enemies fed four cubes a second, the 128 × 128 field four such lanes side by side, the
/// 32 × 32 field one lane of 15 enemies fed a cube a second. After a warm-up in
/// which the loose cubes settle and the enemies come out, one frame at a time is timed; the bytes allocated are
/// counted over the same frames. Prints the median and spread of the frame time and the bytes allocated per frame,
/// and at the end one line per size.
/// `dotnet run -c Release --project bench -- frame [--side N] [--profile] [--physics-log] [--multithreaded]
/// [--regular-solver] [--loose-apart] [--no-rest] [--no-feed] [--mark] [--frames N] [--lanes L] [--enemies E]
/// [--core C] [--window [--seconds S] [--shadows off|low|high]] [--callgrind] [--census] [--charges]`: without --side the three sizes are measured in turns (see
/// <see cref="RunSizesInTurns"/>), or with --count counted under Valgrind instead of timed (see
/// <see cref="FrameWorkCount"/>; --callgrind marks one size's measured frames for it); --profile charges time and bytes to the parts of the frame and the classes at work
/// (through the host's frame probe); --physics-log prints each second what the physics world keeps awake and
/// Jitter2's time per stage; the others are what-ifs for the physics (Jitter2's worker threads, its regular (faster,
/// unrepeatable) solver order, loose cubes that do not touch each other, no resting one by one (Jitter2's island
/// sleeping alone), no cubes fed to the intake); --mark prints a line when the measured frames begin; --frames N
/// measures N frames per size (4800 by default: 80 s of play, long enough for the enemies to reach the turrets and
/// hit them); --census looks after each measured frame at every collection Jitter2 and the physics world keep and
/// names those that grew (see <see cref="QuarryGuard.Host.Physics.JitterCensus"/>; its looks allocate, so the bytes
/// counted include them); --charges charges the bytes of every measured frame to the parts of the frame that
/// allocated them (through the host's frame probe); --lanes and --enemies set the lanes and the enemies in all (to tell
/// the enemies' share of the cost from the field's). --window draws every frame in a real 540 × 960 window (under a
/// virtual display on servers: `xvfb-run -a dotnet run -c Release --project bench -- frame --window`), the 64 × 64
/// field unless --side says otherwise, and times S seconds (30 by default) of frames, drawing included, with the
/// shadows as the game ships them (high) unless --shadows says otherwise.
/// </summary>
public static class FrameBench
{
    const int WarmupFrames = 900, MeasuredFrames = 4800, TurnFrames = 100;
    const float Frame = 1f / 60f;
    static readonly int[] Sizes = [32, 64, 128];

    /// <summary>One size's figures, for the closing table.</summary>
    readonly record struct SizeLine(int Side, int Cubes, int Enemies, double Median, double P95, long Bytes, long AllBytes, int Errors);

    public static void Run(string[] args)
    {
        bool window = args.Contains("--window");
        int side = IntArg(args, "--side", 0);
        // the shadows as the game ships them (high) unless --shadows says otherwise
        var shadows = ShadowQuality.High;
        int shadowsAt = Array.IndexOf(args, "--shadows");
        if (shadowsAt >= 0 && !(shadowsAt + 1 < args.Length && ShadowQualityNames.TryParse(args[shadowsAt + 1], out shadows)))
        {
            Console.Error.WriteLine("frame: --shadows takes off, low or high");
            Environment.ExitCode = 2;
            return;
        }
        if (window && NoDisplay.Said("frame", "frame --window")) return;
        if (side == 0 && args.Contains("--count"))
        {
            FrameWorkCount.Run(args);
            return;
        }
        if (side == 0 && !window)
        {
            RunSizesInTurns(args);
            return;
        }
        var host = new GameHost(new HostOptions
        {
            Headless = !window,
            LogToConsole = false,
            Seed = 5,
            DataDir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", Guid.NewGuid().ToString("N")),
        });
        if (window)
        {
            DesktopWindow.Uncapped = true;
            host.RequireSystem<RenderSystem>().Shadows = shadows;
            if (!DesktopWindow.Open(host, 540, 960, out var why, audio: false))
            {
                Console.Error.WriteLine("frame: " + why);
                Environment.ExitCode = 1;
                host.Dispose();
                return;
            }
        }
        try
        {
            var run = new StressRun(host, side > 0 ? side : 64, window, args);
            if (args.Contains("--in-turns")) run.TakeTurns();
            else
            {
                if (args.Contains("--mark")) Console.WriteLine("frame: measuring now"); // for a profiler to attach to the measured frames
                run.Measure(window ? (int)(IntArg(args, "--seconds", 30) / Frame) : IntArg(args, "--frames", MeasuredFrames));
            }
            if (args.Contains("--profile")) run.Profile();
            var l = run.Report();
            Console.WriteLine($"frame size {l.Side,3} × {l.Side,-3} ({l.Cubes,5} cubes, {l.Enemies,3} enemies): median {l.Median,7:0.000} ms, " +
                              $"p95 {l.P95,7:0.000} ms, {l.Bytes} bytes per frame ({l.AllBytes} B in all){(window ? ", windowed" : ", headless")}, {l.Errors} errors");
        }
        finally
        {
            if (window) DesktopWindow.Close();
            host.Dispose();
        }
    }

    /// <summary>
    /// The three sizes, each in a fresh process (no size measured on the heap, the caches and the code compiled for
    /// another, as a game process plays one field at a time), measured in turns: all three build and warm up at once,
    /// then each in its turn plays 100 measured frames while the others wait, round after round until each has
    /// measured its frames (the first to play changes every round; `--core N` runs the turns on that core alone).
    /// A shared machine's speed can drift over minutes (by up to four times on the build machines): taking turns
    /// puts every size under nearly the same conditions, and the growth from one size to the next is also given turn
    /// by turn (the median of each turn of the larger size over that of the smaller one in the same round; the
    /// median of those ratios), which cancels a drift over minutes; a slow spell of a few seconds still shows in the
    /// turns it falls in, and the spread of the ratios says how much. The quietest turn of each size (the lowest of
    /// its turns' medians) is given too, with their ratio. Each size's lines are passed on when it is
    /// done, and the closing table gathers the size lines and the growth lines.
    /// On the build machines a process can also stay slow for its whole life (the same build of a field twice as slow
    /// in every turn as in the next process, with or without the JIT's tiers): `--processes N` plays each size in N
    /// processes, all taking turns, and gives the growth between each size's fastest process (by the median of its
    /// turns) as well.
    /// </summary>
    static void RunSizesInTurns(string[] args)
    {
        int frames = IntArg(args, "--frames", MeasuredFrames);
        var passOn = args.Where((a, i) => a != "--frames" && (i == 0 || args[i - 1] != "--frames")).ToArray();
        int perSize = Math.Max(1, IntArg(args, "--processes", 1));
        var children = Sizes.SelectMany(s => Enumerable.Range(0, perSize)
            .Select(_ => new TurnTaker(s, ChildRun.Start(["frame", "--side", s.ToString(), "--in-turns", .. passOn])))).ToArray();
        try
        {
            foreach (var c in children) c.WaitFor("frame: ready");
            int core = IntArg(args, "--core", -1);
            if (core >= 0) foreach (var c in children) c.PinTo(core);
            int rounds = (frames + TurnFrames - 1) / TurnFrames;
            var turnMedians = new double[children.Length, rounds];
            for (int round = 0; round < rounds; round++)
            {
                int turn = Math.Min(TurnFrames, frames - round * TurnFrames);
                for (int k = 0; k < children.Length; k++)
                {
                    int i = (round + k) % children.Length;
                    children[i].Send($"measure {turn}");
                    turnMedians[i, round] = children[i].WaitForTurn();
                }
            }
            var table = new List<string>();
            foreach (var c in children)
            {
                c.Send("report");
                table.AddRange(c.Finish());
            }
            foreach (var line in table) Console.WriteLine(line);
            double TurnsMedian(int child) => Enumerable.Range(0, rounds).Select(r => turnMedians[child, r]).Order().ElementAt(rounds / 2);
            // each size's fastest process (the only one with one process per size)
            var fastest = Enumerable.Range(0, Sizes.Length)
                .Select(size => Enumerable.Range(size * perSize, perSize).MinBy(TurnsMedian)).ToArray();
            for (int size = 1; size < Sizes.Length; size++)
            {
                int small = fastest[size - 1], large = fastest[size];
                var ratios = Enumerable.Range(0, rounds).Select(r => turnMedians[large, r] / turnMedians[small, r]).Order().ToArray();
                // the quietest turn of each size: what its frame costs when nothing else slows the machine down
                double bestSmall = Enumerable.Range(0, rounds).Min(r => turnMedians[small, r]);
                double bestLarge = Enumerable.Range(0, rounds).Min(r => turnMedians[large, r]);
                string of = perSize > 1
                    ? $"; the fastest of {perSize} processes each, medians of their turns {TurnsMedian(small):0.000} and {TurnsMedian(large):0.000} ms, ×{TurnsMedian(large) / TurnsMedian(small):0.00}"
                    : "";
                Console.WriteLine($"frame growth {Sizes[size - 1],3} → {Sizes[size],-3} (cubes ×{Sizes[size] * Sizes[size] / (Sizes[size - 1] * Sizes[size - 1])}): median ×{ratios[rounds / 2]:0.00} " +
                                  $"over {rounds} paired turns of {TurnFrames} frames (×{ratios[0]:0.00} to ×{ratios[^1]:0.00}); " +
                                  $"quietest turns {bestSmall:0.000} and {bestLarge:0.000} ms, ×{bestLarge / bestSmall:0.00}{of}");
            }
        }
        catch (TurnTaker.Failed e)
        {
            Console.Error.WriteLine("frame: " + e.Message);
            Environment.ExitCode = 1;
        }
        finally
        {
            foreach (var c in children) c.Dispose();
        }
    }

    const string TurnDone = "frame: turn done, median ";

    /// <summary>One size's child process: told by lines on its input when to measure, it answers by lines on its output.</summary>
    sealed class TurnTaker(int side, Process process) : IDisposable
    {
        public sealed class Failed(string message) : Exception(message);

        readonly List<string> _lines = new();
        readonly Task<string> _errors = process.StandardError.ReadToEndAsync();

        public void PinTo(int core)
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) process.ProcessorAffinity = (nint)(1L << core);
        }

        public void Send(string command)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }

        /// <summary>Waits for the end of a turn; the median frame time of the turn, in ms.</summary>
        public double WaitForTurn()
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(TurnDone, StringComparison.Ordinal))
                    return double.Parse(line.AsSpan(TurnDone.Length), System.Globalization.CultureInfo.InvariantCulture);
                _lines.Add(line);
            }
            process.WaitForExit();
            throw new Failed($"the {side} × {side} run ended (exit code {process.ExitCode}) in a turn: {_errors.Result}");
        }

        /// <summary>Keeps the child's lines until <paramref name="expected"/> comes.</summary>
        public void WaitFor(string expected)
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line == expected) return;
                _lines.Add(line);
            }
            process.WaitForExit();
            throw new Failed($"the {side} × {side} run ended (exit code {process.ExitCode}) before \"{expected}\": {_errors.Result}");
        }

        /// <summary>Prints the child's other lines, returns its size lines, and waits for it to end.</summary>
        public List<string> Finish()
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null) _lines.Add(line);
            process.WaitForExit();
            if (process.ExitCode != 0) throw new Failed($"the {side} × {side} run exited with {process.ExitCode}: {_errors.Result}");
            foreach (var l in _lines.Where(l => !l.StartsWith("frame size ", StringComparison.Ordinal))) Console.WriteLine(l);
            return _lines.Where(l => l.StartsWith("frame size ", StringComparison.Ordinal)).ToList();
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// One stress level in play: built and warmed up when made, then measured in one go or in turns; the figures
    /// cover every measured frame.
    /// </summary>
    sealed class StressRun
    {
        readonly GameHost _host;
        readonly int _side, _lanes;
        readonly bool _window, _feed, _multiThreaded, _regular, _apart, _counted;
        readonly ResourcesManager _field;
        readonly List<Digcube> _loose;
        readonly Feeder _feeder;
        readonly QuarryGuard.Host.Physics.PhysicsWorld _world;
        readonly PhysicsLog? _log;
        readonly QuarryGuard.Host.Physics.JitterCensus? _census;
        readonly Timing? _charges;
        readonly int _spawned, _walking, _awake;
        readonly QuarryGuard.Host.Physics.SleepCensus _settled;
        readonly List<double> _times = new();
        readonly Stopwatch _watch = new();
        TimeSpan _cpu;
        long _bytes, _shots, _awakeSum, _awakeMax, _contactsSum, _activeBodiesSum;
        int _collections;

        public StressRun(GameHost host, int side, bool window, string[] args)
        {
            _host = host;
            _side = side;
            _window = window;
            // enemies and shots in proportion to the cubes: for each 4096 cubes a lane with its turret and crusher,
            // 60 enemies and four cubes fed a second (a smaller field: one lane, with fewer enemies and cubes fed)
            int cubes = side * side;
            _lanes = IntArg(args, "--lanes", Math.Max(1, cubes / 4096));
            int enemies = IntArg(args, "--enemies", Math.Max(1, 60 * cubes / 4096));
            float feedEvery = 0.25f * 4096 / cubes;
            GameSetup.StartUp(ads: null); // the ad network the build ships with
            StressLevel.Register(side, _lanes, enemies / _lanes);
            GameSceneContext ctx = null!;
            host.Scenes.Register(0, "Scenes/Game", scene =>
            {
                ctx = GameSceneBuilder.Build(scene);
                // the run is about steady play: the turret holds and the enemies live through its fire
                foreach (var turret in ctx.TurretTemplates) turret.maxHealth = 1_000_000;
                ctx.EnemyTemplate.startHealth = 1e9f;
            });
            host.Scenes.Load(0);
            _world = host.RequireSystem<QuarryGuard.Host.Physics.PhysicsWorld>();
            _multiThreaded = args.Contains("--multithreaded");
            if (_multiThreaded) _world.MultiThreaded = true;
            _regular = args.Contains("--regular-solver");
            if (_regular) _world.DeterministicSolver = false;
            // what-ifs for the physics: loose cubes that do not touch each other
            _apart = args.Contains("--loose-apart");
            if (_apart) QuarryGuard.Host.Physics.Physics.IgnoreLayerCollision(GameLayers.DeadCube, GameLayers.DeadCube, true);
            host.RunFrame(Frame);

            // the scripted drill: every cube of the field breaks loose; play starts
            _field = host.FindFirst<ResourcesManager>()!;
            _loose = new List<Digcube>(_field.levelCubes.Count);
            foreach (var t in _field.levelCubes)
            {
                var cube = t.SceneObject.GetComponent<Digcube>()!;
                cube.Activate();
                _loose.Add(cube);
            }
            ctx.Channels.onClickStart.Raise();
            var intakes = host.FindAll<CubeTransformer>()
                .Select(i => i.Transform.Position + i.GetComponent<QuarryGuard.Host.Physics.BoxCollider>()!.center).ToArray();
            _feeder = new Feeder(_loose, intakes, feedEvery);

            if (args.Contains("--no-rest")) _world.RestTime = float.PositiveInfinity;
            _feed = !args.Contains("--no-feed");
            _counted = args.Contains("--callgrind");
            _log = args.Contains("--physics-log") ? new PhysicsLog(_world) : null;

            for (int i = 0; i < WarmupFrames; i++)
            {
                if (_feed) _feeder.Step();
                _log?.Start();
                RunFrame();
                _log?.Stop();
            }
            _log?.Pairs();
            _spawned = host.FindAll<Spawner>().Sum(l => l.totalSpawn);
            _walking = host.FindAll<Enemy>().Count(e => e.alive);
            _awake = _loose.Count(c => c.SceneObject.ActiveInHierarchy && !c.rb.isKinematic && !c.rb.IsSleeping);
            _settled = _world.TakeSleepCensus();
            if (args.Contains("--census"))
            {
                _census = new QuarryGuard.Host.Physics.JitterCensus(_world);
                _census.Look(-1);
            }
            if (args.Contains("--charges")) _charges = new Timing();
        }

        void RunFrame()
        {
            if (_window) DesktopWindow.Frame(_host, Frame);
            else _host.RunFrame(Frame);
        }

        /// <summary>Plays <paramref name="frames"/> frames, timing each and counting the bytes allocated in them.</summary>
        public void Measure(int frames)
        {
            long shotsBefore = GameStats.Shots;
            _times.EnsureCapacity(_times.Count + frames);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int gcBefore = GC.CollectionCount(0);
            if (_counted) CallgrindMarks.Start();
            // the process's clock read before the bytes are counted: reading it makes an object
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            if (_charges != null) _host.Probe = _charges;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                _charges?.Enter(FramePhase.Outside, "the feeder (cubes dropped into the intakes)");
                if (_feed) _feeder.Step();
                _charges?.Enter(FramePhase.Outside, "the bench's own loop");
                _log?.Start();
                if (_counted) CallgrindMarks.Begin();
                _watch.Restart();
                RunFrame();
                _watch.Stop();
                _charges?.Enter(FramePhase.Outside, "the bench's own loop");
                if (_counted) CallgrindMarks.End();
                _log?.Stop();
                _times.Add(_watch.Elapsed.TotalMilliseconds);
                int now = _world.TakeSleepCensus().AwakeDynamic;
                var (activeBodies, activeContacts) = _world.Diagnostics.ActiveInStep();
                _contactsSum += activeContacts;
                _activeBodiesSum += activeBodies;
                _awakeSum += now;
                _awakeMax = Math.Max(_awakeMax, now);
                _census?.Look(_times.Count - 1);
            }
            if (_counted) CallgrindMarks.Stop();
            _host.Probe = null;
            _bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            _cpu += Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            _collections += GC.CollectionCount(0) - gcBefore;
            _shots += GameStats.Shots - shotsBefore;
        }

        /// <summary>Says it is ready, then measures as its input says ("measure N"), until "report".</summary>
        public void TakeTurns()
        {
            Console.WriteLine("frame: ready");
            string? command;
            while ((command = Console.ReadLine()) != null && command != "report")
            {
                int from = _times.Count;
                if (command.StartsWith("measure ", StringComparison.Ordinal) && int.TryParse(command.AsSpan(8), out int n)) Measure(n);
                var turn = _times.GetRange(from, _times.Count - from);
                turn.Sort();
                double median = turn.Count > 0 ? turn[turn.Count / 2] : 0;
                Console.WriteLine(TurnDone + median.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        /// <summary>300 frames more with the frame probe charging each part of the frame.</summary>
        public void Profile()
        {
            var timing = new Timing();
            _host.Probe = timing;
            for (int i = 0; i < 300; i++) { if (_feed) _feeder.Step(); timing.Enter(FramePhase.Outside, null); RunFrame(); }
            timing.Enter(FramePhase.Outside, null);
            _host.Probe = null;
            foreach (var (key, ms, b) in timing.Top(25)) Console.WriteLine($"frame profile: {ms / 300:0.000} ms, {b / 300.0:0.0} bytes per frame  {key}");
        }

        public SizeLine Report()
        {
            int measured = Math.Max(1, _times.Count);
            var times = _times.Count > 0 ? _times.ToArray() : [0.0];
            Array.Sort(times);
            double median = times[times.Length / 2], p95 = times[(int)(times.Length * 0.95)], max = times[^1];
            Console.WriteLine($"frame scene: {_side} × {_side} field, {_field.levelCubes.Count} cubes dug loose, {_walking} enemies walking ({_spawned} spawned, {_lanes} lane{(_lanes > 1 ? "s" : "")}), " +
                              $"{_shots} shots in {_times.Count} frames after {WarmupFrames} frames of warm-up ({_awake} loose cubes still awake then); " +
                              $"{(_window ? $"windowed 540 × 960, shadows {RenderSystem.Of(_host).Shadows.Name()}" : "headless")}, physics {(_multiThreaded ? "multithreaded" : "single thread")}{(_regular ? ", Jitter2's regular solver order" : "")}" +
                              $"{(_apart ? ", loose cubes apart" : "")}{(float.IsPositiveInfinity(_world.RestTime) ? ", no resting one by one" : "")}" +
                              $"{(_feed ? "" : ", nothing fed")}, {_host.ErrorCount} errors");
            Console.WriteLine($"frame awake bodies: {_settled.AwakeDynamic} dynamic ({_settled.LargestAwakeIsland} in the largest awake island), " +
                              $"{_settled.Resting} resting, {_settled.AwakeKinematic} kinematic, {_settled.AwakeStatic} static after the warm-up; " +
                              $"dynamic awake while measured: mean {_awakeSum / (double)measured:0.0}, most {_awakeMax}; " +
                              $"in Jitter2's step: {_activeBodiesSum / (double)measured:0.0} active bodies, {_contactsSum / (double)measured:0.0} active contacts (mean)");
            // the same seed gives the same play: the poses of the loose cubes after the run, folded into one number
            ulong fold = 14695981039346656037;
            foreach (var c in _loose)
            {
                var p = c.Transform.Position;
                foreach (float f in new[] { p.X, p.Y, p.Z }) fold = (fold ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211;
            }
            Console.WriteLine($"frame end state: {fold:x16}");
            Console.WriteLine($"frame ms median: {median:0.000}");
            Console.WriteLine($"frame ms p95: {p95:0.000}, slowest: {max:0.000}");
            Console.WriteLine($"frame bytes allocated: {_bytes / measured} per frame ({_collections} gen-0 collections)" +
                              (_census != null ? " (the census's own looks counted in)" : ""));
            if (_charges != null)
            {
                foreach (var (key, ms, b) in _charges.Allocating()) Console.WriteLine($"frame charges: {b / (double)measured,8:0.00} B/frame  {key}");
                foreach (var e in _charges.Events().Take(60)) Console.WriteLine("frame charge " + e);
            }
            if (_census != null)
            {
                Console.WriteLine($"frame census: collections of Jitter2 and of the physics world that grew over the {measured} measured frames:");
                foreach (var (name, row) in _census.Rows.OrderByDescending(r => r.Value.Bytes))
                    Console.WriteLine($"  {name,-100} grew {row.Grows,4}×, {row.Bytes / (double)measured,7:0.00} B/frame, frames {row.FirstFrame}-{row.LastFrame}");
            }
            if (_window)
            {
                Console.WriteLine($"frame window: {_times.Count(ms => ms > 20)} of {_times.Count} frames over 20 ms");
                // the processor time of all the process's threads (the software renderer's included): a figure other
                // programs on a shared machine move less than the frame's wall time
                Console.WriteLine($"frame window processor time: {_cpu.TotalMilliseconds / measured:0.000} ms per frame, all threads");
                Console.WriteLine($"frame window memory at the end: {ProcessMemory.Now()}");
            }
            return new SizeLine(_side, _field.levelCubes.Count, _walking, median, p95, _bytes / measured, _bytes, _host.ErrorCount);
        }
    }

    /// <summary>
    /// `--physics-log`: a line per second of play with what the physics world keeps awake and Jitter2's time per
    /// stage of its step, and the broad phase's pairs at the end of the warm-up.
    /// </summary>
    sealed class PhysicsLog
    {
        readonly QuarryGuard.Host.Physics.PhysicsWorld _world;
        readonly Stopwatch _watch = new();
        int _frames;
        double _ms;

        public PhysicsLog(QuarryGuard.Host.Physics.PhysicsWorld world)
        {
            _world = world;
            world.Diagnostics.CountIslandChanges();
            world.Diagnostics.StageTimes = new double[QuarryGuard.Host.Physics.PhysicsDiagnostics.StageNames.Length];
        }

        public void Start() => _watch.Restart();

        public void Stop()
        {
            _ms += _watch.Elapsed.TotalMilliseconds;
            if (++_frames % 60 != 0) return;
            var c = _world.TakeSleepCensus();
            var stages = _world.Diagnostics.StageTimes!;
            Console.WriteLine($"physics log {_frames / 60,3} s: {_ms / 60,6:0.00} ms per frame; awake {c.AwakeDynamic,4} dynamic " +
                              $"(largest island {c.LargestAwakeIsland}, {c.AboveThreshold} above their thresholds), {c.AwakeKinematic} kinematic, " +
                              $"{c.AwakeStatic} static; {c.Resting} resting; islands woken {_world.Diagnostics.IslandWakes} ({_world.Diagnostics.IslandWakeBodies} bodies), " +
                              $"put to sleep {_world.Diagnostics.IslandSleeps}; Jitter2 per frame: " +
                              string.Join(", ", stages.Select((t, k) => (t, k)).Where(x => x.t / 60 >= 0.01)
                                  .Select(x => $"{QuarryGuard.Host.Physics.PhysicsDiagnostics.StageNames[x.k]} {x.t / 60:0.00}")));
            Array.Clear(stages);
            _world.Diagnostics.IslandWakes = _world.Diagnostics.IslandWakeBodies = _world.Diagnostics.IslandSleeps = 0;
            _ms = 0;
        }

        public void Pairs()
        {
            foreach (var (kind, n) in _world.Diagnostics.PairKinds().OrderByDescending(p => p.Value).Take(12))
                Console.WriteLine($"physics log pairs: {n,6} {kind}");
        }
    }

    /// <summary>
    /// Charges the time and the bytes allocated since its last call to the part of the frame and the class doing the
    /// work (its own bookkeeping allocates only when it meets a new part, which the warm-up has already seen).
    /// </summary>
    sealed class Timing : IFrameProbe
    {
        readonly Dictionary<(FramePhase, Type?, string?), (double ms, long bytes)> _charges = new();
        readonly Stopwatch _watch = Stopwatch.StartNew();
        (FramePhase, Type?, string?) _current = (FramePhase.Outside, null, null);
        long _bytes = GC.GetAllocatedBytesForCurrentThread();

        // the single charges that allocated, in order (room made first, so keeping them allocates nothing)
        readonly (int Event, (FramePhase, Type?, string?) Key, long Bytes)[] _events = new (int, (FramePhase, Type?, string?), long)[4096];
        int _eventCount, _enters;

        /// <summary>The first charges that allocated: when, who, how much.</summary>
        public IEnumerable<string> Events() => _events.Take(_eventCount)
            .Select(e => $"at call {e.Event}: {e.Bytes} B in {e.Key.Item1} {e.Key.Item3 ?? e.Key.Item2?.Name}");

        public void Enter(FramePhase phase, object? who)
        {
            double t = _watch.Elapsed.TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread();
            var (ms, bytes) = _charges.GetValueOrDefault(_current);
            _enters++;
            if (b > _bytes && _eventCount < _events.Length) _events[_eventCount++] = (_enters, _current, b - _bytes);
            _charges[_current] = (ms + t, bytes + b - _bytes);
            _current = (phase, who is string ? null : who?.GetType(), who as string);
            _bytes = GC.GetAllocatedBytesForCurrentThread();
            _watch.Restart();
        }

        /// <summary>The parts that allocated, the most first.</summary>
        public IEnumerable<(string, double, long)> Allocating() => _charges
            .Where(p => p.Value.bytes > 0).OrderByDescending(p => p.Value.bytes)
            .Select(p => ($"{p.Key.Item1} {p.Key.Item3 ?? p.Key.Item2?.Name}", p.Value.ms, p.Value.bytes));

        public IEnumerable<(string, double, long)> Top(int n) => _charges
            .OrderByDescending(p => p.Value.ms).Take(n)
            .Select(p => ($"{p.Key.Item1} {p.Key.Item3 ?? p.Key.Item2?.Name}", p.Value.ms, p.Value.bytes))
            .Concat(_charges.Where(p => p.Value.bytes > 0).OrderByDescending(p => p.Value.bytes).Take(10)
                .Select(p => ($"(allocating) {p.Key.Item1} {p.Key.Item3 ?? p.Key.Item2?.Name}", p.Value.ms, p.Value.bytes)));
    }

    /// <summary>Drops the next loose cube into an intake, each in turn, at a steady pace (as a player pushing cubes in would).</summary>
    sealed class Feeder(List<Digcube> loose, Vector3[] intakes, float every)
    {
        int _next, _fed;
        float _wait;

        public void Step()
        {
            _wait -= Frame;
            if (_wait > 0f) return;
            _wait = every;
            for (int tries = 0; tries < loose.Count; tries++)
            {
                var cube = loose[_next++ % loose.Count];
                if (!cube.SceneObject.ActiveInHierarchy || !cube.isActive || cube.isStacked) continue;
                cube.Transform.Position = intakes[_fed++ % intakes.Length];
                cube.rb.velocity = Vector3.Zero;
                return;
            }
        }
    }
}
