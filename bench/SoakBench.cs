using System.Diagnostics;
using System.Globalization;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>
/// Long play: the game as `--headless --autoplay` runs it, for HOURS of game time, printing at every game hour (and
/// every `--every` game minutes if given) the live heap after a full, compacting collection, the process's resident
/// memory, the levels won and lost so far, the error lines logged and the wall time. Ends with the last hour's heap
/// against the first hour's.
/// `dotnet run -c Release --project bench -- soak HOURS [--every MINUTES] [--seed N]`
/// </summary>
public static class SoakBench
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        if (args.Length == 0 || !double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) || !(hours > 0))
        {
            Console.Error.WriteLine("usage: bench soak HOURS [--every MINUTES] [--seed N]");
            Environment.ExitCode = 2;
            return;
        }
        double every = DoubleArg(args, "--every", 60);
        int seed = (int)DoubleArg(args, "--seed", 3);
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", "soak-" + Guid.NewGuid().ToString("N"));
        var cl = QuarryGuard.Host.CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir });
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
        game.RegisterScenes(host, host.Scenes, cl);
        game.BeforeFirstScene(host, cl);
        host.Scenes.Load(0);
        game.AfterFirstScene(host, cl);

        Console.WriteLine($"soak: {hours} game hours, seed {seed}, a line every {every} game minutes and at each hour (data in {dir})");
        Console.WriteLine($"{"game h",7} {"heap MB",8} {"RSS MB",7} {"won",5} {"lost",5} {"level",6} {"errors",6} {"wall s",7}");
        var watch = Stopwatch.StartNew();
        Sample(0, errors, watch, out _);
        long total = (long)Math.Round(hours * 3600 / Frame);
        long step = Math.Max(1, (long)Math.Round(every * 60 / Frame));
        const long hour = 216_000;
        double? firstHour = null, lastHour = null;
        long frame = 0;
        while (frame < total)
        {
            long next = Math.Min(total, Math.Min((frame / step + 1) * step, (frame / hour + 1) * hour));
            for (; frame < next; frame++) host.RunFrame(Frame);
            Sample(frame * Frame / 3600.0, errors, watch, out double heap);
            if (frame % hour == 0)
            {
                firstHour ??= heap;
                lastHour = heap;
            }
        }
        if (firstHour is double a && lastHour is double b)
            Console.WriteLine($"soak: live heap {a:F2} MB at the first hour, {b:F2} MB at the last ({(b - a) / a * 100:+0.0;-0.0} %)");
        if (firstError != null) Console.WriteLine("soak: first error: " + firstError);
        host.Shutdown();
    }

    static void Sample(double gameHours, int errors, Stopwatch watch, out double heapMB)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        heapMB = GC.GetTotalMemory(false) / 1048576.0;
        double rss = Environment.WorkingSet / 1048576.0;
        Console.WriteLine($"{gameHours,7:F2} {heapMB,8:F2} {rss,7:F1} {GameStats.LevelsWon,5} {GameStats.LevelsLost,5} {Prefs.GetInt("Level"),6} {errors,6} {watch.Elapsed.TotalSeconds,7:F0}");
    }

    static double DoubleArg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
