using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using QuarryGuard.Host;

namespace Quillon.Internal.Analytics;

/// <summary>
/// The game analytics service's remote configuration as this build reaches it: a JSON object of key/value pairs
/// (strings, numbers or booleans; "$abTestingId" and "$abTestingVariantId" name the player's A/B test) fetched over
/// HTTP from the configured URL ("remoteConfigUrl" in "QuillonSettings", or the environment variable
/// QUILLON_REMOTE_CONFIG_URL, which wins). Off when neither is set.
///
/// Each document taken in is numbered (<see cref="DocumentVersion"/>), so a reader applies it once. The values in
/// force are kept per key in the data folder ("remote-config.json", with the document's ETag and Last-Modified):
/// a key's value is replaced only by one that <see cref="Accepts"/> takes, so an answer that gets a key wrong does
/// not cost its last good value. The cache is the first document of the next start, before the fetch answers; the
/// fetch sends the ETag back, so an unchanged document is answered 304 and not taken in again.
///
/// A fetch that fails (an error status, a timeout, a body over <see cref="MaxDocumentBytes"/> or not a JSON object,
/// a redirect to anything but http or https) changes nothing and is logged once per reason. With nothing in hand
/// after it (or with the service off), <see cref="IsUnavailable"/> says so and <see cref="OnRemoteConfigsUnavailable"/>
/// is raised, so a reader can go on with its defaults. The fetch runs off the main thread; its result is taken in on
/// the main thread, where the events are raised.
/// </summary>
public static class RemoteConfigService
{
    public const string UrlVariable = "QUILLON_REMOTE_CONFIG_URL";
    public const string CacheFile = "remote-config.json";
    public const string AbTestingIdKey = "$abTestingId";
    public const string AbTestingVariantIdKey = "$abTestingVariantId";
    /// <summary>The largest document taken (a few settings need far less); a larger one is refused unread.</summary>
    public const int MaxDocumentBytes = 64 * 1024;
    /// <summary>A/B test ids longer than this are not kept.</summary>
    const int MaxAbIdLength = 100;

    sealed class State
    {
        public Dictionary<string, string> Document = new(StringComparer.Ordinal);
        public Dictionary<string, string> InForce = new(StringComparer.Ordinal);
        public int Version;
        public bool Unavailable;
        public string? ETag, LastModified;
        public Action? Updated, UnavailableHandlers;
        public Func<string, string, bool>? Accepts;
        public readonly ConcurrentQueue<Action> Inbox = new();
        public readonly HashSet<string> Logged = new();
        public Uri? Url;
        public TimeSpan Timeout;
        public string? CachePath;
        public Task? Fetching;
        public int Fetches, NotModified;
    }

    static readonly PerRun<State> _state = new();
    static State S => _state.Value ??= new State();

    /// <summary>Whether values are there (from the cache or a fetch).</summary>
    public static bool IsRemoteConfigsReady() => S.Version > 0;

    /// <summary>
    /// No values to wait for: the service is off, or its last fetch failed and nothing was cached. A later fetch
    /// that works still brings values.
    /// </summary>
    public static bool IsUnavailable => S.Unavailable && S.Version == 0;

    /// <summary>The number of the document in hand: 0 before the first, one more for each one taken in.</summary>
    public static int DocumentVersion => S.Version;

    /// <summary>Raised on the main thread each time a new document was taken in.</summary>
    public static event Action? OnRemoteConfigsUpdated
    {
        add => S.Updated += value;
        remove => S.Updated -= value;
    }

    /// <summary>Raised on the main thread when a fetch failed with no values in hand.</summary>
    public static event Action? OnRemoteConfigsUnavailable
    {
        add => S.UnavailableHandlers += value;
        remove => S.UnavailableHandlers -= value;
    }

    /// <summary>
    /// Which values may replace a key's value in force (and so be cached): the reader of the values sets it, as only
    /// it knows their types and ranges. Unset, only the A/B test ids are kept. Setting it keeps what it takes of the
    /// document in hand.
    /// </summary>
    public static Func<string, string, bool>? Accepts
    {
        get => S.Accepts;
        set
        {
            var s = S;
            s.Accepts = value;
            if (s.Version > 0 && Merge(s) && s.CachePath != null) SaveCache(s);
        }
    }

    /// <summary>The value of <paramref name="key"/> in the document in hand as text, or <paramref name="defaultValue"/> when it has none.</summary>
    public static string GetRemoteConfigsValueAsString(string key, string defaultValue) =>
        S.Document.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The keys of the document in hand (the A/B test ids left out).</summary>
    public static IEnumerable<string> Keys => S.Document.Keys.Where(k => !k.StartsWith('$'));

    /// <summary>The values in force per key, as cached.</summary>
    public static IReadOnlyDictionary<string, string> InForce => S.InForce;

    public static string GetABTestingId() => GetRemoteConfigsValueAsString(AbTestingIdKey, "");
    public static string GetABTestingVariantId() => GetRemoteConfigsValueAsString(AbTestingVariantIdKey, "");

    /// <summary>Fetches made and fetches answered "not modified" (for tests and the checker).</summary>
    public static (int fetches, int notModified) Counts => (S.Fetches, S.NotModified);

