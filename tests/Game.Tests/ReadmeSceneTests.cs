/*
 * Holds the program's command line to its documentation by running HostApp inside the test
 * process: the scene names found in the README must start, the help must list them, and an unknown
 * scene or a level past the last must give the expected message. Each run gets a new folder under
 * the temp path, so no run meets another's stored data. The console writers and Log.Logged belong
 * to the whole process, so the tests that change them put them back in a finally.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using QuarryGuard;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The README's scene names start the program, so the two cannot drift apart.</summary>
public class ReadmeSceneTests
{
    static string ReadmeText()
    {
        // Climbs from the test's output folder towards the root. Both files must lie side by side,
        // so another README.md on the way is passed over; above the root Parent is null and the
        // loop ends in the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var readme = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(readme) && File.Exists(Path.Combine(dir.FullName, "QuarryGuard.slnx"))) return File.ReadAllText(readme);
        }
        throw new FileNotFoundException("README.md beside QuarryGuard.slnx, above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A name starts with a letter and runs on through word characters and hyphens, so a closing
    /// backtick or full stop is left out.
    /// </summary>
    static IEnumerable<string> ReadmeScenes() =>
        Regex.Matches(ReadmeText(), @"--scene ([A-Za-z][\w-]*)")
            .Select(m => m.Groups[1].Value)
            .Where(name => name != "NAME") // the option's own placeholder
            .Distinct();

    [Fact]
    public void EverySceneTheReadmeNamesStartsByThatName()
    {
        var names = ReadmeScenes().ToList();
        // These three also guard the loop: with no names found it would pass without starting
        // anything.
        Assert.Contains("interface-gallery", names);
        Assert.Contains("touch-example", names);
        Assert.Contains("audio-example", names);
        foreach (var name in names)
        {
            var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
            var report = Path.Combine(dir, "r.json");
            int status = HostApp.Run(new[] { "--headless", "--frames", "5", "--scene", name, "--data-dir", dir, "--report", report }, GameSetup.Definition());
            Assert.True(status == 0, $"--scene {name} exited with {status}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.True(doc.RootElement.GetProperty("errors").GetArrayLength() == 0, $"--scene {name}: {doc.RootElement.GetProperty("errors")}");
        }
    }

    static (int status, string stdout, string stderr) RunCaptured(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (outw, errw) = (new StringWriter(), new StringWriter());
        Console.SetOut(outw);
        Console.SetError(errw);
        // The tuple is evaluated from left to right, so the run is over before either writer is
        // read.
        try { return (HostApp.Run(args, GameSetup.Definition()), outw.ToString(), errw.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public void HelpSaysWhatTheLevelCountsAndTheUnknownSceneErrorListsTheScenes()
    {
        var (status, stdout, _) = RunCaptured("--help");
        Assert.Equal(0, status);
        Assert.Contains("counted from 0", stdout);
        Assert.Contains("stored as the player's", stdout);
        // HostDemo is the one README name the help need not list.
        foreach (var name in ReadmeScenes().Where(n => n != "HostDemo")) Assert.Contains(name, stdout);
        Assert.Contains("game,", stdout);

        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        (status, _, var stderr) = RunCaptured("--headless", "--frames", "1", "--scene", "nowhere", "--data-dir", dir);
        Assert.Equal(2, status);
        Assert.Contains("no scene named 'nowhere'; the scenes are game, interface-gallery, touch-example", stderr);
    }

    /// <summary>
    /// The list holds 30 levels, 0 to 29. For 75, the remainder of 75 / 30 is level 15, and two
    /// full passes before it make this pass 3; 29 is still on the first pass and gives no warning.
    /// </summary>
    [Theory]
    [InlineData(29, null)]
    [InlineData(30, "--level 30 is past the last level (29; levels count from 0): it plays level 0 of the list again, on pass 2")]
    [InlineData(75, "--level 75 is past the last level (29; levels count from 0): it plays level 15 of the list again, on pass 3")]
    public void ALevelPastTheLastOneIsPlayedOnALaterPassWithAWarning(int level, string? warning)
    {
        var warnings = new List<string>();
        // Kept in a variable so that the finally removes the same delegate it added.
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Warning && e.Message.StartsWith("--level")) warnings.Add(e.Message); };
        Log.Logged += onLog;
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
            Assert.Equal(0, HostApp.Run(new[] { "--headless", "--frames", "2", "--level", level.ToString(), "--data-dir", dir }, GameSetup.Definition()));
        }
        finally { Log.Logged -= onLog; }
        // Single demands exactly one warning; StartsWith leaves room for more text after the part
        // checked.
        if (warning == null) Assert.Empty(warnings);
        else Assert.StartsWith(warning, Assert.Single(warnings));
    }
}
