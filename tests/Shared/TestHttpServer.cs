using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace QuarryGuard.Testing;

/// <summary>
/// A real HTTP server on a free local port that answers as it is told: well, or as a failing or hostile server
/// would (hang, drop the connection, 4xx/5xx, garbage, huge bodies, redirects, also to file: URLs), and in phases
/// over time. It records every request, and the collector events of every batch it answered 2xx, in arrival order.
/// Shared by every test project (linked in by Directory.Build.props); the benches run it too.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>What the server does with one request.</summary>
    public sealed record Answer(int Status, byte[] Body, string? ContentType = null, string? Location = null, string? ETag = null,
        TimeSpan? Hang = null, long HugeBytes = 0, bool AnnounceLength = true)
    {
        public override string ToString() =>
            Hang != null ? $"hang {Hang}" : HugeBytes > 0 ? $"{HugeBytes} bytes" : Location != null ? $"{Status} to {Location}" : $"{Status}";
    }

    public static Answer Ok(string body = "{}", string? etag = null) => new(200, Encoding.UTF8.GetBytes(body), "application/json", ETag: etag);
    public static Answer Status(int status, string body = "") => new(status, Encoding.UTF8.GetBytes(body));
    /// <summary>A 200 whose body is random bytes.</summary>
    public static Answer Garbage(int bytes = 512, int seed = 1) { var b = new byte[bytes]; new Random(seed).NextBytes(b); return new(200, b); }
    /// <summary>A 200 of <paramref name="bytes"/> bytes, sent as long as the client reads; with or without a Content-Length.</summary>
    public static Answer Huge(long bytes, bool announceLength = true) => new(200, Array.Empty<byte>(), HugeBytes: bytes, AnnounceLength: announceLength);
    public static Answer Redirect(string location, int status = 302) => new(status, Array.Empty<byte>(), Location: location);
    /// <summary>
    /// No answer: the request is held for <paramref name="duration"/> (or until the server stops), then answered 503
    /// (a client still waiting hears a failure; the listener cannot drop a connection without answering it).
    /// </summary>
    public static Answer Hang(TimeSpan? duration = null) => new(503, Array.Empty<byte>(), Hang: duration ?? Timeout.InfiniteTimeSpan);

    /// <summary>One request as it arrived, and what it was answered.</summary>
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body, DateTime At, Answer Answered)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public readonly int Port;
    public readonly string Path;
    public Uri Url => new($"http://127.0.0.1:{Port}{Path}");

    readonly object _gate = new();
    readonly List<Request> _requests = new();
    readonly List<(long seq, JsonElement ev)> _events = new();
    readonly CancellationTokenSource _stop = new();
    Func<Request, Answer> _answer = _ => Ok();
    (DateTime from, TimeSpan length, Answer answer)[]? _phases;
    HttpListener? _listener;

    public TestHttpServer(string path = "/", bool start = true, int? port = null)
    {
        Path = path.EndsWith('/') ? path : path + "/";
        Port = port ?? FreePort();
        if (start) Start();
    }

    /// <summary>A port no one listens on now.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Every request is answered so (a fixed answer, or one chosen per request).</summary>
    public Answer Answers { set { lock (_gate) { _answer = _ => value; _phases = null; } } }
    public Func<Request, Answer> AnswersBy { set { lock (_gate) { _answer = value; _phases = null; } } }

    /// <summary>From now on, each answer for its length of time, one after the other; the last one lasts.</summary>
    public void Phases(params (TimeSpan length, Answer answer)[] phases)
    {
        var list = new (DateTime, TimeSpan, Answer)[phases.Length];
        var at = DateTime.UtcNow;
        for (int i = 0; i < phases.Length; i++) { list[i] = (at, phases[i].length, phases[i].answer); at += phases[i].length; }
        lock (_gate) _phases = list;
    }

    public void Start()
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}{Path}");
        listener.Start();
        _listener = listener;
        Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch { return; }
                _ = Task.Run(() => Serve(ctx));
            }
        });
    }

    /// <summary>Stops listening: connections are refused until <see cref="Start"/>.</summary>
    public void Stop()
    {
        try { _listener?.Stop(); _listener?.Close(); } catch (ObjectDisposedException) { }
        _listener = null;
    }

    async Task Serve(HttpListenerContext ctx)
    {
        byte[] body;
        try
        {
            var buffer = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(buffer);
            body = buffer.ToArray();
        }
        catch { try { ctx.Response.Abort(); } catch { } return; }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? k in ctx.Request.Headers.AllKeys) if (k != null) headers[k] = ctx.Request.Headers[k] ?? "";
        var probe = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body, DateTime.UtcNow, Ok());
        Answer answer;
        lock (_gate) answer = Choose(probe);
        var request = probe with { Answered = answer };
        lock (_gate) _requests.Add(request);
        var response = ctx.Response;
        try
        {
            if (answer.Hang is { } hang)
            {
                try { await Task.Delay(hang, _stop.Token); } catch (OperationCanceledException) { }
                response.StatusCode = 503;
                response.KeepAlive = false;
                response.Close();
                return;
            }
            if (answer.ETag != null && headers.TryGetValue("If-None-Match", out var match) && match == answer.ETag)
            {
                response.StatusCode = 304;
                response.Close();
                return;
            }
            response.StatusCode = answer.Status;
            if (answer.ContentType != null) response.ContentType = answer.ContentType;
            if (answer.Location != null) response.Headers["Location"] = answer.Location;
            if (answer.ETag != null) response.Headers["ETag"] = answer.ETag;
            // taken in before the answer goes out, as a collector stores a batch before it acknowledges it: a client
            // that has heard the 2xx finds its events here
            if (answer.Status is >= 200 and < 300) Delivered(body);
            if (answer.HugeBytes > 0)
            {
                if (answer.AnnounceLength) response.ContentLength64 = answer.HugeBytes;
                else response.SendChunked = true;
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                for (long sent = 0; sent < answer.HugeBytes && !_stop.IsCancellationRequested; sent += chunk.Length)
                    await response.OutputStream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, answer.HugeBytes - sent)), _stop.Token);
            }
            else
            {
                response.ContentLength64 = answer.Body.Length;
                await response.OutputStream.WriteAsync(answer.Body, _stop.Token);
            }
            response.Close();
        }
        catch
        {
            // the client went away (it gave up, or read no more than it wanted)
            try { response.Abort(); } catch { }
        }
    }

    Answer Choose(Request r)
    {
        if (_phases == null) return _answer(r);
        var now = DateTime.UtcNow;
        foreach (var (from, length, answer) in _phases)
            if (now < from + length) return answer;
        return _phases[^1].answer;
    }

    /// <summary>A collector batch answered 2xx: its events count as delivered.</summary>
    void Delivered(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("events", out var events)) return;
            lock (_gate)
                foreach (var e in events.EnumerateArray())
                    _events.Add((e.GetProperty("seq").GetInt64(), e.GetProperty("event").Clone()));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
    }

    public List<Request> Requests { get { lock (_gate) return _requests.ToList(); } }
    public int RequestCount { get { lock (_gate) return _requests.Count; } }

    /// <summary>The collector events delivered so far (in batches answered 2xx), with their queue sequence numbers.</summary>
    public List<(long seq, JsonElement ev)> Events { get { lock (_gate) return _events.ToList(); } }
    public List<long> Seqs => Events.Select(e => e.seq).ToList();
    public List<string> Names => Events.Select(e => e.ev.GetProperty("name").GetString()!).ToList();

    /// <summary>Waits (for the network, not for game time) until <paramref name="count"/> events were delivered; false after the limit (15 s).</summary>
    public bool WaitForEvents(int count, TimeSpan? limit = null) => WaitUntil(() => Events.Count >= count, limit);

    /// <summary>Waits until <paramref name="count"/> requests arrived; false after the limit (15 s).</summary>
    public bool WaitForRequests(int count, TimeSpan? limit = null) => WaitUntil(() => RequestCount >= count, limit);

    static bool WaitUntil(Func<bool> done, TimeSpan? limit)
    {
        var until = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(15));
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(10);
        }
        return done();
    }

    public void Dispose()
    {
        _stop.Cancel();
        Stop();
    }
}
