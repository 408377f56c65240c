/*
 * Checks that each logged entry reaches subscribers and the open file, and that a file growing
 * past its limit is rolled over to a second one.
 */
using QuarryGuard.Host;

namespace Host.Tests;

public class LogTests
{
    [Fact]
    public void LinesReachTheFileAndSubscribersAndTheFileStaysBounded()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-log-" + Guid.NewGuid().ToString("N"));
        var seen = new List<LogEntry>();
        void Collect(LogEntry e) => seen.Add(e);
        Log.EchoToConsole = false;
        Log.Logged += Collect;
        Log.OpenFile(dir);
        try
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("broken", new InvalidOperationException("why"));
            Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, seen.Select(e => e.Level));
            Assert.Contains("InvalidOperationException: why", seen[2].Message);
            var text = File.ReadAllText(Log.FilePath!);
            Assert.Contains("[Info] hello", text);
            Assert.Contains("[Warning] careful", text);

            var line = new string('x', 1000);
            for (int i = 0; i < 2200; i++) Log.Info(line); // over 2 MB in all
            // The 2000 spare bytes let the file pass its limit by about one of these
            // 1000-character lines with its prefix.
            Assert.True(new FileInfo(Log.FilePath!).Length <= Log.MaxFileBytes + 2000);
            Assert.True(File.Exists(Log.FilePath + ".1"));
        }
        finally
        {
            Log.Logged -= Collect;
            // Log is static, so the subscription and the open file would otherwise carry over into
            // later tests.
            Log.OpenFile(null);
        }
    }
}
