namespace QuarryGuard.Host;

/// <summary>One line of the log as subscribers see it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time)
{
    public override string ToString()
    {
        Span<char> stamp = stackalloc char[32];
        var head = Head(stamp);
        return string.Concat(head, Message);
    }

    /// <summary>The line's start, "HH:mm:ss.fff [Level] ", written into <paramref name="room"/> (32 characters).</summary>
    internal ReadOnlySpan<char> Head(Span<char> room)
    {
        if (!Time.TryFormat(room, out int n, "HH:mm:ss.fff")) n = 0;
        string level = Level switch { LogLevel.Info => " [Info] ", LogLevel.Warning => " [Warning] ", LogLevel.Error => " [Error] ", _ => " [" + Level + "] " };
        if (n + level.Length > room.Length) n = 0;
        level.AsSpan().CopyTo(room[n..]);
        return room[..(n + level.Length)];
    }
}
