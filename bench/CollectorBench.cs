using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using QuarryGuard.Host;
using QuarryGuard.Testing;
using Quillon.Internal.Collector;

namespace QuarryGuard.Bench;

/// <summary>
/// The event collector through a bad stretch of its server, in real time: the game as `--headless --autoplay` runs
/// it, paced to the wall clock (the server's phases and the sender's back-off are real seconds), for SECONDS of play
/// against a local collector that answers 500 for the first 60 s, never answers for the next 30 s, then works. At the
/// end (after the quit) it says how many requests each phase saw, whether every event of analytics.jsonl arrived
/// exactly once and in order, and the error lines logged (none expected).
/// `dotnet run -c Release --project bench -- collector [SECONDS] [--seed N]` (900 by default: fifteen minutes)
/// </summary>
public static class CollectorBench
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 900;
        int seed = 3;
        int at = Array.IndexOf(args, "--seed");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)))
        {
            Console.Error.WriteLine("usage: bench collector [SECONDS] [--seed N] (N a whole number)");
            Environment.ExitCode = 2;
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-bench", "collector-" + Guid.NewGuid().ToString("N"));

        using var server = new TestHttpServer("/collector/");
        var phases = new (string name, TimeSpan length, TestHttpServer.Answer answer)[]
        {
            ("500", TimeSpan.FromSeconds(60), TestHttpServer.Status(500)),
            ("hang", TimeSpan.FromSeconds(30), TestHttpServer.Hang(TimeSpan.FromSeconds(30))),
            ("works", TimeSpan.FromDays(1), TestHttpServer.Ok()),
        };
        var start = DateTime.UtcNow;
        server.Phases(phases.Select(p => (p.length, p.answer)).ToArray());
        Environment.SetEnvironmentVariable(EventCollector.UrlVariable, server.Url.ToString());

        var cl = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir });
        var options = cl.ToHostOptions();
        options.LogToConsole = false;
        var errors = new List<string>();
        var collectorLines = new List<string>();
        Log.Logged += e =>
        {
            lock (errors)
            {
                if (e.Level == LogLevel.Error) errors.Add(e.Message);
                if (e.Message.StartsWith("event collector", StringComparison.Ordinal)) collectorLines.Add($"{(DateTime.UtcNow - start).TotalSeconds,6:0.0} s  {e.Message}");
            }
        };

        Console.WriteLine($"collector: {seconds} s of autoplay in real time, seed {seed}, data in {dir}");
        Console.WriteLine("collector: the server answers 500 for 60 s, hangs for 30 s, then works");
        var game = GameSetup.Definition();
        var watch = Stopwatch.StartNew();
        long frames = (long)Math.Round(seconds / Frame);
        using (var host = new GameHost(options))
        {
            game.RegisterScenes(host, host.Scenes, cl);
            game.BeforeFirstScene(host, cl);
            host.Scenes.Load(0);
            game.AfterFirstScene(host, cl);
            for (long f = 0; f < frames && !host.QuitRequested; f++)
            {
                host.RunFrame(Frame);
                // the game's clock keeps to the wall's, as a player's would
                var ahead = TimeSpan.FromSeconds((f + 1) * Frame) - watch.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            var quit = Stopwatch.StartNew();
            host.Shutdown();
            Console.WriteLine($"collector: the quit took {quit.Elapsed.TotalSeconds:0.00} s");
        }
        Environment.SetEnvironmentVariable(EventCollector.UrlVariable, null);

        var requests = server.Requests;
        var from = start;
        foreach (var (name, length, _) in phases)
        {
            var until = from + length;
            Console.WriteLine($"collector: {requests.Count(r => r.At >= from && r.At < until),5} requests while the server {(name == "500" ? "answered 500" : name == "hang" ? "hung" : "worked")}");
            from = until;
        }
        lock (errors) foreach (var line in collectorLines) Console.WriteLine("  " + line);

        var written = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var delivered = server.Events;
        bool sameEvents = written.Select(e => e.GetRawText()).SequenceEqual(delivered.Select(e => e.ev.GetRawText()));
        bool eachOnce = delivered.Select(e => e.seq).SequenceEqual(Enumerable.Range(1, delivered.Count).Select(i => (long)i));
        bool seqs = written.Select(e => e.GetProperty("seq").GetInt64()).SequenceEqual(Enumerable.Range(1, written.Count).Select(i => (long)i));
        Console.WriteLine($"collector: {written.Count} events written, {delivered.Count} delivered; in order and the same: {sameEvents}; each once: {eachOnce}; \"seq\" 1..{written.Count}: {seqs}");
        lock (errors) Console.WriteLine("collector: \"errors\": " + JsonSerializer.Serialize(errors));
        if (!sameEvents || !eachOnce || !seqs || errors.Count > 0) Environment.ExitCode = 1;
    }
}
