using System.Buffers;
using System.Globalization;
using System.Text.Json;
using QuarryGuard.Host;

namespace Quillon.Internal.Analytics;

/// <summary>
/// Where every outside-service event of this build goes: one JSON object per line in "analytics.jsonl" in the data
/// folder, naming the service it was meant for:
///   {"service": "gameanalytics" | "attribution" | "social", "kind": ..., "name": ..., "value": number or null,
///    "fields": {...}, "time": "2027-01-03T14:05:09.120Z", "session": 3, "seq": 1042}
/// "time" is when it was sent (UTC), "session" the run's session count, "seq" a number that grows by one per event
/// of the installation (across runs), so a studio's pipeline can order and deduplicate them.
/// Each line is appended and flushed when the event is sent, so a quit or a crash right after loses nothing. When
/// the event collector runs, the same line is queued for it too. While the player does not share play data
/// (<see cref="PlayDataSharing"/>) no event is recorded or queued; the file says so once, when sharing goes off
/// (or a run starts with it off and the file does not say it yet).
/// The file is bounded as a log is: once it holds <see cref="MaxFileBytes"/>, the next line first moves it to
/// "analytics.jsonl.1" (replacing the older one there) and starts a new file with a line saying so
/// ({"service": "local", "kind": "file", "name": "rotated", ...}, numbered as the events are). The collector keeps
/// its own queue, so nothing waiting to be sent goes with the old file.
/// </summary>
public static class EventSink
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The preference that keeps the last sequence number given, so a lost or cleared file does not start it again.</summary>
    public const string SequenceKey = "AnalyticsSeq";
    /// <summary>How much of the file's end is read for the last sequence number at the start of a run.</summary>
    const int TailBytes = 64 * 1024;
    /// <summary>The file's size at which the next line starts a new one (about 40 hours of play).</summary>
    public const long MaxFileBytes = 4 << 20;
    /// <summary>What the name of the file's one older generation adds to its own.</summary>
    public const string OlderSuffix = ".1";

    sealed class Run
    {
        public long Seq = -1;
        public int Session;
        public int LostEvents;
        public bool RotationFailed;
    }

    static readonly PerRun<Run> _run = new();
    static Run R => _run.Value ??= new Run();

    /// <summary>The file of the running host's events.</summary>
    public static string FilePath => Path.Combine(GameHost.Current.DataPath, FileName);

    /// <summary>The session count this run's events carry: set at the analytics start, else the stored count.</summary>
    public static int Session
    {
        get => R.Session > 0 ? R.Session : Math.Max(0, Prefs.GetInt(GameAnalyticsAdaptor.SessionCountKey, 0));
        set => R.Session = value;
    }

    public static void Write(string service, string kind, string name, float? value, IEnumerable<KeyValuePair<string, object>>? fields)
    {
        if (!PlayDataSharing.IsOn) return;
        var line = Record(service, kind, name, value, fields);
        Collector.EventCollector.Current?.Enqueue(line);
    }

    /// <summary>Says in the file (and there only) that sharing went off or on.</summary>
    internal static void NoteSharing(bool on) =>
        Record("local", "sharing", on ? "on" : "off", null, new[] { new KeyValuePair<string, object>("label", PlayDataSharing.Label) });

    /// <summary>Numbers the event, writes its line to the file and gives the line.</summary>
    static byte[] Record(string service, string kind, string name, float? value, IEnumerable<KeyValuePair<string, object>>? fields)
    {
        var path = FilePath;
        var run = R;
        RotateIfFull(path, run);
        var line = Line(service, kind, name, value, fields, DateTime.UtcNow, Session, NextSeq(run, path));
        try
        {
            Append(path, line);
            if (run.LostEvents > 0)
            {
                Log.Info($"analytics events are written again to {path}; {run.LostEvents} were lost");
                run.LostEvents = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk: one warning, then the events are counted until a write works again
            if (run.LostEvents++ == 0)
                Log.Warning($"analytics event \"{name}\" could not be written to {path}: {e.Message}; later events are dropped without a word until a write works");
        }
        return line;
    }

    /// <summary>
    /// A file that has reached <see cref="MaxFileBytes"/> becomes the older generation, and the new file starts with
    /// the line that says so. A move the file system refuses leaves the file growing, with one warning a run.
    /// </summary>
    static void RotateIfFull(string path, Run run)
    {
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (length < MaxFileBytes) return;
        FirstSeq(run, path); // read before the move: the numbers go on from the old file's last
        try { File.Move(path, path + OlderSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (run.RotationFailed) return;
            run.RotationFailed = true;
            Log.Warning($"analytics file {path} could not be moved to {path + OlderSuffix} at {length} bytes: {e.Message}; it goes on growing");
            return;
        }
        var note = Line("local", "file", "rotated", null,
            new KeyValuePair<string, object>[] { new("older", FileName + OlderSuffix), new("olderBytes", length) },
            DateTime.UtcNow, Session, NextSeq(run, path));
        // a disk that refuses it refuses the event after it too, which says so
        try { Append(path, note); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The next sequence number: one more than the last of the file and of the preference, whichever is further.</summary>
    static long NextSeq(Run run, string path)
    {
        FirstSeq(run, path);
        run.Seq++;
        Prefs.SetInt(SequenceKey, (int)Math.Min(run.Seq, int.MaxValue));
        return run.Seq;
    }

    /// <summary>The run's first look at the last number given: the file's last line or the preference, whichever is further.</summary>
    static void FirstSeq(Run run, string path)
    {
        if (run.Seq < 0) run.Seq = Math.Max(LastLineOf(path).seq, Prefs.GetInt(SequenceKey, 0));
    }

    /// <summary>Whether the file's last line already says that sharing is off (a start with it off does not say it again).</summary>
    internal static bool SaysSharingOff() => LastLineOf(FilePath).sharingOff;

    /// <summary>The "seq" of the file's last whole line (0 for no file, no number, a line that is not ours) and whether it is the note that sharing is off.</summary>
    static (long seq, bool sharingOff) LastLineOf(string path)
    {
        try
        {
            if (!File.Exists(path)) return (0, false);
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long length = RandomAccess.GetLength(handle);
            var tail = new byte[(int)Math.Min(length, TailBytes)];
            int read = RandomAccess.Read(handle, tail, length - tail.Length);
            var span = tail.AsSpan(0, read);
            int end = span.LastIndexOf((byte)'\n');
            if (end < 0) return (0, false);
            int start = span[..end].LastIndexOf((byte)'\n') + 1;
            using var doc = JsonDocument.Parse(tail.AsMemory(start, end - start));
            var root = doc.RootElement;
            long seq = root.TryGetProperty("seq", out var n) && n.TryGetInt64(out var v) && v > 0 ? v : 0;
            bool off = root.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String && kind.GetString() == "sharing"
                && root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == "off";
            return (seq, off);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { return (0, false); }
    }

    /// <summary>
    /// Appends the line whole, flushed to the disk. A write the disk refuses is cut back off the file, so no torn
    /// line is ever left for the next one to run into.
    /// </summary>
    static void Append(string path, byte[] line)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        long end = RandomAccess.GetLength(handle);
        try
        {
            RandomAccess.Write(handle, line, end);
            RandomAccess.FlushToDisk(handle);
        }
        catch
        {
            try { RandomAccess.SetLength(handle, end); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>The event's JSON line, ending with a newline.</summary>
    internal static byte[] Line(string service, string kind, string name, float? value, IEnumerable<KeyValuePair<string, object>>? fields,
        DateTime time, int session, long seq)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (value.HasValue && float.IsFinite(value.Value)) w.WriteNumber("value", value.Value);
            else w.WriteNull("value");
            w.WriteStartObject("fields");
            if (fields != null)
                foreach (var (key, v) in fields) WriteValue(w, key, v);
            w.WriteEndObject();
            w.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("session", session);
            w.WriteNumber("seq", seq);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, string key, object? v)
    {
        switch (v)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case string s: w.WriteString(key, s); break;
            default: w.WriteString(key, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }
}
