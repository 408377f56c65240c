/*
 * Checks the static Log: lines reach the file and subscribers, the file's size stays bounded, and
 * a line logged in play allocates nothing. Each test opens the log in a temporary folder with a
 * fresh name and closes it with OpenFile(null) in a finally block, because the Log outlives the
 * test. The file is read back while still open, so lines must be readable once a logging call
 * returns.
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
            // The 2000 bytes of slack leave room for the line of just over 1000 characters that
            // crosses the limit.
            Assert.True(new FileInfo(Log.FilePath!).Length <= Log.MaxFileBytes + 2000);
            Assert.True(File.Exists(Log.FilePath + ".1"));
        }
        finally
        {
            Log.Logged -= Collect;
            Log.OpenFile(null);
        }
    }

    [Fact]
    public void ALineLoggedInPlayAllocatesNothingAndReadsAsItsEntry()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-log-" + Guid.NewGuid().ToString("N"));
        Log.EchoToConsole = false;
        Log.OpenFile(dir);
        try
        {
            // other tests log at the same time: this one's lines are told apart by their text
            string line = "[EasyBrumeAdvertisement] [Rewarded] Available " + Guid.NewGuid().ToString("N");
            Log.Info(line); // the first line makes the buffers
            long before = ThreadBytes.Mark();
            for (int i = 0; i < 10; i++) Log.Info(line);
            // Counted for this thread only, so tests logging on other threads add nothing to it.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"ten lines allocated {bytes} bytes");
            string accented = "an accented line: \u00e9t\u00e9 \u2026 " + line;
            Log.Warning(accented);
            var lines = File.ReadAllLines(Log.FilePath!);
            // One line before the mark and ten after it. The accented warning ends with the same
            // text but has no "[Info] " directly before it, so it is not counted.
            Assert.Equal(11, lines.Count(l => l.EndsWith("[Info] " + line, StringComparison.Ordinal)));
            var written = Assert.Single(lines, l => l.EndsWith(accented, StringComparison.Ordinal));
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[Warning\] an accented", written);
            // A fixed time shows the padding: hour 9 becomes 09 and 42 milliseconds become 042.
            var entry = new LogEntry(LogLevel.Warning, accented, null, new DateTime(2027, 1, 3, 9, 5, 7, 42));
            Assert.Equal("09:05:07.042 [Warning] " + accented, entry.ToString());
        }
        finally { Log.OpenFile(null); }
    }
}
