using System.Diagnostics.Tracing;
using QuarryGuard.Builders;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>
/// Bytes allocated per frame by the real game scene, headless, while the autoplay bot plays: after a warm-up (pools
/// filled, the bot driving, waves under way), every piece of work of each frame (component steps, system hooks,
/// routines, destruction) is charged the bytes allocated while it ran, through the host's frame probe. Prints a table
/// of part of the frame / who / bytes per frame, what was in play, and the types the runtime's allocation samples
/// named.
/// `dotnet run -c Release --project bench -- alloc [--level N] [--warmup FRAMES] [--frames FRAMES] [--seed N] [--window [--paced]]
/// [--shadows off|low|high] [--census] [--ads none|debug] [--log]`
/// With `--census` each measured frame is followed by a look at every collection Jitter2 and the physics world keep
/// (<see cref="QuarryGuard.Host.Physics.JitterCensus"/>): the end of the output names each one that grew, in frames
/// of play or of loads, with its bytes, instead of the runtime's allocation samples (the census allocates as it looks).
/// With `--log` the log's lines of the measured frames are printed with the frame each came in (printing them
/// allocates, and the bytes include it).
/// With `--window` the frames are drawn in a real window (under a virtual display on servers:
/// `xvfb-run -a dotnet run -c Release --project bench -- alloc --window`), so the drawing is measured too, and the
/// frame times (median, slowest, frames over 20 ms) and the process's memory after the warm-up and at the end are
/// printed as well, with each frame over 20 ms: its main thread's and its process's CPU time against a median frame's,
/// and the collections and bytes in it (a slow frame that did no more work than a usual one waited for the machine).
/// The game starts as it ships: the ad network is the one its build kind runs (the debug network of a
/// development build, with its banner), unless `--ads none|debug` says otherwise. With `--window --paced` the window
/// keeps the game's 60 frames per second and each frame is given the real time since the last one, as the game's own
/// loop does: the frame times are then the times between frames, and the frames per second are printed too.
/// `--shadows off|low|high` holds the shadows at that quality (no step-down); without it they are as the game ships
/// them (high, stepping down when the frames stay over budget).
/// </summary>
public static class AllocationProbe
{
    public static void Run(string[] args)
    {
        int level = IntArg(args, "--level", 1);
        int warmup = IntArg(args, "--warmup", 1800);
        int frames = IntArg(args, "--frames", 3600);
        int seed = IntArg(args, "--seed", 1);
        bool window = args.Contains("--window");
        bool paced = window && args.Contains("--paced");
        int shadowsAt = Array.IndexOf(args, "--shadows");
        QuarryGuard.Host.Rendering.ShadowQuality? held = null;
        if (shadowsAt >= 0)
        {
            if (shadowsAt + 1 >= args.Length || !QuarryGuard.Host.Rendering.ShadowQualityNames.TryParse(args[shadowsAt + 1], out var quality))
            {
                Console.Error.WriteLine("alloc: --shadows takes off, low or high");
                Environment.ExitCode = 2;
                return;
            }
            held = quality;
        }
        bool census = args.Contains("--census");
        int adsAt = Array.IndexOf(args, "--ads");
        var ads = adsAt >= 0 && adsAt + 1 < args.Length ? GameSetup.AdsFromCommandLine(args[adsAt + 1]) : null;
        if (window && NoDisplay.Said("alloc", "alloc --window")) return;

        using var host = new GameHost(HostOptions.ForTests(seed));
        if (window)
        {
            DesktopWindow.Uncapped = !paced;
            if (!DesktopWindow.Open(host, 540, 960, out var why, audio: false))
            {
                Console.Error.WriteLine("alloc: " + why);
                Environment.ExitCode = 1;
                return;
            }
        }
        try { Measure(host, level, warmup, frames, seed, window, paced, held, census, ads, args); }
        finally { if (window) DesktopWindow.Close(); }
    }

    static void Frame(GameHost host, float dt, bool window)
    {
        if (window) DesktopWindow.Frame(host, dt);
        else host.RunFrame(dt);
    }