    /// <summary>
    /// Starts the service for this run. Without a usable URL it is off (one line says why when a URL was given).
    /// Otherwise the cached values are the first document, and a fetch is made.
    /// </summary>
    public static void Start()
    {
        var s = S;
        var host = GameHost.Current;
        if (host.GetSystem<InboxSystem>() == null) host.AddSystem(new InboxSystem());
        var config = QuillonInternal.ConfigurationObject;
        var url = Environment.GetEnvironmentVariable(UrlVariable);
        if (string.IsNullOrWhiteSpace(url)) url = config.remoteConfigUrl;
        if (string.IsNullOrWhiteSpace(url)) { s.Unavailable = true; return; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LogOnce(s, "url", $"remote configuration off: '{HttpExchange.Short(url.Trim())}' is not an http or https URL");
            s.Unavailable = true;
            return;
        }
        s.Url = uri;
        s.Timeout = TimeSpan.FromSeconds(float.IsFinite(config.remoteConfigTimeout) && config.remoteConfigTimeout > 0 ? config.remoteConfigTimeout : 5f);
        s.CachePath = Path.Combine(host.DataPath, CacheFile);
        LoadCache(s);
        Fetch();
    }

    /// <summary>Fetches the document again (in the background); nothing happens while a fetch runs or without a URL.</summary>
    public static void Fetch()
    {
        var s = S;
        if (s.Url == null || (s.Fetching != null && !s.Fetching.IsCompleted)) return;
        s.Unavailable = false;
        var (url, timeout, etag, modified) = (s.Url, s.Timeout, s.ETag, s.LastModified);
        s.Fetching = Task.Run(async () =>
        {
            var outcome = await Download(url, timeout, etag, modified);
            s.Inbox.Enqueue(() => TakeIn(s, outcome));
        });
    }

    /// <summary>Waits (off the game's clock) until a fetch in progress ended; for tests and tools.</summary>
    public static bool WaitForFetch(TimeSpan timeout) => S.Fetching?.Wait(timeout) ?? true;

    static async Task<HttpExchange.Result> Download(Uri url, TimeSpan timeout, string? etag, string? modified)
    {
        using var http = HttpExchange.NewClient();
        return await HttpExchange.Send(http, url, target =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, target);
            if (etag != null && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
            if (modified != null && DateTimeOffset.TryParse(modified, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var since))
                request.Headers.IfModifiedSince = since;
            return request;
        }, MaxDocumentBytes, timeout);
    }

    static void TakeIn(State s, HttpExchange.Result o)
    {
        s.Fetches++;
        string? failure = o.Failure;
        if (failure == null && o.Status == (int)HttpStatusCode.NotModified) { s.NotModified++; return; }
        if (failure == null && !o.Success) failure = $"the server answered {o.Status}";
        Dictionary<string, string>? values = null;
        if (failure == null && !TryParse(o.Body, out values, out var why)) failure = why;
        if (failure != null)
        {
            LogOnce(s, "fetch:" + failure, $"remote configuration not fetched ({failure}); the values in use stay");
            if (s.Version > 0) return;
            s.Unavailable = true;
            Raise(s.UnavailableHandlers);
            return;
        }
        s.Document = values!;
        s.ETag = o.ETag;
        s.LastModified = o.LastModified;
        s.Version++;
        Merge(s);
        SaveCache(s);
        Raise(s.Updated);
    }

    /// <summary>Takes into the values in force what the document in hand has that may replace them; true when one changed.</summary>
    static bool Merge(State s)
    {
        bool changed = false;
        foreach (var (key, value) in s.Document)
        {
            bool take = key.StartsWith('$') ? value.Length <= MaxAbIdLength : s.Accepts?.Invoke(key, value) == true;
            if (!take || (s.InForce.TryGetValue(key, out var old) && old == value)) continue;
            s.InForce[key] = value;
            changed = true;
        }
        return changed;
    }

    static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error("remote configuration update handler failed", e); }
        }
    }

    /// <summary>A JSON object of scalars, as text per key (numbers as written, booleans as "True"/"False").</summary>
    internal static bool TryParse(ReadOnlySpan<byte> body, out Dictionary<string, string> values, out string why)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body.ToArray()); }
        catch (JsonException e) { why = "the document is not JSON (" + e.Message.Split('.')[0] + ")"; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "the document is not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "True",
                    JsonValueKind.False => "False",
                    _ => p.Value.GetRawText(), // numbers as written; anything else kept as text, which the setting's parse refuses
                };
            }
        }
        why = "";
        return true;
    }

    static void LoadCache(State s)
    {
        var path = s.CachePath!;
        if (!File.Exists(path)) return;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxDocumentBytes)
            {
                // the values in force are a few short texts: a larger file is not ours to trust (or to read whole)
                File.Delete(path);
                LogOnce(s, "cache", $"remote configuration cache {path} is {length / 1024} KB, more than a cache can be; it is deleted");
                return;
            }
            using var doc = JsonDocument.Parse(FileEntry.ReadAll(path, MaxDocumentBytes));
            var root = doc.RootElement;
            if (!TryParse(Encoding.UTF8.GetBytes(root.GetProperty("values").GetRawText()), out var values, out var why))
                throw new InvalidDataException(why);
            s.Document = values;
            s.InForce = new Dictionary<string, string>(values, StringComparer.Ordinal);
            s.ETag = root.TryGetProperty("etag", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            s.LastModified = root.TryGetProperty("lastModified", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            s.Version = 1;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException or InvalidDataException)
        {
            LogOnce(s, "cache", $"remote configuration cache {path} cannot be read ({HttpExchange.Short(e.Message)}); it is left out");
        }
    }

    static void SaveCache(State s)
    {
        var path = s.CachePath;
        if (path == null) return;
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                if (s.ETag != null) w.WriteString("etag", s.ETag);
                if (s.LastModified != null) w.WriteString("lastModified", s.LastModified);
                w.WriteStartObject("values");
                foreach (var (k, v) in s.InForce) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            var temp = path + ".tmp";
            try
            {
                File.WriteAllBytes(temp, buffer.ToArray());
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogOnce(s, "save", $"remote configuration cache {path} cannot be written: {HttpExchange.Short(e.Message)}");
        }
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
