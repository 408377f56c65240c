using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuarryGuard.Host;

/// <summary>
/// The JSON summary `--report FILE` writes at exit: "version" (the application's), "frames", "gameSeconds", "realSeconds", "errors" (every error line
/// logged), "fatal" (the fault that stopped the start, if one did), and whatever fields the game adds through
/// <see cref="Add"/> before the report is written.
/// </summary>
public sealed class RunReport : IDisposable
{
    readonly List<string> _errors = new();
    readonly List<Func<(string key, JsonNode? value)>> _fields = new();
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public RunReport() => Log.Logged += OnLogged;

    void OnLogged(LogEntry e)
    {
        if (e.Level == LogLevel.Error) lock (_errors) _errors.Add(e.Message);
    }

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>The fault that stopped the start, when one did ("fatal" in the report; also among the errors).</summary>
    public string? Fatal { get; set; }

    /// <summary>Adds a field read when the report is written.</summary>
    public void Add(string key, Func<JsonNode?> value) => _fields.Add(() => (key, value()));

    public JsonObject Build(GameHost host)
    {
        var o = new JsonObject
        {
            ["version"] = DeviceInfo.AppVersion,
            ["frames"] = host.Clock.FrameCount,
            ["gameSeconds"] = Math.Round(host.Clock.ScaledTimeD, 3),
            ["realSeconds"] = Math.Round(_watch.Elapsed.TotalSeconds, 3),
        };
        if (Fatal != null) o["fatal"] = Fatal;
        foreach (var f in _fields)
        {
            try { var (k, v) = f(); o[k] = v; }
            catch (Exception e) { _errors.Add("report field failed: " + e.Message); }
        }
        var errors = new JsonArray();
        lock (_errors) foreach (var e in _errors) errors.Add(e);
        o["errors"] = errors;
        return o;
    }

    public void Write(GameHost host, string path)
    {
        var json = Build(host).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        // looked at again: something may have been put in its place since the start
        if (FileEntry.ReplaceProblem(Path.GetFullPath(path)) is { } problem) throw new IOException(problem);
        // whole or not at all: a full disk leaves no half a report behind
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json));
    }

    public void Dispose() => Log.Logged -= OnLogged;
}