    static void Measure(GameHost host, int level, int warmup, int frames, int seed, bool window, bool paced,
        QuarryGuard.Host.Rendering.ShadowQuality? held, bool withCensus, Quillon.BrumeSDK.AdsMode? ads, string[] args)
    {
        GameSetup.StartUp(ads);
        var network = ads ?? GameSetup.AdsForBuild(QuillonTools.Core.BuildHelpers.BuildSetting.Instance?.BuildType);
        Prefs.SetInt("Level", level);
        host.Scenes.Register(0, "Scenes/Game", scene => GameSceneBuilder.Build(scene));
        host.Scenes.Load(0);
        AutoplayBot.Join();
        float dt = host.Options.FixedFrameSeconds;
        // paced: each frame gets the real time since the last, as the game's loop gives it
        var pace = System.Diagnostics.Stopwatch.StartNew();
        float Next()
        {
            if (!paced) return dt;
            float real = (float)pace.Elapsed.TotalSeconds;
            pace.Restart();
            return real > 0 ? real : 1e-4f;
        }
        if (paced) host.Clock.TargetFrameRate = 60; // what the game manager sets
        if (held is { } quality)
        {
            QuarryGuard.Host.Rendering.RenderSettings.Shadows = quality;
            QuarryGuard.Host.Rendering.RenderSettings.ShadowStepDown = false;
        }
        for (int i = 0; i < warmup; i++) Frame(host, Next(), window);
        var memoryAfterWarmup = ProcessMemory.Now();

        var world = host.RequireSystem<QuarryGuard.Host.Physics.PhysicsWorld>();
        world.Diagnostics.CountStepBytes();
        var charges = new AllocationCharges();
        var probe = new TimedCharges(charges);
        TimedCharges.Warm();
        var play = new PlayCounter();
        using var samples = new AllocationSamples();
        var perFrame = new long[frames];
        var census = withCensus ? new QuarryGuard.Host.Physics.JitterCensus(world) : null;
        census?.Look(-1);
        int levelsBefore = GameStats.LevelsWon + GameStats.LevelsLost, shotsBefore = GameStats.Shots,
            killsBefore = GameStats.EnemiesKilled, crushedBefore = GameStats.CubesCrushed, dugBefore = GameStats.CubesDug;

        var bot = AutoplayBot.Instance!;
        var driving = bot.Rules.Find(r => r.Name == "play")?.State;
        var inPlay = new bool[frames];
        var frameMs = new double[frames];
        // for each frame in a window: the main thread's and the process's CPU time and the collections it ran
        var threadMs = new double[frames];
        var processMs = new double[frames];
        var collections = new int[frames];
        // for each frame over 20 ms: the parts of it that took the longest
        var slowParts = new string?[frames];
        var watch = new System.Diagnostics.Stopwatch();
        int opening = 0;
        long openingBytes = 0;
        int frameNow = -1;
        // --log: the log's lines with the measured frame they came in (the printing allocates: bytes then include it)
        if (args.Contains("--log")) Log.Logged += e => Console.WriteLine($"alloc log, frame {frameNow}: [{e.Level}] {e.Message}");
        host.Probe = probe;
        for (int i = 0; i < frames; i++)
        {
            frameNow = i;
            // a frame of play: the bot is in its play state (no screen up, no level being loaded) and still would be
            // after it; a frame that brings a screen up (the win, the loss, an upgrade proposal) is that screen's first
            inPlay[i] = driving != null && ReferenceEquals(bot.State, driving);
            long before = probe.Total;
            probe.Begin(inPlay[i]);
            float frameDt = Next();
            double thread0 = window ? CpuClock.ThreadMs() : 0, process0 = window ? CpuClock.ProcessMs() : 0;
            int gcs0 = GC.CollectionCount(0);
            watch.Restart();
            Frame(host, frameDt, window);
            watch.Stop();
            if (window)
            {
                if (watch.Elapsed.TotalMilliseconds > 20) slowParts[i] = probe.Longest(5);
                threadMs[i] = CpuClock.ThreadMs() - thread0;
                processMs[i] = CpuClock.ProcessMs() - process0;
                collections[i] = GC.CollectionCount(0) - gcs0;
            }
            probe.End();
            frameMs[i] = watch.Elapsed.TotalMilliseconds;
            perFrame[i] = probe.Total - before;
            if (inPlay[i] && !ReferenceEquals(bot.Pick(), driving))
            {
                inPlay[i] = false;
                probe.Retag(false);
                opening++;
                openingBytes += perFrame[i];
            }
            census?.Look(i, inPlay[i]);
            if ((i & 15) == 0 && inPlay[i]) play.Look(host);
        }
        host.Probe = null;
        Thread.Sleep(300); // the runtime hands its events over a moment late
        samples.Stop();

        var memoryAtEnd = ProcessMemory.Now();
        Console.WriteLine($"alloc: the game scene, stored level {level}, seed {seed}, {(window ? "drawn in a 540 × 960 window" : "headless")}, autoplay, ad network {network}{(ads == null ? " (as the build kind ships)" : "")}; {warmup} frames of warm-up, then {frames} measured");
        Console.WriteLine($"alloc frames that brought a screen up from play: {opening}, {openingBytes} B in all (counted with the screens below)");
        Console.WriteLine($"alloc in play over the measured frames: levels ended {GameStats.LevelsWon + GameStats.LevelsLost - levelsBefore}, " +
                          $"cubes dug {GameStats.CubesDug - dugBefore}, crushed {GameStats.CubesCrushed - crushedBefore}, shots {GameStats.Shots - shotsBefore}, " +
                          $"enemies killed {GameStats.EnemiesKilled - killsBefore}; at the looks: {play}");
        foreach (bool playing in new[] { true, false })
        {
            int n = 0, allocating = 0;
            long total = 0, largest = 0;
            for (int i = 0; i < frames; i++)
            {
                if (inPlay[i] != playing) continue;
                n++;
                total += perFrame[i];
                if (perFrame[i] > 0) allocating++;
                largest = Math.Max(largest, perFrame[i]);
            }
            Console.WriteLine();
            string what = playing ? "frames of play" : "frames of screens and level loads";
            Console.WriteLine($"alloc {what}: {n}; bytes per frame {(n == 0 ? 0 : total / (double)n):0.0} (frames that allocated: {allocating}, largest frame {largest} B)");
            if (n == 0) continue;
            var rows = probe.Rows(playing);
            long botBytes = rows.Where(r => r.Who == nameof(AutoplayBot)).Sum(r => r.Bytes);
            Console.WriteLine($"alloc {what} without the bot's own steps: bytes per frame {(total - botBytes) / (double)n:0.0}");
            Console.Write(probe.Table(n, playing));
        }
        if (window)
        {
            Console.WriteLine();
            var sorted = (double[])frameMs.Clone();
            Array.Sort(sorted);
            int over20 = frameMs.Count(ms => ms > 20), over20InPlay = frameMs.Where((ms, i) => inPlay[i] && ms > 20).Count();
            var slowestInPlay = frameMs.Where((ms, i) => inPlay[i]).DefaultIfEmpty(0).Max();
            Console.WriteLine($"alloc window frame ms: median {sorted[frames / 2]:0.000}, p95 {sorted[(int)(frames * 0.95)]:0.000}, slowest {sorted[^1]:0.000}; " +
                              $"frames over 20 ms: {over20} of {frames}, {over20InPlay} of them in play (slowest frame of play {slowestInPlay:0.000} ms)");
            // whose each slow frame is: its CPU time against a usual frame's, its collections and its bytes
            var usualThread = threadMs.Order().ElementAt(frames / 2);
            var usualProcess = processMs.Order().ElementAt(frames / 2);
            Console.WriteLine($"alloc window CPU ms of a median frame: main thread {usualThread:0.00}, process {usualProcess:0.00}");
            for (int i = 0; i < frames; i++)
                if (frameMs[i] > 20)
                    Console.WriteLine($"alloc window slow frame {i}: {frameMs[i]:0.0} ms, main thread {threadMs[i]:0.00} ms CPU, process {processMs[i]:0.00} ms CPU, " +
                                      $"{collections[i]} collections, {perFrame[i]} B, {(inPlay[i] ? "in play" : "screen or load")}; longest parts: {slowParts[i]}");
            if (paced)
                Console.WriteLine($"alloc window paced at 60 fps: {frames} frames in {frameMs.Sum() / 1000:0.00} s, {frames / (frameMs.Sum() / 1000):0.0} fps; " +
                                  $"shadows {QuarryGuard.Host.Rendering.ShadowQualityNames.Name(QuarryGuard.Host.Rendering.RenderSettings.Shadows)} at the end");
            Console.WriteLine($"alloc window memory after the warm-up: {memoryAfterWarmup}");
            Console.WriteLine($"alloc window memory at the end: {memoryAtEnd}");
        }
        Console.WriteLine();
        // Jitter2's own bytes, by the stretch of its step they fell in (every measured frame, play or not)
        var stepBytes = world.Diagnostics.StepBytes!;
        Console.WriteLine($"alloc inside Jitter2's step, by stretch ({frames} frames): {stepBytes.Sum() / (double)frames:0.0} B/frame");
        for (int k = 0; k < stepBytes.Length; k++)
            if (stepBytes[k] > 0)
                Console.WriteLine($"  {QuarryGuard.Host.Physics.PhysicsDiagnostics.StepStretches[k],-100} {stepBytes[k] / (double)frames,8:0.00} B/frame");
        Console.WriteLine();
        if (census != null) PrintCensus(census, frames);
        else samples.Print(frames);
    }

