using System.Buffers;
using System.Globalization;
using System.Text.Json;
using QuarryGuard.Host;

namespace Quillon.Internal.Analytics;

/// <summary>
/// Where every outside-service event of this build goes: one JSON object per line in "analytics.jsonl" in the data
/// folder, naming the service it was meant for:
///   {"service": "gameanalytics" | "attribution" | "social", "kind": ..., "name": ..., "value": number or null, "fields": {...}}
/// Each line is appended and flushed when the event is sent, so a quit or a crash right after loses nothing. When
/// the event collector runs, the same line is queued for it too.
/// </summary>
public static class EventSink
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The file of the running host's events.</summary>
    public static string FilePath => Path.Combine(GameHost.Current.DataPath, FileName);

    public static void Write(string service, string kind, string name, float? value, IEnumerable<KeyValuePair<string, object>>? fields)
    {
        var line = Line(service, kind, name, value, fields);
        var path = FilePath;
        if (!ReferenceEquals(_lostFor, GameHost.Current)) (_lostFor, _lostEvents) = (GameHost.Current, 0); // a new run
        try
        {
            Append(path, line);
            if (_lostEvents > 0)
            {
                Log.Info($"analytics events are written again to {path}; {_lostEvents} were lost");
                _lostEvents = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk: one warning, then the events are counted until a write works again
            if (_lostEvents++ == 0)
                Log.Warning($"analytics event \"{name}\" could not be written to {path}: {e.Message}; later events are dropped without a word until a write works");
        }
        Collector.EventCollector.Current?.Enqueue(line);
    }

    static int _lostEvents;
    static GameHost? _lostFor;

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
    internal static byte[] Line(string service, string kind, string name, float? value, IEnumerable<KeyValuePair<string, object>>? fields)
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
