using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>
/// Writes to the process's standard output and error that cannot take the game down. A stream that refuses a line
/// (the terminal the game was started from was closed, `2&gt;/dev/full`, `2&gt;&amp;-`) is dropped at its first failure
/// and never written again; the log goes on in its file, and says once that the stream was dropped.
/// </summary>
public static class StandardStreams
{
    static readonly object Gate = new();
    // the writer that refused a line: a writer put in its place (tests swap the console's writers) is tried afresh
    static TextWriter? _lostError, _lostOutput;
    static string? _errorLostReason;

    // the look at the descriptors begun at start; every write waits for it
    static Task? _startCheck;

    /// <summary>Whether standard error refused a line and is no longer written.</summary>
    public static bool ErrorLost
    {
        get
        {
            AwaitStartCheck();
            return _lostError != null && ReferenceEquals(_lostError, Console.Error);
        }
    }

    /// <summary>Why standard error was dropped, once: the log takes it into its file; null when there is nothing to say.</summary>
    internal static string? TakeErrorLostReason()
    {
        AwaitStartCheck();
        lock (Gate)
        {
            var reason = _errorLostReason;
            _errorLostReason = null;
            return reason;
        }
    }

    /// <summary>
    /// Finds, before anything is written, a standard stream that was closed when the game was started (`2&gt;&amp;-`).
    /// Its number is then taken by the first file the runtime opened (on Linux the ends of its own signal pipe), and
    /// lines written there would go into that file: such a stream is dropped at once. Whether each stream is open for
    /// writing is asked here, before the game opens a file that could take a free number; whether it is a pipe this
    /// process reads itself (a look at the links of all its descriptors, a few milliseconds) is found on a worker
    /// while the game starts, and the first line written waits for that.
    /// </summary>
    public static void CheckAtStart()
    {
        if (!OperatingSystem.IsLinux()) return;
        bool error = IsOpenForWriting(2), output = IsOpenForWriting(1);
        if (!error) LoseAtStart(2);
        if (!output) LoseAtStart(1);
        if (error || output)
            _startCheck = Task.Run(() =>
            {
                if (error && ReadByThisProcess(2)) LoseAtStart(2);
                if (output && ReadByThisProcess(1)) LoseAtStart(1);
                // the error stream's writer is made here too, off the start's path: the log's first line needs it
                if (error) _ = Console.Error;
            });
    }

    static void LoseAtStart(int fd)
    {
        lock (Gate)
        {
            if (fd == 1)
            {
                _lostOutput = Console.Out;
                return;
            }
            _lostError = Console.Error;
            _errorLostReason = "standard error was closed when the game started; log lines go to the log file only";
        }
    }

    static void AwaitStartCheck() => _startCheck?.Wait();

    static bool IsOpenForWriting(int fd)
    {
        int flags = fcntl(fd, GetStatusFlags);
        return flags >= 0 && (flags & AccessModeMask) != ReadOnly;
    }

    /// <summary>Whether descriptor <paramref name="fd"/> is one end of a pipe whose other end this process reads itself.</summary>
    static bool ReadByThisProcess(int fd)
    {
        try
        {
            var link = new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
            if (link == null || !link.StartsWith("pipe:", StringComparison.Ordinal)) return false;
            foreach (var entry in Directory.EnumerateFiles("/proc/self/fd"))
            {
                if (!int.TryParse(Path.GetFileName(entry), out int other) || other == fd) continue;
                if (LinkOf(entry) != link) continue;
                int otherFlags = fcntl(other, GetStatusFlags);
                if (otherFlags >= 0 && (otherFlags & AccessModeMask) == ReadOnly) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    /// <summary>Where a descriptor's entry leads; null for one closed meanwhile (the game opens files while this looks).</summary>
    static string? LinkOf(string entry)
    {
        try { return new FileInfo(entry).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    const int GetStatusFlags = 3, AccessModeMask = 3, ReadOnly = 0;

    [DllImport("libc", SetLastError = true)]
    static extern int fcntl(int fd, int command);

    /// <summary>Writes a line to standard error; false when the stream is gone (or has just refused it).</summary>
    public static bool WriteError(string line) => WriteError(line.AsSpan());

    /// <summary>Writes a line to standard error; false when the stream is gone (or has just refused it).</summary>
    public static bool WriteError(ReadOnlySpan<char> line)
    {
        AwaitStartCheck();
        lock (Gate)
        {
            if (Write(Console.Error, line, ref _lostError, out var failure)) return true;
            if (failure != null) _errorLostReason = $"standard error cannot be written ({failure.Message}); log lines go to the log file only";
            return false;
        }
    }

    /// <summary>Writes a line to standard output; false when the stream is gone (or has just refused it).</summary>
    public static bool WriteOutput(string line)
    {
        AwaitStartCheck();
        lock (Gate) return Write(Console.Out, line, ref _lostOutput, out _);
    }

    /// <summary>
    /// Writes and flushes a line unless <paramref name="writer"/> is the one that was lost; a writer that refuses it
    /// becomes the lost one, and <paramref name="failure"/> says why. Called under the gate.
    /// </summary>
    static bool Write(TextWriter writer, ReadOnlySpan<char> line, ref TextWriter? lost, out Exception? failure)
    {
        failure = null;
        if (ReferenceEquals(writer, lost)) return false;
        try
        {
            writer.WriteLine(line);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            lost = writer;
            failure = e;
            return false;
        }
    }
}