    /// <summary>
    /// The allocation charges, and the time of each part of the frame under way (by the same parts), so that a slow
    /// frame can say what took its time. Its table has room made for far more parts than a frame has, so its
    /// bookkeeping allocates nothing.
    /// </summary>
    sealed class TimedCharges(AllocationCharges charges) : IFrameProbe
    {
        readonly Dictionary<(FramePhase, object?), double> _ms = new(4096);
        readonly System.Diagnostics.Stopwatch _watch = new();
        (FramePhase, object?) _current = (FramePhase.Outside, null);

        public long Total => charges.Total;
        public long OwnBytes => charges.OwnBytes;

        /// <summary>
        /// Runs a throwaway probe through a few frames' calls: the first calls into its table make what the runtime
        /// makes on first use (the comparers of the key's parts), which the first measured frame would otherwise be charged.
        /// </summary>
        public static void Warm()
        {
            var warm = new TimedCharges(new AllocationCharges());
            for (int frame = 0; frame < 3; frame++)
            {
                warm.Begin(true);
                // parts met again within a frame, as a frame's are: the lookups that find them compare keys
                for (int again = 0; again < 2; again++)
                {
                    warm.Enter(FramePhase.Input, nameof(Warm));
                    warm.Enter(FramePhase.Update, nameof(Warm));
                }
                warm.End();
            }
        }

