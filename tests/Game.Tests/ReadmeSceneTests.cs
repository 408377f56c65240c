/*
 * Collects the scene names that the README passes to --scene and starts the program headless once
 * with each. A run counts as good when it exits with 0 and its report lists no errors.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using QuarryGuard;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The README's scene names start the program, so the two cannot drift apart.</summary>
public class ReadmeSceneTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root. Both files must lie in the same
    /// folder, so a README found elsewhere on the way is not taken.
    /// </summary>
    static string ReadmeText()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var readme = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(readme) && File.Exists(Path.Combine(dir.FullName, "QuarryGuard.slnx"))) return File.ReadAllText(readme);
        }
        throw new FileNotFoundException("README.md beside QuarryGuard.slnx, above " + AppContext.BaseDirectory);
    }

    static IEnumerable<string> ReadmeScenes() =>
        Regex.Matches(ReadmeText(), @"--scene ([A-Za-z][\w-]*)")
            .Select(m => m.Groups[1].Value)
            .Where(name => name != "NAME") // the option's own placeholder
            .Distinct();

    [Fact]
    public void EverySceneTheReadmeNamesStartsByThatName()
    {
        var names = ReadmeScenes().ToList();
        // These known names keep the loop below from passing on an empty list if the pattern
        // stopped matching.
        Assert.Contains("interface-gallery", names);
        Assert.Contains("touch-example", names);
        Assert.Contains("audio-example", names);
        foreach (var name in names)
        {
            // A fresh folder for each scene keeps saved data and reports of one run out of the
            // next.
            var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
            var report = Path.Combine(dir, "r.json");
            int status = HostApp.Run(new[] { "--headless", "--frames", "5", "--scene", name, "--data-dir", dir, "--report", report }, GameSetup.Definition());
            Assert.True(status == 0, $"--scene {name} exited with {status}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.True(doc.RootElement.GetProperty("errors").GetArrayLength() == 0, $"--scene {name}: {doc.RootElement.GetProperty("errors")}");
        }
    }
}
