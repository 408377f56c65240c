using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using QuarryGuard.Host;

namespace Quillon.Internal.Analytics;

/// <summary>
/// The game analytics service's remote configuration as this build reaches it: a JSON object of key/value pairs
/// (strings, numbers or booleans; "$abTestingId" and "$abTestingVariantId" name the player's A/B test) fetched over
/// HTTP from the configured URL ("remoteConfigUrl" in "QuillonSettings", or the environment variable
/// QUILLON_REMOTE_CONFIG_URL, which wins). Off when neither is set.
///
/// The last document received is kept in the data folder ("remote-config.json") with its ETag and Last-Modified,
/// and applied at the next start before the fetch answers; the fetch sends them back, so an unchanged document is
/// answered 304 and not applied again. A fetch that fails (an error status, a timeout, a body that is not a JSON
/// object) changes nothing and is logged once per reason. The fetch runs off the main thread; its result is taken
/// in on the main thread, where <see cref="OnRemoteConfigsUpdated"/> is raised.
/// </summary>
public static class RemoteConfigService
{
    public const string UrlVariable = "QUILLON_REMOTE_CONFIG_URL";
    public const string CacheFile = "remote-config.json";
    public const string AbTestingIdKey = "$abTestingId";
    public const string AbTestingVariantIdKey = "$abTestingVariantId";

    sealed class State
    {
        public Dictionary<string, string> Values = new(StringComparer.Ordinal);
        public bool Ready;
        public string? ETag, LastModified;
        public Action? Updated;
        public readonly ConcurrentQueue<Action> Inbox = new();
        public readonly HashSet<string> Logged = new();
        public Uri? Url;
        public TimeSpan Timeout;
        public Task? Fetching;
        public int Fetches, NotModified;
    }

    static readonly PerRun<State> _state = new();
    static State S => _state.Value ??= new State();

    /// <summary>Whether values are there (from the cache or a fetch).</summary>
    public static bool IsRemoteConfigsReady() => S.Ready;

    /// <summary>Raised on the main thread each time new values were taken in.</summary>
    public static event Action? OnRemoteConfigsUpdated
    {
        add => S.Updated += value;
        remove => S.Updated -= value;
    }

    /// <summary>The value of <paramref name="key"/> as text, or <paramref name="defaultValue"/> when the document has none.</summary>
    public static string GetRemoteConfigsValueAsString(string key, string defaultValue) =>
        S.Values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The keys of the current document (the A/B test ids left out).</summary>
    public static IEnumerable<string> Keys => S.Values.Keys.Where(k => !k.StartsWith('$'));

    public static string GetABTestingId() => GetRemoteConfigsValueAsString(AbTestingIdKey, "");
    public static string GetABTestingVariantId() => GetRemoteConfigsValueAsString(AbTestingVariantIdKey, "");

    /// <summary>Fetches made and fetches answered "not modified" (for tests and the checker).</summary>
    public static (int fetches, int notModified) Counts => (S.Fetches, S.NotModified);