        public void Begin(bool tagged)
        {
            charges.Begin(tagged);
            _ms.Clear();
            _current = (FramePhase.Outside, null);
            _watch.Restart();
        }

        public void End()
        {
            Enter(FramePhase.Outside, null);
            _watch.Stop();
        }

        public void Enter(FramePhase phase, object? who)
        {
            charges.Enter(phase, who);
            _ms[_current] = _ms.GetValueOrDefault(_current) + _watch.Elapsed.TotalMilliseconds;
            _watch.Restart();
            _current = (phase, who);
        }

        public void Retag(bool tagged) => charges.Retag(tagged);
        public List<AllocationCharges.Row> Rows(bool tagged) => charges.Rows(tagged);
        public string Table(int frames, bool tagged) => charges.Table(frames, tagged);

        /// <summary>The <paramref name="n"/> parts of the frame just ended that took the longest.</summary>
        public string Longest(int n) => string.Join(", ", _ms.OrderByDescending(p => p.Value).Take(n)
            .Select(p => $"{p.Key.Item1} {AllocationCharges.Label(p.Key.Item2)} {p.Value:0.0} ms"));
    }

    static void PrintCensus(QuarryGuard.Host.Physics.JitterCensus census, int frames)
    {
        Console.WriteLine($"collections of Jitter2 and of the physics world that grew over the measured frames, in frames of play or of loads (bytes of the arrays the growth made; {frames} frames):");
        Console.WriteLine($"  {"collection",-90} {"grows",6} {"B/frame",9} {"first",6} {"last",6}");
        foreach (var (name, row) in census.Rows.OrderByDescending(r => r.Value.Bytes))
            Console.WriteLine($"  {name,-90} {row.Grows,6} {row.Bytes / (double)frames,9:0.00} {row.FirstFrame,6} {row.LastFrame,6}");
        Console.WriteLine($"  {"all",-90} {census.Rows.Values.Sum(r => r.Grows),6} {census.Rows.Values.Sum(r => r.Bytes) / (double)frames,9:0.00}");
        Console.WriteLine("capacities at the end (capacity×sets):");
        Console.Write(census.Capacities());
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v >= 0) return v;
        throw new ArgumentException($"alloc: {name} needs a whole number");
    }

    /// <summary>What was in play at the looks taken during the measured frames: enemies, loose cubes, coins in flight.</summary>
    sealed class PlayCounter
    {
        int _looks, _enemies, _ammo, _loose, _maxEnemies;
        // reused, so that the looks add nothing to the allocation samples
        readonly List<Enemy> _enemyList = new(256);
        readonly List<Cannon> _cannonList = new(16);
        readonly List<Digcube> _cubeList = new(8192);

        public void Look(GameHost host)
        {
            _looks++;
            Collect(host, _enemyList);
            Collect(host, _cannonList);
            Collect(host, _cubeList);
            int enemies = 0;
            foreach (var e in _enemyList) if (e.alive) enemies++;
            _enemies += enemies;
            _maxEnemies = Math.Max(_maxEnemies, enemies);
            foreach (var c in _cannonList) _ammo += c.ammo.Count;
            foreach (var c in _cubeList) if (c.isActive && !c.isStacked) _loose++;
        }

        static void Collect<T>(GameHost host, List<T> into) where T : class
        {
            into.Clear();
            var scenes = host.Scenes.LoadedScenes;
            for (int s = 0; s <= scenes.Count; s++)
            {
                var roots = (s < scenes.Count ? scenes[s] : host.Scenes.KeptScene).RootObjects;
                for (int r = 0; r < roots.Count; r++) roots[r].CollectInChildren(into, includeInactive: false);
            }
        }

        public override string ToString() => _looks == 0 ? "no look" :
            $"living enemies {_enemies / (double)_looks:0.0} on average (at most {_maxEnemies}), turret ammo {_ammo / (double)_looks:0.0}, loose cubes {_loose / (double)_looks:0.0}";
    }

    /// <summary>
    /// The runtime's allocation samples (one about every 100 KB allocated): the type names of the objects that crossed
    /// each threshold. Over a long run they show which types make up the bytes; they are not tied to a part of the frame.
    /// </summary>
    internal sealed class AllocationSamples : EventListener
    {
        readonly Dictionary<string, (int count, long bytes)> _types = new();
        readonly object _lock = new();
        bool _stopped;

        /// <summary>Samples from now on, or, <paramref name="paused"/>, from <see cref="Resume"/> on.</summary>
        public AllocationSamples(bool paused = false) => _stopped = paused;

        /// <summary>Takes samples again after <see cref="Stop"/>, adding to those taken before.</summary>
        public void Resume()
        {
            lock (_lock) _stopped = false;
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick") || e.Payload == null || e.PayloadNames == null) return;
            int typeAt = e.PayloadNames.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = typeAt >= 0 ? e.Payload[typeAt] as string ?? "?" : "?";
            long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
            lock (_lock)
            {
                if (_stopped) return;
                _types.TryGetValue(type, out var t);
                _types[type] = (t.count + 1, t.bytes + amount);
            }
        }

        public void Stop()
        {
            lock (_lock) _stopped = true;
        }

        public void Print(int frames)
        {
            lock (_lock)
            {
                Console.WriteLine("allocation samples by type (each stands for about 100 KB; few samples mean little was allocated):");
                if (_types.Count == 0) Console.WriteLine("  (none: less than one sample's worth allocated)");
                foreach (var (type, t) in _types.OrderByDescending(p => p.Value.bytes))
                    Console.WriteLine($"  {type,-70} samples {t.count,4}, about {t.bytes / (double)frames,8:0.0} B/frame");
            }
        }
    }
}
