/*
 * Gathers log entries by subscribing to the static Log.Logged event on construction, so it must be
 * disposed, or the event keeps it alive and collecting.
 */
using QuarryGuard.Host;

namespace Toolkit.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<LogEntry> Entries = new();

    public LogCapture() => Log.Logged += OnLogged;

    void OnLogged(LogEntry e) { lock (Entries) Entries.Add(e); }

    /// <summary>
    /// The query is lazy, so each enumeration also sees lines logged since the call.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public IEnumerable<string> Info => Lines(LogLevel.Info);
    public IEnumerable<string> Errors => Lines(LogLevel.Error);
    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);

    public void Dispose() => Log.Logged -= OnLogged;
}
