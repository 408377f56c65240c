using System.Text.Json;
using QuarryGuard;
using QuarryGuard.Host;

/// <summary>The program run as the command line runs it: `--level` and the report's game fields.</summary>
public class RunReportTests
{
    [Fact]
    public void The_report_carries_the_stored_level_money_and_the_runs_counters()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "r.json");
        int status = HostApp.Run(new[] { "--headless", "--seconds", "2", "--seed", "3", "--level", "3", "--data-dir", dir, "--report", report }, GameSetup.Definition());
        Assert.Equal(0, status);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(3, r.GetProperty("level").GetInt32());
        Assert.Equal(0, r.GetProperty("money").GetInt32());
        foreach (var key in new[] { "levelsWon", "levelsLost", "cubesDug", "cubesCrushed", "enemiesKilled", "shots" })
            Assert.Equal(0, r.GetProperty(key).GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        // the level loaded was the stored one
        var analytics = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        Assert.Contains(analytics, l => l.Contains("\"Level_0003\""));
    }
}
