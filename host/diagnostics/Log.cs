using System.Text;

namespace QuarryGuard.Host;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log as subscribers see it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time)
{
    public override string ToString() => $"{Time:HH:mm:ss.fff} [{Level}] {Message}";
}

/// <summary>
/// The host's log: information, warning and error lines with a time stamp, written to standard error, to a
/// size-bounded file in the data folder and to subscribers. Everything runs on the main thread, but writes are
/// locked anyway because libraries may log from their own threads.
/// </summary>
public static class Log
{
    /// <summary>Largest size of the log file before it is rotated to "quarryguard.log.1".</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _filePath;
    static long _fileBytes;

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
        lock (Gate)
        {
            var line = entry.ToString();
            if (EchoToConsole && level >= ConsoleLevel)
                Console.Error.WriteLine(line);
            WriteToFile(line, stackTrace);
        }
        try { Logged?.Invoke(entry); }
        catch (Exception e)
        {
            // A subscriber that throws must not take the log down with it.
            lock (Gate) { if (EchoToConsole) Console.Error.WriteLine("log subscriber failed: " + e.Message); }
        }
    }

    /// <summary>Sends every line to a file in <paramref name="folder"/>; null closes the file.</summary>
    public static void OpenFile(string? folder)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
            if (folder == null) return;
            try
            {
                Directory.CreateDirectory(folder);
                _filePath = Path.Combine(folder, "quarryguard.log");
                OpenWriter();
            }
            catch (Exception e)
            {
                _file = null;
                if (EchoToConsole) Console.Error.WriteLine("cannot open the log file: " + e.Message);
            }
        }
    }

    public static string? FilePath => _filePath;

    static void OpenWriter()
    {
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    static void WriteToFile(string line, string? stackTrace)
    {
        if (_file == null) return;
        try
        {
            if (_fileBytes > MaxFileBytes)
            {
                _file.Dispose();
                File.Move(_filePath!, _filePath + ".1", overwrite: true);
                OpenWriter();
            }
            _file.WriteLine(line);
            _fileBytes += line.Length + 1;
            if (stackTrace != null)
            {
                _file.WriteLine(stackTrace);
                _fileBytes += stackTrace.Length + 1;
            }
        }
        catch (IOException) { /* a full disk must not stop the game */ }
    }
}
