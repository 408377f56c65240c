using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;

namespace QuarryGuard.Bench;

/// <summary>
/// Level after level without play: each level loads, plays a few frames, is won at once and left by the continue
/// button, so the stored level climbs as in long play. Prints the live heap after a full collection every STEP levels.
/// With `--lose` each level is lost and retried instead (the stored level stays; `--level N` chooses it), as a player
/// stuck on a hard level retries it.
/// `dotnet run -c Release --project bench -- churn LEVELS [STEP] [--lose] [--level N]`
/// </summary>
public static class LevelChurn
{
    public static void Run(string[] args)
    {
        var numbers = args.TakeWhile(a => !a.StartsWith("--")).ToArray();
        int levels = 1000, step = 100;
        if ((numbers.Length > 0 && !Count(numbers[0], out levels)) || (numbers.Length > 1 && !Count(numbers[1], out step)) || args.Contains("--help"))
        {
            Console.Error.WriteLine("usage: bench churn [LEVELS [STEP]] [--lose] [--level N] (LEVELS and STEP are whole numbers above 0)");
            Environment.ExitCode = 2;
            return;
        }
        bool lose = args.Contains("--lose");
        int levelAt = Array.IndexOf(args, "--level");
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", "churn-" + Guid.NewGuid().ToString("N"));
        string[] line = ["--headless", "--seed", "3", "--data-dir", dir];
        if (levelAt >= 0 && levelAt + 1 < args.Length) line = [.. line, "--level", args[levelAt + 1]];
        var cl = QuarryGuard.Host.CommandLine.Parse(line);
        var options = cl.ToHostOptions();
        options.LogToConsole = false;
        var game = GameSetup.Definition();
        using var host = new GameHost(options);
        game.RegisterScenes(host, host.Scenes, cl);
        game.BeforeFirstScene(host, cl);
        host.Scenes.Load(0);
        float dt = host.Options.FixedFrameSeconds;
        for (int i = 0; i < 10; i++) host.RunFrame(dt);
        Console.WriteLine($"{"levels",7} {"heap MB",8} {"stored",7}");
        for (int n = 1; n <= levels; n++)
        {
            GameManager.Instance!.LevelFinished(!lose);
            for (int i = 0; i < 3; i++) host.RunFrame(dt);
            if (lose) GameManager.Instance.OnRetryClick();
            else GameManager.Instance.OnContinueClick();
            for (int i = 0; i < 10; i++) host.RunFrame(dt);
            if (n % step == 0 || n == levels) // the last level too, so a run shorter than a step still says where it ended
            {
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                Console.WriteLine($"{n,7} {GC.GetTotalMemory(false) / 1048576.0,8:F2} {Prefs.GetInt("Level"),7}");
            }
        }
        host.Shutdown();
    }

    static bool Count(string text, out int value) => int.TryParse(text, out value) && value > 0;
}
