using System.Diagnostics;
using System.Text.Json;
using QuarryGuard;

namespace Game.Tests;

/// <summary>
/// The game with a standard stream that refuses lines: full (/dev/full), closed before the start, or a terminal that
/// is closed under the running game. The stream is dropped once, the log goes on in its file, and the run ends as
/// usual: quit steps, the report, exit 0. Each run is the real game in a child process.
/// </summary>
public class ClosedStreamTests
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", "streams-" + Guid.NewGuid().ToString("N"));

    static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    static string GameCommand(string data, string report, string extra) =>
        $"exec dotnet exec {Quote(typeof(GameSetup).Assembly.Location)} --headless --seed 3 --data-dir {Quote(data)} --report {Quote(report)} {extra}";

    /// <summary>Whether this machine's env can reset a signal to its default (coreutils 8.31 and later).</summary>
    static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        using var p = StartShell("env --default-signal=HUP true");
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    });

    static Process StartShell(string command)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        return Process.Start(start)!;
    }

    static void AssertRanToTheEnd(string data, string report)
    {
        Assert.True(File.Exists(report), "no report: the run did not end through its quit steps");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        var log = File.ReadAllText(Path.Combine(data, "quarryguard.log"));
        Assert.Single(log.Split('\n'), l => l.Contains("standard error") && l.Contains("log lines go to the log file only"));
        // lines after the stream was dropped still reach the file
        Assert.Contains("Load PrefabLevel", log);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("2>&-")]
    [InlineData(">&- 2>&-")]
    // with its input closed too, the runtime's own pipe takes 0 and 1, and 2 is still free when the game opens files
    [InlineData("<&- >&- 2>&-")]
    public Task AStreamThatRefusesLinesIsDroppedAndTheGameRunsToTheEnd(string redirection) => RunWithStreams(redirection);

    [FullDeviceTheory]
    [InlineData("2>/dev/full")]
    [InlineData(">/dev/full 2>&1")]
    public Task AFullStreamIsDroppedAndTheGameRunsToTheEnd(string redirection) => RunWithStreams(redirection);

    static async Task RunWithStreams(string redirection)
    {
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var report = Path.Combine(dir, "r.json");
        using var child = StartShell(GameCommand(data, report, "--autoplay --seconds 3 " + redirection));
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        try { Assert.True(child.WaitForExit(60_000), "the run did not end"); }
        finally { if (!child.HasExited) child.Kill(true); }
        var said = await output + await error;
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {said}");
        AssertRanToTheEnd(data, report);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task ClosingTheTerminalTheGameRunsInQuitsItAsAStopSignalDoes()
    {
        if (!File.Exists("/usr/bin/script")) return; // util-linux's script gives the game a terminal of its own
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var report = Path.Combine(dir, "r.json");
        Directory.CreateDirectory(dir);
        // script runs the game on a new terminal; killing script closes that terminal under the game, which then
        // gets SIGHUP and finds its error stream gone (every write fails) as it quits
        // a suite started under nohup hands SIGHUP down ignored, and the game rightly leaves an ignored signal
        // alone: the game takes the default back first, as one started from a terminal has it
        var game = GameCommand(data, report, "");
        if (EnvResetsSignals.Value) game = "exec env --default-signal=HUP " + game["exec ".Length..];
        using var terminal = StartShell($"exec script -qfec {Quote(game)} /dev/null");
        var output = terminal.StandardOutput.ReadToEndAsync();
        try
        {
            var log = Path.Combine(data, "quarryguard.log");
            for (int i = 0; i < 600 && !terminal.HasExited && !(File.Exists(log) && File.ReadAllText(log).Contains("Load PrefabLevel")); i++) await Task.Delay(50);
            Assert.True(File.Exists(log), "the game did not start: " + (terminal.HasExited ? await output : ""));
            terminal.Kill(); // the terminal's master side closes with its process
            for (int i = 0; i < 600 && !File.Exists(report); i++) await Task.Delay(50);
            AssertRanToTheEnd(data, report);
            Assert.Contains("SIGHUP received", File.ReadAllText(log));
        }
        finally { if (!terminal.HasExited) terminal.Kill(true); }
        Directory.Delete(dir, true);
    }
}
