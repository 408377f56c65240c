using System.Diagnostics;
using System.Text.Json;
using QuarryGuard;

namespace Game.Tests;

/// <summary>
/// The game on a data folder whose disk is full: a small tmpfs filled to the last block when the test may mount one
/// (as root), else the data files pointed at /dev/full, which refuses every write with the same error. Every write
/// path fails; the game must say so once per path, keep playing and exit cleanly with its report.
/// </summary>
public class FullDiskTests
{
    /// <summary>Makes <paramref name="dir"/> a full disk; returns whether it is a mount to take down afterwards.</summary>
    static bool FillUp(string dir)
    {
        Directory.CreateDirectory(dir);
        if (OperatingSystem.IsLinux() && Environment.UserName == "root" && Shell.Succeeds($"mount -t tmpfs -o size=64k tmpfs '{dir}'"))
        {
            using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
            var block = new byte[4096];
            try { while (true) { filler.Write(block); filler.Flush(); } }
            catch (IOException) { }
            return true;
        }
        foreach (var name in new[] { "quarryguard.log", "analytics.jsonl", "prefs.json.tmp", "device-id.tmp" })
            File.CreateSymbolicLink(Path.Combine(dir, name), "/dev/full");
        return false;
    }

    /// <summary>Skipped where neither a tmpfs can be mounted nor /dev/full is the full device.</summary>
    sealed class FullDiskFactAttribute : FactAttribute
    {
        public FullDiskFactAttribute()
        {
            if (SmallDisk.Problem is { } mount && FullDevice.Problem is { } device) Skip = mount + "; and " + device;
        }
    }

    [FullDiskFact]
    public async Task EveryWriteFailingIsSaidOnceAndTheGamePlaysOnAndExitsCleanly()
    {
        var root = Path.Combine(Path.GetTempPath(), "quarryguard-tests", "full-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var report = Path.Combine(root, "r.json");
        bool mounted = FillUp(data);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", typeof(GameSetup).Assembly.Location, "--headless", "--autoplay", "--seconds", "3", "--seed", "3", "--data-dir", data, "--report", report })
                start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = await child.StandardError.ReadToEndAsync();
            await child.WaitForExitAsync();
            var output = await stdout + stderr;
            Assert.True(child.ExitCode == 0, $"the game exited with {child.ExitCode}:\n{output}");
            Assert.DoesNotContain("Unhandled exception", output);

            int Count(string text) => output.Split('\n').Count(l => l.Contains(text));
            Assert.Equal(1, Count("cannot write the log file"));
            Assert.Equal(1, Count("could not be written to " + Path.Combine(data, "analytics.jsonl")));
            Assert.True(Count("cannot write preferences") <= 1, output);

            // the run went on to its end and its report says what failed
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(180, doc.RootElement.GetProperty("frames").GetInt32());
            var errors = doc.RootElement.GetProperty("errors").EnumerateArray().Select(e => e.GetString()!).ToList();
            Assert.Contains(errors, e => e.StartsWith("cannot write the log file", StringComparison.Ordinal));
            // nothing half-written was left behind
            Assert.DoesNotContain(Directory.GetFiles(data), f => f.EndsWith(".tmp", StringComparison.Ordinal) && new FileInfo(f).LinkTarget == null);
        }
        finally
        {
            if (mounted) Shell.Succeeds($"umount '{data}'");
            Directory.Delete(root, true);
        }
    }
}
