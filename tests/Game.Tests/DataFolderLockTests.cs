using System.Diagnostics;
using QuarryGuard;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>Two games on one data folder: the second says so and leaves; the lock goes with the first game's process.</summary>
public class DataFolderLockTests
{
    static (int status, string stderr) RunGame(string dir)
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so it is swapped only for the run and put
        // back in the finally block.
        Console.SetError(err);
        // Tuple items are evaluated from left to right, so the text is read only after the game
        // has returned.
        try { return (HostApp.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir }, GameSetup.Definition()), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the lock file deleted under the running game let a second one in
    public async Task ASecondGameOnAFolderInUseExitsWithOneAndTouchesNothing(bool lockFileDeleted)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", typeof(GameSetup).Assembly.Location, "--headless", "--data-dir", dir })
            start.ArgumentList.Add(a);
        using var first = Process.Start(start)!;
        var drain = Task.WhenAll(first.StandardOutput.ReadToEndAsync(), first.StandardError.ReadToEndAsync());
        try
        {
            // the first game holds the lock once its log is open
            var log = Path.Combine(dir, "quarryguard.log");
            for (int i = 0; i < 300 && !(File.Exists(log) && new FileInfo(log).Length > 0); i++) await Task.Delay(50);
            Assert.True(File.Exists(log), "the first game did not start");
            if (lockFileDeleted) File.Delete(Path.Combine(dir, DataFolderLock.FileName));
            var before = Directory.GetFiles(dir).ToDictionary(f => f, File.GetLastWriteTimeUtc);
            long logLength = new FileInfo(log).Length;

            var (status, stderr) = RunGame(dir);
            Assert.Equal(1, status);
            Assert.Equal($"QuarryGuard: another Quarry Guard is using {dir}", stderr.Trim());
            Assert.False(first.HasExited);
            Assert.DoesNotContain(Directory.GetFiles(dir), f => !before.ContainsKey(f) && !f.EndsWith(DataFolderLock.FileName));
            Assert.True(new FileInfo(log).Length >= logLength);
            Assert.DoesNotContain("another Quarry Guard", File.ReadAllText(log));
        }
        finally
        {
            first.Kill(); // as kill -9 would: no quit steps
            await first.WaitForExitAsync();
            await drain;
        }
        // the lock went with the process
        Assert.Equal(0, RunGame(dir).status);
    }
}
