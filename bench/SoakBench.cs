using System.Diagnostics;
using System.Globalization;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>
/// Long play: the game as `--headless --autoplay` runs it, for HOURS of game time, printing at every game hour (and
/// every `--every` game minutes if given) the live heap after a full, compacting collection, the process's resident
/// memory (and its native part: the anonymous memory that is not the runtime's heap), the levels won and lost so far,
/// the levels won and lost since the line before with the loop's pass and the upgrade rows bought, the copies the
/// object pools hold (they grow to the most that play has out at once, and never shrink), the error lines logged and
/// the wall time. Ends with the last hour's heap and resident memory against the first hour's, the
/// wins and losses of each game hour, each pool's copies at the first hour and at the end, and the room the physics island sets hold for bodies beyond an island's own then. `--profile NAME` names the bot's profile (the expert by default). With `--window` every frame is drawn in a 540 × 960 window as the game ships it (the build kind's ad
/// network; frames as fast as they draw, each 1/60 s of game time), under a virtual display on servers:
/// `xvfb-run -a dotnet run -c Release --project bench -- soak 1 --window --every 10`.
/// `dotnet run -c Release --project bench -- soak HOURS [--every MINUTES] [--seed N] [--window] [--profile NAME]`
/// </summary>
public static class SoakBench
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        if (args.Length == 0 || !double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) || !(hours > 0))
        {
            Console.Error.WriteLine("usage: bench soak HOURS [--every MINUTES] [--seed N] [--window] [--profile expert|novice]");
            Environment.ExitCode = 2;
            return;
        }
        double every = DoubleArg(args, "--every", 60);
        int seed = (int)DoubleArg(args, "--seed", 3);
        bool window = args.Contains("--window");
        int p = Array.IndexOf(args, "--profile");
        string profile = p >= 0 && p + 1 < args.Length ? args[p + 1] : "expert";
        if (BotProfile.Named(profile) == null)
        {
            Console.Error.WriteLine($"soak: --profile takes expert or novice, not '{profile}'");
            Environment.ExitCode = 2;
            return;
        }
        if (window && NoDisplay.Said("soak", "soak HOURS --window")) return;
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", "soak-" + Guid.NewGuid().ToString("N"));
        string[] line = ["--autoplay", profile, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir];
        var cl = QuarryGuard.Host.CommandLine.Parse(window ? line : ["--headless", .. line]);
        var options = cl.ToHostOptions();
        options.LogToConsole = false;

        int errors = 0;
        string? firstError = null;
        Log.Logged += e =>
        {
            if (e.Level != LogLevel.Error) return;
            errors++;
            firstError ??= e.Message;
        };

        var game = GameSetup.Definition();
        using var host = new GameHost(options);
        if (window)
        {
            DesktopWindow.Uncapped = true;
            if (!DesktopWindow.Open(host, 540, 960, out var why, audio: false))
            {
                Console.Error.WriteLine("soak: " + why);
                Environment.ExitCode = 1;
                return;
            }
        }
        try { Play(host, game, cl, hours, every, seed, dir, window, () => errors, () => firstError); }
        finally { if (window) DesktopWindow.Close(); }
    }

    static void Play(GameHost host, GameDefinition game, QuarryGuard.Host.CommandLine cl, double hours, double every, int seed, string dir,
        bool window, Func<int> errorCount, Func<string?> firstErrorLine)
    {
        game.RegisterScenes(host, host.Scenes, cl);
        game.BeforeFirstScene(host, cl);
        host.Scenes.Load(0);
        game.AfterFirstScene(host, cl);

        Console.WriteLine($"soak: {hours} game hours, seed {seed}, the {BotProfile.Named(cl.AutoplayProfile)!.Name} bot, {(window ? "drawn in a 540 × 960 window" : "headless")}, a line every {every} game minutes and at each hour (data in {dir})");
        Console.WriteLine($"{"game h",7} {"heap MB",8} {"RSS MB",7} {"native",7} {"won",5} {"lost",5} {"level",6} {"+won",5} {"+lost",5} {"pass",4} {"rows",5} {"pooled",6} {"errors",6} {"wall s",7}");
        var watch = Stopwatch.StartNew();
        var tally = new Tally();
        Sample(0, errorCount(), watch, tally, out _, out _);
        long total = (long)Math.Round(hours * 3600 / Frame);
        long step = Math.Max(1, (long)Math.Round(every * 60 / Frame));
        const long hour = 216_000;
        (double heap, double rss)? firstHour = null, lastHour = null;
        string? firstHourPools = null;
        long firstHourIslandRoom = -1;
        var islandRoom = host.RequireSystem<QuarryGuard.Host.Physics.PhysicsWorld>().Reserve.Islands;
        long frame = 0;
        while (frame < total)
        {
            long next = Math.Min(total, Math.Min((frame / step + 1) * step, (frame / hour + 1) * hour));
            for (; frame < next; frame++)
            {
                if (window) DesktopWindow.Frame(host, Frame);
                else host.RunFrame(Frame);
            }
            Sample(frame * Frame / 3600.0, errorCount(), watch, tally, out double heap, out double rss);
            if (frame % hour == 0)
            {
                firstHourPools ??= PoolList();
                if (firstHourIslandRoom < 0) firstHourIslandRoom = islandRoom.RoomBeyondOwn();
                firstHour ??= (heap, rss);
                lastHour = (heap, rss);
                tally.EndHour();
            }
        }
        tally.Print();
        if (firstHour is var (a, ra) && lastHour is var (b, rb))
            Console.WriteLine($"soak: live heap {a:F2} MB at the first hour, {b:F2} MB at the last ({(b - a) / a * 100:+0.0;-0.0} %); " +
                              $"resident {ra:F0} MB and {rb:F0} MB");
        if (firstHourPools != null) Console.WriteLine("soak: copies per pool at the first hour: " + firstHourPools);
        Console.WriteLine("soak: copies per pool at the end: " + PoolList());
        Console.WriteLine($"soak: island sets' room for bodies beyond an island's own: {firstHourIslandRoom} at the first hour, {islandRoom.RoomBeyondOwn()} at the end");
        if (firstErrorLine() is { } firstError) Console.WriteLine("soak: first error: " + firstError);
        host.Shutdown();
    }

    /// <summary>The levels won and lost since the last line, and in each whole game hour.</summary>
    sealed class Tally
    {
        int _won, _lost, _hourWon, _hourLost;
        readonly List<(int Won, int Lost)> _hours = new();

        public (int Won, int Lost) Since()
        {
            var now = (GameStats.LevelsWon - _won, GameStats.LevelsLost - _lost);
            _won = GameStats.LevelsWon;
            _lost = GameStats.LevelsLost;
            return now;
        }

        public void EndHour()
        {
            _hours.Add((GameStats.LevelsWon - _hourWon, GameStats.LevelsLost - _hourLost));
            _hourWon = GameStats.LevelsWon;
            _hourLost = GameStats.LevelsLost;
        }

        public void Print()
        {
            if (_hours.Count == 0) return;
            int won = _hours.Sum(h => h.Won), lost = _hours.Sum(h => h.Lost);
            Console.WriteLine($"soak: won per hour {string.Join(" ", _hours.Select(h => h.Won))}; lost per hour {string.Join(" ", _hours.Select(h => h.Lost))}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {won} won and {lost} lost in {_hours.Count} hours ({100.0 * lost / Math.Max(1, won + lost):F0} % of attempts lost); fewest wins in an hour {_hours.Min(h => h.Won)}"));
        }
    }

    static string PoolList() => string.Join(", ", QuillonTools.Reservoir.Reservoir.CopiesPerPool().Select(p => $"{p.Template} {p.Copies}"));

    /// <summary>Upgrade rows bought so far, over every kind.</summary>
    static int UpgradeRows() => UpgradeManager.Instance?.GetDatas().Sum(d => d.ActualLevel) ?? 0;

    static void Sample(double gameHours, int errors, Stopwatch watch, Tally tally, out double heapMB, out double residentMB)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        heapMB = GC.GetTotalMemory(false) / 1048576.0;
        var memory = ProcessMemory.Now();
        residentMB = memory.ResidentMB;
        var (won, lost) = tally.Since();
        Console.WriteLine($"{gameHours,7:F2} {heapMB,8:F2} {memory.ResidentMB,7:F1} {memory.NativeMB,7:F1} {GameStats.LevelsWon,5} {GameStats.LevelsLost,5} {Prefs.GetInt("Level"),6} " +
                          $"{won,5} {lost,5} {LevelStakes.Current().Pass,4} {UpgradeRows(),5} {QuillonTools.Reservoir.Reservoir.CopyCount(),6} {errors,6} {watch.Elapsed.TotalSeconds,7:F0}");
    }

    static double DoubleArg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
