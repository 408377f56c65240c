using System.Text.Json;
using QuarryGuard;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The program run as the command line runs it: `--level` and the report's game fields.</summary>
public class RunReportTests
{
    [Fact]
    public void TheReportCarriesTheStoredLevelMoneyAndTheRunsCounters()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "r.json");
        int status = HostApp.Run(new[] { "--headless", "--seconds", "2", "--seed", "3", "--level", "3", "--data-dir", dir, "--report", report }, GameSetup.Definition());
        Assert.Equal(0, status);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(3, r.GetProperty("level").GetInt32());
        Assert.Equal(0, r.GetProperty("money").GetInt32());
        foreach (var key in new[] { "levelsWon", "levelsWonAtExit", "levelsLost", "cubesDug", "cubesCrushed", "enemiesKilled", "shots" })
            Assert.Equal(0, r.GetProperty(key).GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        // the version a bug report names: in the report and on the log's first line
        Assert.Equal(DeviceInfo.AppVersion, r.GetProperty("version").GetString());
        var firstLine = File.ReadLines(Path.Combine(dir, "quarryguard.log")).First();
        Assert.Contains($"] Quarry Guard {DeviceInfo.AppVersion} starting (seed 3, ", firstLine);
        // the level loaded was the stored one
        var analytics = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        Assert.Contains(analytics, l => l.Contains("\"Level_0003\""));
    }

    /// <summary>
    /// Two processes, because what differs between runs is what differs between processes: the physics library's
    /// internal layout follows memory addresses, and a run that let it order events or query results would not repeat.
    /// </summary>
    [Fact]
    public async Task ASeededAutoplayRunPlaysTheSameInTwoProcesses()
    {
        var game = typeof(GameSetup).Assembly.Location;
        string Run()
        {
            var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
            var report = Path.Combine(dir, "r.json");
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", game, "--headless", "--autoplay", "--seconds", "60", "--seed", "11", "--data-dir", dir, "--report", report })
                start.ArgumentList.Add(a);
            using var child = System.Diagnostics.Process.Start(start)!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEnd();
            child.WaitForExit();
            Assert.True(child.ExitCode == 0, $"the game exited with {child.ExitCode}:\n{stdout.Result}{stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            // everything but the wall-clock time
            return string.Join(", ", new[] { "frames", "level", "money", "levelsWon", "levelsLost", "cubesDug", "cubesCrushed", "enemiesKilled", "shots" }
                .Select(k => $"{k} {r.GetProperty(k).GetInt32()}")) + $", errors {r.GetProperty("errors").GetArrayLength()}";
        }

        var runs = await Task.WhenAll(Task.Run(Run), Task.Run(Run));
        // the run got far enough to mean something: at least one level won
        Assert.Matches(@"levelsWon [1-9]", runs[0]);
        Assert.Equal(runs[0], runs[1]);
    }
}
