using System.Diagnostics;
using System.Text.Json;
using QuarryGuard;
using Quillon.Internal.Collector;

namespace Game.Tests;

/// <summary>
/// The event collector of the real game, against real local servers: a game killed between queueing and sending
/// loses nothing; a collector that redirects elsewhere or never answers neither ends the game nor holds its quit;
/// a full disk does not stop it from starting.
/// </summary>
public class CollectorInGameTests
{
    /// <summary>Runs the game headless to its end; its exit status and everything it printed.</summary>
    static (int exit, string output) RunGame(string dataDir, string url, string seconds, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(GameSetup).Assembly.Location);
        foreach (var a in new[] { "--headless", "--autoplay", "--seconds", seconds, "--seed", "3", "--data-dir", dataDir }.Concat(more)) start.ArgumentList.Add(a);
        start.Environment[EventCollector.UrlVariable] = url;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr);
    }

    static List<string> AnalyticsNames(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    [Fact]
    public void ACollectorThatRedirectsToAFileThenNeverAnswersLeavesTheGameToPlayAndQuitAndTheNextStartSendsAllOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        using var server = new TestHttpServer("/c/");
        server.AnswersBy = r => server.RequestCount <= 1 ? TestHttpServer.Redirect("file:///etc/passwd") : TestHttpServer.Hang();
        var (exit, output) = RunGame(dir, server.Url.ToString(), "60");
        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.Single(output.Split('\n'), l => l.Contains("event collector cannot send (the server redirected to 'file:///etc/passwd'"));
        Assert.True(server.RequestCount >= 2, $"{server.RequestCount} requests"); // the second one hung when the game quit
        Assert.Empty(server.Events);

        server.Answers = TestHttpServer.Ok();
        (exit, output) = RunGame(dir, server.Url.ToString(), "3");
        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        var sent = AnalyticsNames(dir);
        Assert.Equal(sent, server.Names); // both runs' events, in order
        Assert.Equal(Enumerable.Range(1, sent.Count).Select(i => (long)i), server.Seqs); // each once
        Assert.Equal(2, sent.Count(n => n == "AppLaunch"));
    }

    [Fact]
    public void WithNoAnalyticsOnTheCommandLineNothingIsRecordedOrSentAndTheFileSaysSo()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        using var server = new TestHttpServer("/c/");
        var (exit, output) = RunGame(dir, server.Url.ToString(), "20", "--no-analytics");
        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        Assert.Equal(0, server.RequestCount);
        var line = Assert.Single(File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("sharing", doc.RootElement.GetProperty("kind").GetString());
        Assert.Equal("off", doc.RootElement.GetProperty("name").GetString());
        // the command line was for that run: the next one shares again
        (exit, output) = RunGame(dir, server.Url.ToString(), "2");
        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        Assert.Contains("AppLaunch", server.Names);
    }

    [SmallDiskFact]
    public void WithTheDiskFullTheGameStartsPlaysAndStillSendsItsEvents()
    {
        using var disk = SmallDisk.TryMake(16)!;
        disk.FillUp();
        using var server = new TestHttpServer("/c/");
        var (exit, output) = RunGame(disk.Folder, server.Url.ToString(), "3");
        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.Single(output.Split('\n'), l => l.Contains("event collector cannot keep its install id in "));
        // nothing reached the disk, but the collector had them in memory
        Assert.True(server.WaitForEvents(5));
        Assert.Equal(new[] { "FirstAppLaunch", "af_app_install2", "AppLaunch", "af_app_session", "ActivateApp" }, server.Names.Take(5));
    }

    static Process StartGame(string dataDir, string url, string seconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(GameSetup).Assembly.Location);
        foreach (var a in new[] { "--headless", "--seconds", seconds, "--seed", "3", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        start.Environment[EventCollector.UrlVariable] = url;
        var p = Process.Start(start)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static int Lines(string path) => File.Exists(path) ? File.ReadAllLines(path).Count(l => l.EndsWith('}')) : 0;

    /// <summary>The names of the events the collector's queue holds whole ("seq TAB event" lines; a line a kill cut short is not queued).</summary>
    static List<string> QueuedNames(string queue)
    {
        var text = File.ReadAllText(queue);
        var lines = text.Split('\n');
        // the last piece is either empty (the file ends with a newline) or a line cut short
        return lines.Take(lines.Length - 1).Where(l => l.Contains('\t'))
            .Select(l => JsonDocument.Parse(l[(l.IndexOf('\t') + 1)..]).RootElement.GetProperty("name").GetString()!).ToList();
    }

    /// <summary>Whether <paramref name="part"/> is <paramref name="whole"/> with at most <paramref name="missing"/> of its items left out.</summary>
    static bool IsWithAtMost(List<string> part, List<string> whole, int missing)
    {
        int i = 0;
        foreach (var name in whole)
            if (i < part.Count && part[i] == name) i++;
        return i == part.Count && whole.Count - part.Count <= missing;
    }

    [Fact]
    public void AGameKilledWithEventsQueuedSendsThemOnceAfterARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        int port = TestHttpServer.FreePort();
        var url = $"http://127.0.0.1:{port}/c/";
        var queue = Path.Combine(dir, EventCollector.FolderName, "queue.jsonl");
        var analytics = Path.Combine(dir, "analytics.jsonl");

        // first run: the collector is down; the launch and level-start events are queued, then the game is killed
        using (var first = StartGame(dir, url, "100000"))
        {
            // a generous wait: a loaded machine starts the game slowly (nothing here measures time)
            var until = DateTime.UtcNow.AddSeconds(180);
            // killed once the first frame's preferences are on disk (else the next start is a first launch again)
            var prefs = Path.Combine(dir, "prefs.json");
            bool Ready() => Lines(queue) >= 6 && Lines(queue) == Lines(analytics) && File.Exists(prefs) && File.ReadAllText(prefs).Contains("SessionCount");
            while (DateTime.UtcNow < until && !Ready()) Thread.Sleep(20);
            Assert.True(Ready(), $"{Lines(queue)} events queued, {Lines(analytics)} written, preferences {(File.Exists(prefs) ? "written" : "not written")}");
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        var written = File.ReadAllLines(analytics).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

        // second run: the collector is up; the game quits by itself
        using var server = new TestHttpServer("/c/", port: port);
        using (var second = StartGame(dir, url, "3"))
        {
            Assert.True(second.WaitForExit(60000));
            Assert.Equal(0, second.ExitCode);
        }
        var allWritten = File.ReadAllLines(analytics).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        Assert.True(allWritten.Count > written.Count);
        var got = server.Events.Select(e => (e.seq, name: e.ev.GetProperty("name").GetString()!)).ToList();
        // every queued event arrives, in order; the kill may fall between an event's line in analytics.jsonl and its
        // line in the queue (that one event was never queued), so the queue is the record to compare with
        var queued = QueuedNames(queue);
        Assert.Equal(queued, got.Select(r => r.name));
        Assert.True(IsWithAtMost(queued, allWritten, 1), $"queued {queued.Count} of {allWritten.Count} written events");
        Assert.Equal(Enumerable.Range(1, got.Count).Select(i => (long)i), got.Select(r => r.seq)); // none twice
        Assert.Equal("FirstAppLaunch", got[0].name);
        Assert.Equal(1, got.Count(r => r.name == "FirstAppLaunch"));
        Assert.Equal(2, got.Count(r => r.name == "AppLaunch"));
    }
}
