using System.Diagnostics;
using System.Globalization;
using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>
/// The difficulty curve as the autoplay bot meets it, once for each of its profiles (the novice, then the expert):
/// for each seed, a fresh game played headless from the first level for MINUTES of game time (one child process per
/// seed and profile, all at once), every attempt at a level recorded (won or lost, its game time, the money at its
/// end); then per profile one table line per level: attempts, wins and their share, the mean time of an attempt and
/// of a won attempt, and the mean money at the end of an attempt. Levels past the end of the sequence count as
/// their pass ("31 = level 1, pass 2"). Each table ends with the first level's slowest first win over the seeds.
/// `dotnet run -c Release --project bench -- balance [--minutes M] [--seeds FIRST-LAST] [--profile NAME]`
/// </summary>
public static class BalanceBench
{
    const float Frame = 1f / 60f;

    public readonly record struct Attempt(int Seed, int Level, bool Won, float Seconds, int Money);

    /// <summary>The profiles a run plays, in the order their tables are printed.</summary>
    static readonly string[] Profiles = ["novice", "expert"];

    public static void Run(string[] args)
    {
        double minutes = Arg(args, "--minutes", 60);
        var (first, last) = Seeds(args);
        var profiles = Text(args, "--profile") is { } one ? [one] : Profiles;
        if (profiles.Any(p => BotProfile.Named(p) == null))
        {
            Console.Error.WriteLine($"balance: --profile takes {string.Join(" or ", Profiles)}");
            Environment.ExitCode = 2;
            return;
        }
        Console.WriteLine($"balance: seeds {first} to {last}, {minutes} game minutes each, profiles {string.Join(", ", profiles)}, one process per seed and profile");
        var watch = Stopwatch.StartNew();
        var runs = new List<(string Profile, Task<List<Attempt>> Run)>();
        foreach (var profile in profiles)
            for (int seed = first; seed <= last; seed++)
            {
                int s = seed;
                runs.Add((profile, Task.Run(() => RunChild(s, minutes, profile))));
            }
        int count = 0;
        foreach (var profile in profiles)
        {
            var attempts = runs.Where(r => r.Profile == profile).SelectMany(r => r.Run.Result).ToList();
            count += attempts.Count;
            Console.WriteLine();
            Console.WriteLine($"{profile}:");
            Print(attempts);
        }
        Console.WriteLine($"balance: {count} attempts in {watch.Elapsed.TotalSeconds:F0} s of wall time");
    }

    /// <summary>One seed's game in this process: prints one line per attempt ("attempt SEED LEVEL WON SECONDS MONEY").</summary>
    public static void RunOne(string[] args)
    {
        int seed = (int)Arg(args, "--seed", 1);
        double minutes = Arg(args, "--minutes", 60);
        string profile = Text(args, "--profile") ?? "expert";
        foreach (var a in Play(seed, minutes, profile))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"attempt {a.Seed} {a.Level} {(a.Won ? 1 : 0)} {a.Seconds:F2} {a.Money}"));
    }

    static List<Attempt> RunChild(int seed, double minutes, string profile)
    {
        using var child = ChildRun.Start(["balance-run", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--minutes",
            minutes.ToString(CultureInfo.InvariantCulture), "--profile", profile]);
        var errors = child.StandardError.ReadToEndAsync();
        var list = new List<Attempt>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            var p = line.Split(' ');
            if (p.Length != 6 || p[0] != "attempt") continue;
            list.Add(new Attempt(int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture), p[3] == "1",
                float.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture)));
        }
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine($"balance: {profile} seed {seed} exited with {child.ExitCode}: {errors.Result}");
            Environment.ExitCode = 1;
        }
        return list;
    }

    /// <summary>Plays one fresh game headless with the bot of <paramref name="profile"/> and records each attempt at a level.</summary>
    public static List<Attempt> Play(int seed, double minutes, string profile = "expert")
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", "balance-" + Guid.NewGuid().ToString("N"));
        var cl = CommandLine.Parse(new[] { "--headless", "--autoplay", profile, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir });
        var options = cl.ToHostOptions();
        options.LogToConsole = false;
        var game = GameSetup.Definition();
        var attempts = new List<Attempt>();
        using (var host = new GameHost(options))
        {
            game.RegisterScenes(host, host.Scenes, cl);
            game.BeforeFirstScene(host, cl);
            host.Scenes.Load(0);
            game.AfterFirstScene(host, cl);

            long total = (long)Math.Round(minutes * 60 / Frame);
            object? level = null;
            int levelIndex = 0, ended = 0;
            long started = 0;
            for (long frame = 0; frame < total; frame++)
            {
                host.RunFrame(Frame);
                // the attempt that ended first: a level won at its open exit ends in the frame the next one loads
                int now = GameStats.LevelsWon + GameStats.LevelsLost;
                if (now != ended)
                {
                    bool won = GameStats.LevelsWon > attempts.Count(a => a.Won);
                    ended = now;
                    attempts.Add(new Attempt(seed, levelIndex, won, (frame - started) * Frame, Prefs.GetInt("MONEY")));
                }
                var active = QuillonTools.LevelManager.LevelManager.Instance?.ActiveLevel;
                if (!ReferenceEquals(active, level))
                {
                    // a new attempt (a retry loads a fresh copy too)
                    level = active;
                    levelIndex = Prefs.GetInt("Level");
                    started = frame;
                }
            }
            host.Shutdown();
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return attempts;
    }

    static void Print(List<Attempt> attempts)
    {
        Console.WriteLine($"{"level",5} {"attempts",8} {"wins",5} {"won %",6} {"mean s",7} {"win s",7} {"money",7}");
        foreach (var g in attempts.GroupBy(a => a.Level).OrderBy(g => g.Key))
        {
            var wins = g.Where(a => a.Won).ToList();
            string winTime = wins.Count > 0 ? wins.Average(a => a.Seconds).ToString("F1", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{g.Key + 1,5} {g.Count(),8} {wins.Count,5} {100.0 * wins.Count / g.Count(),6:F0} {g.Average(a => a.Seconds),7:F1} {winTime,7} {g.Average(a => (double)a.Money),7:F0}"));
        }
        // the first level's first win of each seed: the time includes the attempts lost before it
        var firstWins = attempts.GroupBy(a => a.Seed).Select(s =>
        {
            float spent = 0f;
            foreach (var a in s.Where(a => a.Level == 0))
            {
                spent += a.Seconds;
                if (a.Won) return spent;
            }
            return float.NaN;
        }).ToList();
        if (firstWins.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first level won by {firstWins.Count(t => !float.IsNaN(t))} of {firstWins.Count} seeds, the slowest after {(firstWins.Any(float.IsNaN) ? "never" : firstWins.Max().ToString("F1", CultureInfo.InvariantCulture) + " s")}"));
    }

    static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static (int, int) Seeds(string[] args)
    {
        int i = Array.IndexOf(args, "--seeds");
        if (i < 0 || i + 1 >= args.Length) return (1, 5);
        var parts = args[i + 1].Split('-');
        int a = int.Parse(parts[0], CultureInfo.InvariantCulture);
        return (a, parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a);
    }
}