    /// <summary>
    /// Starts the service for this run: the cached document is taken in at once (ready, and an update on the next
    /// frame), then a fetch is made when a URL is configured.
    /// </summary>
    public static void Start()
    {
        var s = S;
        var host = GameHost.Current;
        if (host.GetSystem<InboxSystem>() == null) host.AddSystem(new InboxSystem());
        LoadCache(s);
        var config = QuillonInternal.ConfigurationObject;
        var url = Environment.GetEnvironmentVariable(UrlVariable);
        if (string.IsNullOrWhiteSpace(url)) url = config.remoteConfigUrl;
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LogOnce(s, "url", $"remote configuration off: '{url}' is not an http or https URL");
            return;
        }
        s.Url = uri;
        s.Timeout = TimeSpan.FromSeconds(float.IsFinite(config.remoteConfigTimeout) && config.remoteConfigTimeout > 0 ? config.remoteConfigTimeout : 5f);
        Fetch();
    }

    /// <summary>Fetches the document again (in the background); nothing happens while a fetch runs or without a URL.</summary>
    public static void Fetch()
    {
        var s = S;
        if (s.Url == null || (s.Fetching != null && !s.Fetching.IsCompleted)) return;
        var (url, timeout, etag, modified) = (s.Url, s.Timeout, s.ETag, s.LastModified);
        var cachePath = Path.Combine(GameHost.Current.DataPath, CacheFile);
        s.Fetching = Task.Run(async () =>
        {
            var outcome = await Download(url, timeout, etag, modified);
            s.Inbox.Enqueue(() => TakeIn(s, outcome, cachePath));
        });
    }

    /// <summary>Waits (off the game's clock) until a fetch in progress ended; for tests and tools.</summary>
    public static bool WaitForFetch(TimeSpan timeout) => S.Fetching?.Wait(timeout) ?? true;

    sealed record Outcome(bool Ok, bool NotModified, string? Body, string? ETag, string? LastModified, string? Failure);

    static async Task<Outcome> Download(Uri url, TimeSpan timeout, string? etag, string? modified)
    {
        using var http = new HttpClient { Timeout = timeout };
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (etag != null && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
        if (modified != null && DateTimeOffset.TryParse(modified, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var since))
            request.Headers.IfModifiedSince = since;
        try
        {
            using var response = await http.SendAsync(request);
            if (response.StatusCode == HttpStatusCode.NotModified) return new Outcome(true, true, null, null, null, null);
            if (!response.IsSuccessStatusCode) return new Outcome(false, false, null, null, null, $"the server answered {(int)response.StatusCode}");
            var body = await response.Content.ReadAsStringAsync();
            return new Outcome(true, false, body, response.Headers.ETag?.ToString(),
                response.Content.Headers.LastModified?.ToString("R"), null);
        }
        catch (TaskCanceledException) { return new Outcome(false, false, null, null, null, $"no answer within {timeout.TotalSeconds:0.#} s"); }
        catch (HttpRequestException e) { return new Outcome(false, false, null, null, null, e.Message); }
    }

    static void TakeIn(State s, Outcome o, string cachePath)
    {
        s.Fetches++;
        if (!o.Ok) { LogOnce(s, "fetch:" + o.Failure, $"remote configuration not fetched ({o.Failure}); the values in use stay"); return; }
        if (o.NotModified) { s.NotModified++; return; }
        if (!TryParse(o.Body!, out var values, out var why))
        {
            LogOnce(s, "body:" + why, $"remote configuration ignored: {why}; the values in use stay");
            return;
        }
        s.Values = values;
        s.ETag = o.ETag;
        s.LastModified = o.LastModified;
        s.Ready = true;
        SaveCache(s, cachePath);
        Raise(s);
    }

    static void Raise(State s)
    {
        var handlers = s.Updated;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error("remote configuration update handler failed", e); }
        }
    }

    /// <summary>A JSON object of scalars, as text per key (numbers as written, booleans as "True"/"False").</summary>
    internal static bool TryParse(string body, out Dictionary<string, string> values, out string why)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException e) { why = "the document is not JSON (" + e.Message.Split('.')[0] + ")"; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "the document is not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: values[p.Name] = "True"; break;
                    case JsonValueKind.False: values[p.Name] = "False"; break;
                    default: values[p.Name] = p.Value.GetRawText(); break; // kept as text: the setting's parse refuses it
                }
            }
        }
        why = "";
        return true;
    }

    static void LoadCache(State s)
    {
        var path = Path.Combine(GameHost.Current.DataPath, CacheFile);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (!TryParse(root.GetProperty("values").GetRawText(), out var values, out _)) return;
            s.Values = values;
            s.ETag = root.TryGetProperty("etag", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            s.LastModified = root.TryGetProperty("lastModified", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            s.Ready = true;
            s.Inbox.Enqueue(() => Raise(s));
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            LogOnce(s, "cache", $"remote configuration cache {path} cannot be read ({e.Message}); it is left out");
        }
    }

    static void SaveCache(State s, string path)
    {
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                if (s.ETag != null) w.WriteString("etag", s.ETag);
                if (s.LastModified != null) w.WriteString("lastModified", s.LastModified);
                w.WriteStartObject("values");
                foreach (var (k, v) in s.Values) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, buffer.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException e) { LogOnce(s, "save", $"remote configuration cache {path} cannot be written: {e.Message}"); }
    }

    static void LogOnce(State s, string what, string message)
    {
        if (s.Logged.Add(what)) Log.Warning(message);
    }

    /// <summary>Takes the fetch results in on the main thread, after the frame's routines.</summary>
    sealed class InboxSystem : HostSystem
    {
        protected override void AfterRoutines()
        {
            var s = _state.Value;
            if (s == null) return;
            while (s.Inbox.TryDequeue(out var a)) a();
        }
    }
}
