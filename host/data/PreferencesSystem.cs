using System.Buffers;
using System.Text.Json;

namespace QuarryGuard.Host;

/// <summary>
/// The preference store: integers, floats and strings by key, kept in "prefs.json" in the data folder.
/// - The file is read on first use (a leading UTF-8 byte order mark is skipped). One that cannot be read as
///   preferences at all (malformed JSON, not an object) is moved aside as "prefs.json.corrupt-YYYYMMDD-HHMMSS" (local
///   time), a warning names both files, and the game starts with no preferences. One with values, sections or repeated
///   keys that cannot be taken keeps every key that can: it is moved aside the same way, the warning names what was
///   dropped, and the kept keys are written back as a sound file at the end of the first frame. A file that exists but cannot be opened at all is left alone and this run writes nothing,
///   so nothing is lost. Only a regular file of at most <see cref="MaxFileBytes"/> is read: anything else in its place
///   (a named pipe, a device, a link to one, a folder, a huge file) is moved aside the same way, and a symbolic link
///   to nothing is replaced with a regular file at the first save.
/// - A key holds one value of one kind; setting it again with another kind replaces it. Reading a key as another
///   kind: an integer read as a float converts; every other mismatch (a float read as an integer, a string read as
///   a number, a number read as a string) gives the default, as a missing key would.
/// - Changes mark the store dirty; it is written at the end of a frame in which it changed or <see cref="RequestSave"/>
///   was called, so at most once per frame, and at shutdown. Each write goes through a temporary file renamed over
///   the old one (<see cref="AtomicFile"/>). A failed write is logged once and tried again the next frame.
/// File form: {"ints": {"Level": 3}, "floats": {"volume": 0.5}, "strings": {"AppVersion": "1.2"}}, keys sorted.
/// </summary>
public sealed class PreferencesSystem : HostSystem
{
    public const string FileName = "prefs.json";

    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public Entry(int i) { Kind = Kind.Int; Int = i; Float = 0; Text = null; }
        public Entry(float f) { Kind = Kind.Float; Int = 0; Float = f; Text = null; }
        public Entry(string s) { Kind = Kind.String; Int = 0; Float = 0; Text = s; }
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
    }

    Dictionary<string, Entry>? _values;
    // what each write reuses: the keys in file order (sorted again only when a key comes or goes), the text buffer
    // and its writer, the file's paths
    readonly List<string> _sortedKeys = new();
    bool _keysChanged = true;
    readonly ArrayBufferWriter<byte> _buffer = new(512);
    Utf8JsonWriter? _writer;
    AtomicFile.Target? _target;
    bool _dirty;
    bool _saveRequested;
    bool _writesDisabled;
    bool _writeFailureLogged;

    /// <summary>Writes attempted so far (each one writes the temporary file).</summary>
    internal int WriteCount { get; private set; }

    /// <summary>Test seam: each write stops after the temporary file is on the disk, as a crash before the rename would.</summary>
    internal bool StopBeforeRename { get; set; }

    public string FilePath => Target.Full;

    AtomicFile.Target Target => _target ??= new AtomicFile.Target(Path.Combine(Host.DataPath, FileName));

    // ---- reading and changing values ----

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(Key(key), out var e)) return defaultValue;
        return e.Kind switch
        {
            Kind.Float => e.Float,
            Kind.Int => e.Int,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity: refuse here, where the caller sees it, rather than fail the write later
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"preference '{key}' cannot store {value}");
        Set(key, new Entry(value));
    }

    public void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(Key(key));

    public void DeleteKey(string key)
    {
        if (Values.Remove(Key(key))) _dirty = _keysChanged = true;
    }

    public void DeleteAll()
    {
        var values = Values;
        if (values.Count == 0) return;
        values.Clear();
        _dirty = _keysChanged = true;
    }

    /// <summary>Asks for the store to be written at the end of this frame (or at shutdown if no frame follows).</summary>
    public void RequestSave() => _saveRequested = true;

    static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    void Set(string key, Entry entry)
    {
        var values = Values;
        if (values.TryGetValue(Key(key), out var old) && old.Kind == entry.Kind
            && old.Int == entry.Int && old.Float.Equals(entry.Float) && old.Text == entry.Text)
            return; // unchanged: nothing to write
        if (!values.ContainsKey(key)) _keysChanged = true;
        values[key] = entry;
        _dirty = true;
    }

    Dictionary<string, Entry> Values => _values ??= Load();

    // ---- the frame and shutdown ----

    protected internal override void EndOfFrame()
    {
        if (_dirty || _saveRequested) Write();
    }

    protected internal override void Shutdown()
    {
        if (_dirty || _saveRequested) Write();
    }

    void Write()
    {
        _saveRequested = false;
        if (_values == null || _writesDisabled) return;
        var target = Target;
        Serialise(_values);
        WriteCount++;
        try
        {
            if (!AtomicFile.Write(target, _buffer.WrittenSpan, StopBeforeRename)) return; // "crashed" before the rename
            _dirty = false;
            _writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // stays dirty, so the next frame tries again; one line is enough until it works
            if (!_writeFailureLogged) Log.Error($"cannot write preferences to '{target.Full}': {e.Message}");
            _writeFailureLogged = true;
        }
    }

    void Serialise(Dictionary<string, Entry> values)
    {
        if (_keysChanged)
        {
            _keysChanged = false;
            _sortedKeys.Clear();
            foreach (var k in values.Keys) _sortedKeys.Add(k);
            _sortedKeys.Sort(Ordinal);
        }
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        var w = _writer;
        w.WriteStartObject();
        foreach (var (section, kind) in Sections)
        {
            w.WriteStartObject(section);
            foreach (var k in _sortedKeys)
            {
                var e = values[k];
                if (e.Kind != kind) continue;
                switch (kind)
                {
                    case Kind.Int: w.WriteNumber(k, e.Int); break;
                    case Kind.Float: w.WriteNumber(k, e.Float); break;
                    default: w.WriteString(k, e.Text); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        _buffer.Write("\n"u8);
    }

    static readonly Comparison<string> Ordinal = static (a, b) => string.CompareOrdinal(a, b);

    static readonly (string name, Kind kind)[] Sections = { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) };

    // ---- loading ----

    Dictionary<string, Entry> Load()
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var path = FilePath;
        // a temporary file left by a save that never reached its rename: the real file is the one to trust
        try { File.Delete(AtomicFile.TempPathFor(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (FileEntry.KindOf(path, followLinks: false) == FileEntryKind.Missing) return values;

        byte[] bytes;
        try { bytes = FileEntry.ReadAll(path, MaxFileBytes); }
        catch (FileNotFoundException) { return values; } // gone since it was looked at
        catch (InvalidDataException e)
        {
            if (FileEntry.KindOf(path, followLinks: true) == FileEntryKind.Missing)
            {
                // a link to nothing: every save went through it and the rename replaced nothing readable; the link
                // goes, so the first save makes a regular file in its place
                ReplaceDanglingLink(path);
                return values;
            }
            // a named pipe would hang the start, a device such as /dev/zero fill the memory, a huge file too: none of
            // them is a preferences file
            MoveAside(path, e.Message, null);
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writesDisabled = true;
            Log.Error($"cannot read preferences '{path}': {e.Message}; the game starts with no preferences and will not overwrite the file");
            return values;
        }

        var dropped = new List<string>();
        try { Parse(bytes, values, dropped); }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            values.Clear();
            MoveAside(path, e is JsonException ? "malformed JSON" : e.Message, null);
            return values;
        }
        if (dropped.Count > 0 && MoveAside(path, string.Join("; ", dropped), values.Count))
            _dirty = _keysChanged = true; // the keys that could be read are written back at once, in a sound file
        return values;
    }

    /// <summary>
    /// Reads the file's values into <paramref name="into"/>. A file that is not JSON or not an object throws; a value,
    /// a section or a repeated key that cannot be taken is left out and named in <paramref name="dropped"/>, and the
    /// other keys stay. A leading UTF-8 byte order mark (what many editors write) is skipped.
    /// </summary>
    static void Parse(byte[] bytes, Dictionary<string, Entry> into, List<string> dropped)
    {
        var text = new ReadOnlyMemory<byte>(bytes);
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            int s = Array.FindIndex(Sections, x => x.name == section.Name);
            if (s < 0) { dropped.Add($"unknown section '{section.Name}'"); continue; }
            if (section.Value.ValueKind != JsonValueKind.Object) { dropped.Add($"section '{section.Name}' is not an object"); continue; }
            var kind = Sections[s].kind;
            foreach (var p in section.Value.EnumerateObject())
            {
                var v = p.Value;
                Entry entry;
                if (kind == Kind.Int && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) entry = new Entry(i);
                else if (kind == Kind.Float && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) entry = new Entry(f);
                else if (kind == Kind.String && v.ValueKind == JsonValueKind.String) entry = new Entry(v.GetString()!);
                else { dropped.Add($"'{p.Name}' in '{section.Name}' is not a valid value"); continue; }
                if (!into.TryAdd(p.Name, entry)) dropped.Add($"'{p.Name}' in '{section.Name}' is given twice (the first is kept)");
            }
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The largest preferences file read: a few keys take a few hundred bytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    void ReplaceDanglingLink(string path)
    {
        string target = new FileInfo(path).LinkTarget ?? "?";
        try
        {
            File.Delete(path);
            _dirty = _keysChanged = true;
            Log.Warning($"preferences file '{path}' is a symbolic link to '{target}', which does not exist, so progress could not be saved; it is replaced with a regular file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences file '{path}' is a symbolic link to '{target}', which does not exist, and cannot be replaced ({e.Message}); progress is not saved");
        }
    }

    /// <summary>
    /// Moves the file aside as "prefs.json.corrupt-STAMP" and warns, naming both files and <paramref name="reason"/>;
    /// <paramref name="kept"/> is how many keys were read from it (null: none could be). Returns whether it moved.
    /// </summary>
    bool MoveAside(string path, string reason, int? kept)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; FileEntry.KindOf(aside, followLinks: false) != FileEntryKind.Missing; n++) aside = $"{path}.corrupt-{stamp}-{n}";
        var outcome = kept is { } k ? $"keeping the {k} other key{(k == 1 ? "" : "s")}" : "starting with no preferences";
        try
        {
            if (FileEntry.KindOf(path, followLinks: false) == FileEntryKind.Folder) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Warning(kept.HasValue
                ? $"preferences file '{path}' has values that cannot be read, dropped: {reason}; moved it to '{aside}', {outcome}"
                : $"preferences file '{path}' cannot be read ({reason}); moved it to '{aside}' and {outcome}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences file '{path}' cannot be read ({reason}) nor moved to '{aside}' ({e.Message}); {outcome}");
            return false;
        }
    }
}
