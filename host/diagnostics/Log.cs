using System.Text;

namespace QuarryGuard.Host;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The host's log: information, warning and error lines with a time stamp, written to standard error (while it takes them), to a
/// size-bounded file in the data folder and to subscribers. Everything runs on the main thread, but writes are
/// locked anyway because libraries may log from their own threads.
/// </summary>
public static class Log
{
    /// <summary>Largest size of the log file before it is rotated to "quarryguard.log.1".</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly object Gate = new();
    static Microsoft.Win32.SafeHandles.SafeFileHandle? _file;
    static string? _filePath;
    static long _fileBytes;
    static bool _failing;

    /// <summary>Raised for every line, after it is written.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Echo lines to standard error (on for the game, off in tests).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Lowest level echoed to the console; the file and subscribers get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message + ": " + exception.GetType().Name + ": " + exception.Message, exception.StackTrace);

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, DateTime.Now);
        string? fileFailure;
        LogEntry? streamLost = null;
        lock (Gate)
        {
            var line = Line(entry);
            if (EchoToConsole && level >= ConsoleLevel && !StandardStreams.WriteError(line)
                && StandardStreams.TakeErrorLostReason() is { } lost)
            {
                // the console is gone (a closed terminal, a full or closed stream): the file says so once, and goes on
                streamLost = new LogEntry(LogLevel.Warning, lost, null, DateTime.Now);
                WriteToFile(streamLost.Value.ToString(), null);
            }
            fileFailure = WriteToFile(line, stackTrace);
        }
        if (streamLost is { } lostEntry) Notify(lostEntry);
        Notify(entry);
        // subscribers (the run report among them) hear once that the file stopped taking lines
        if (fileFailure != null) Notify(new LogEntry(LogLevel.Error, fileFailure, null, DateTime.Now));
    }

    // the line being written and its bytes, in buffers kept from line to line (used under the gate): a line logged in
    // play allocates nothing
    static char[] _chars = new char[512];
    static byte[] _bytes = new byte[2048];

    /// <summary>The entry's line ("HH:mm:ss.fff [Level] message", as <see cref="LogEntry.ToString"/>) in the kept buffer.</summary>
    static ReadOnlySpan<char> Line(in LogEntry entry)
    {
        Span<char> stamp = stackalloc char[32];
        var head = entry.Head(stamp);
        int length = head.Length + entry.Message.Length;
        if (_chars.Length < length) _chars = new char[Math.Max(length, 2 * _chars.Length)];
        head.CopyTo(_chars);
        entry.Message.AsSpan().CopyTo(_chars.AsSpan(head.Length));
        return _chars.AsSpan(0, length);
    }

    static void Notify(LogEntry entry)
    {
        try { Logged?.Invoke(entry); }
        catch (Exception e)
        {
            // A subscriber that throws must not take the log down with it.
            lock (Gate) { if (EchoToConsole) StandardStreams.WriteError("log subscriber failed: " + e.Message); }
        }
    }

    /// <summary>Sends every line to a file in <paramref name="folder"/>; null closes the file.</summary>
    public static void OpenFile(string? folder)
    {
        lock (Gate)
        {
            CloseHandle();
            _filePath = null;
            _failing = false;
            if (folder == null) return;
            try
            {
                Directory.CreateDirectory(folder);
                _filePath = Path.Combine(folder, "quarryguard.log");
                OpenHandle();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseHandle();
                if (EchoToConsole) StandardStreams.WriteError("cannot open the log file: " + e.Message);
            }
        }
    }

    public static string? FilePath => _filePath;

    static void OpenHandle()
    {
        // a bare handle written at an offset: nothing is held in a buffer, so a write the disk refuses is lost at
        // once and closing the file can never fail on it
        _file = File.OpenHandle(_filePath!, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = RandomAccess.GetLength(_file);
    }

    static void CloseHandle()
    {
        if (_file == null) return;
        // a refused write may have left part of a line past the last whole one
        try { if (RandomAccess.GetLength(_file) > _fileBytes) RandomAccess.SetLength(_file, _fileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file.Dispose();
        _file = null;
    }

    /// <summary>Writes the line to the file; returns the one line to report when the file has just stopped taking lines.</summary>
    static string? WriteToFile(ReadOnlySpan<char> line, string? stackTrace)
    {
        if (_file == null) return null;
        try
        {
            if (_fileBytes > MaxFileBytes)
            {
                CloseHandle();
                File.Move(_filePath!, _filePath + ".1", overwrite: true);
                OpenHandle();
            }
            // the line and its stack trace, each with its line end, as UTF-8
            int most = Utf8.GetMaxByteCount(line.Length + 2 + (stackTrace?.Length ?? 0));
            if (_bytes.Length < most) _bytes = new byte[Math.Max(most, 2 * _bytes.Length)];
            int length = Utf8.GetBytes(line, _bytes);
            _bytes[length++] = (byte)'\n';
            if (stackTrace != null)
            {
                length += Utf8.GetBytes(stackTrace, _bytes.AsSpan(length));
                _bytes[length++] = (byte)'\n';
            }
            RandomAccess.Write(_file!, new ReadOnlySpan<byte>(_bytes, 0, length), _fileBytes);
            // only a whole write moves the end: after a refused one the next line starts where the last whole one
            // ended, over whatever part of it reached the disk
            _fileBytes += length;
            if (_failing)
            {
                _failing = false;
                if (EchoToConsole) StandardStreams.WriteError("the log file can be written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk must not stop the game: say so once, and keep trying with the next lines
            if (!_failing)
            {
                _failing = true;
                var message = $"cannot write the log file {_filePath}: {e.Message}; lines go to the console only until it can be written";
                if (EchoToConsole) StandardStreams.WriteError(message);
                return message;
            }
            if (_file == null && _filePath != null)
            {
                try { OpenHandle(); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            }
            else if (_file != null)
            {
                // drop whatever part of the refused line reached the disk
                try { RandomAccess.SetLength(_file, _fileBytes); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            }
        }
        return null;
    }

    static readonly UTF8Encoding Utf8 = new(false);
}
