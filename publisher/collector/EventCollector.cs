using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using QuarryGuard.Host;

namespace Quillon.Internal.Collector;

/// <summary>
/// Sends the game's outside-service events to a collector over HTTP, as a shipped game would. Off unless a URL is
/// configured ("collectorUrl" in "QuillonSettings", or the environment variable QUILLON_COLLECTOR_URL, which wins).
///
/// Every event is first appended to an on-disk queue in the data folder ("collector/queue.jsonl", one
/// "sequence TAB event" line each, flushed to the disk), so a kill or a closed game loses nothing. A background
/// thread posts the queued events in order, in batches of at most <see cref="BatchSize"/>:
///   {"install": "...", "events": [{"seq": 1, "event": {...}}, ...]}
/// and, once the collector answers 2xx, records the last sequence sent ("collector/sent", written whole through a
/// temporary file), so after a restart only what was not acknowledged is sent again. A failed post is retried with
/// a doubling back-off. The install id and sequence numbers let the collector drop a batch it sees twice, which can
/// only happen when the game dies between the collector's answer and the record of it.
/// A queue over <see cref="MaxQueue"/> unsent events drops its oldest with one log line per overflow.
/// </summary>
public sealed class EventCollector : IDisposable
{
    public const string UrlVariable = "QUILLON_COLLECTOR_URL";
    public const string FolderName = "collector";
    const string QueueFile = "queue.jsonl", SentFile = "sent", InstallFile = "install-id";

    static readonly PerRun<EventCollector> _current = new();

    /// <summary>The running collector of this run, or none.</summary>
    public static EventCollector? Current => _current.Value;

    readonly Uri _endpoint;
    readonly string _folder, _queuePath, _sentPath;
    readonly HttpClient _http;
    readonly bool _ownsClient;
    readonly object _lock = new();
    readonly LinkedList<(long seq, byte[] json)> _pending = new();
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    readonly string _installId;
    FileStream? _queue;
    long _lastSeq, _sentSeq;
    volatile bool _stopping;
    bool _overflowLogged, _failureLogged;
    int _sentTotal;

    public int BatchSize { get; }
    public int MaxQueue { get; }
    public TimeSpan MinBackoff { get; }
    public TimeSpan MaxBackoff { get; }

    /// <summary>Events not yet acknowledged by the collector.</summary>
    public int PendingCount { get { lock (_lock) return _pending.Count; } }
    /// <summary>Events acknowledged by the collector since this collector started.</summary>
    public int SentCount { get { lock (_lock) return _sentTotal; } }

    public EventCollector(Uri endpoint, string dataFolder, int batchSize = 50, int maxQueue = 10000,
        TimeSpan? minBackoff = null, TimeSpan? maxBackoff = null, HttpClient? client = null)
    {
        if (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"the collector URL must be http or https, not '{endpoint}'", nameof(endpoint));
        _endpoint = endpoint;
        BatchSize = Math.Max(1, batchSize);
        MaxQueue = Math.Max(1, maxQueue);
        MinBackoff = minBackoff ?? TimeSpan.FromSeconds(1);
        MaxBackoff = maxBackoff ?? TimeSpan.FromSeconds(60);
        _folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(_folder);
        _queuePath = Path.Combine(_folder, QueueFile);
        _sentPath = Path.Combine(_folder, SentFile);
        _installId = InstallId();
        _ownsClient = client == null;
        _http = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        LoadQueue();
        _thread = new Thread(SendLoop) { IsBackground = true, Name = "event collector" };
        _thread.Start();
    }

    /// <summary>Starts this run's collector when a URL is configured; a bad URL is logged and leaves it off.</summary>
    public static EventCollector? StartFromConfiguration()
    {
        if (_current.Value != null) return _current.Value;
        var config = QuillonInternal.ConfigurationObject;
        var url = Environment.GetEnvironmentVariable(UrlVariable);
        if (string.IsNullOrWhiteSpace(url)) url = config.collectorUrl;
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"event collector off: '{url}' is not an http or https URL");
            return null;
        }
        var host = GameHost.Current;
        var collector = new EventCollector(uri, host.DataPath, config.collectorBatchSize, config.collectorMaxQueue);
        _current.Value = collector;
        host.AddSystem(new CollectorSystem(collector));
        Log.Info($"event collector sends to {uri.GetLeftPart(UriPartial.Path)}");
        return collector;
    }

    string InstallId()
    {
        var path = Path.Combine(_folder, InstallFile);
        try
        {
            if (File.Exists(path))
            {
                var id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
        }
        catch (IOException) { }
        var made = Guid.NewGuid().ToString("N");
        WriteWhole(path, made);
        return made;
    }

    static void WriteWhole(string path, string text)
    {
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(Encoding.UTF8.GetBytes(text));
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    void LoadQueue()
    {
        if (File.Exists(_sentPath) && long.TryParse(File.ReadAllText(_sentPath).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sent))
            _sentSeq = sent;
        _lastSeq = _sentSeq;
        bool endsWithNewline = true;
        if (File.Exists(_queuePath))
        {
            var bytes = File.ReadAllBytes(_queuePath);
            endsWithNewline = bytes.Length == 0 || bytes[^1] == (byte)'\n';
            int start = 0;
            for (int i = 0; i <= bytes.Length; i++)
            {
                if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
                var line = bytes.AsSpan(start, i - start);
                start = i + 1;
                // a line cut short by a kill has no newline: it was never fully queued, skip it
                if (i == bytes.Length) break;
                int tab = line.IndexOf((byte)'\t');
                if (tab <= 0 || !long.TryParse(Encoding.ASCII.GetString(line[..tab]), NumberStyles.None, CultureInfo.InvariantCulture, out var seq)) continue;
                if (seq > _lastSeq) _lastSeq = seq;
                if (seq <= _sentSeq) continue;
                _pending.AddLast((seq, line[(tab + 1)..].ToArray()));
            }
        }
        int dropped = 0;
        while (_pending.Count > MaxQueue) { _pending.RemoveFirst(); dropped++; }
        if (dropped > 0) DroppedOldest(dropped);
        _queue = new FileStream(_queuePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (!endsWithNewline) { _queue.WriteByte((byte)'\n'); _queue.Flush(true); }
    }

    void DroppedOldest(int count)
    {
        // the dropped events count as handled: a restart must not bring them back
        _sentSeq = _pending.First?.Value.seq - 1 ?? _lastSeq;
        WriteWhole(_sentPath, _sentSeq.ToString(CultureInfo.InvariantCulture));
        if (_overflowLogged) return;
        _overflowLogged = true;
        Log.Warning($"event collector queue is full ({MaxQueue} unsent events): dropping the oldest ({count} so far)");
    }

    /// <summary>Queues one event line (its JSON, with or without the trailing newline); it is on the disk when this returns.</summary>
    public void Enqueue(ReadOnlySpan<byte> eventLine)
    {
        var json = eventLine.TrimEnd((byte)'\n').ToArray();
        lock (_lock)
        {
            if (_queue == null) return;
            long seq = ++_lastSeq;
            var prefix = Encoding.ASCII.GetBytes(seq.ToString(CultureInfo.InvariantCulture) + "\t");
            try
            {
                _queue.Write(prefix);
                _queue.Write(json);
                _queue.WriteByte((byte)'\n');
                _queue.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                Log.Warning($"event collector cannot queue an event on the disk: {e.Message}");
            }
            _pending.AddLast((seq, json));
            if (_pending.Count > MaxQueue)
            {
                _pending.RemoveFirst();
                DroppedOldest(1);
            }
        }
        _wake.Set();
    }

    /// <summary>Waits until every queued event was acknowledged or <paramref name="timeout"/> passed; true when none is left.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        _wake.Set();
        while (DateTime.UtcNow < until)
        {
            if (PendingCount == 0) return true;
            Thread.Sleep(10);
        }
        return PendingCount == 0;
    }

    void SendLoop()
    {
        var backoff = MinBackoff;
        while (!_stopping)
        {
            List<(long seq, byte[] json)> batch;
            lock (_lock)
            {
                batch = new List<(long, byte[])>(Math.Min(BatchSize, _pending.Count));
                for (var n = _pending.First; n != null && batch.Count < BatchSize; n = n.Next) batch.Add(n.Value);
            }
            if (batch.Count == 0) { _wake.WaitOne(500); continue; }
            if (Post(batch))
            {
                backoff = MinBackoff;
                Acknowledge(batch[^1].seq);
                continue;
            }
            _wake.WaitOne(backoff); // an event queued meanwhile does not shorten the wait much: the next try comes soon anyway
            backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, backoff.Ticks * 2));
        }
    }

    bool Post(List<(long seq, byte[] json)> batch)
    {
        var body = new MemoryStream();
        void W(string s) { var b = Encoding.UTF8.GetBytes(s); body.Write(b); }
        W("{\"install\":\"" + _installId + "\",\"events\":[");
        for (int i = 0; i < batch.Count; i++)
        {
            if (i > 0) W(",");
            W("{\"seq\":" + batch[i].seq.ToString(CultureInfo.InvariantCulture) + ",\"event\":");
            body.Write(batch[i].json);
            W("}");
        }
        W("]}");
        try
        {
            using var content = new ByteArrayContent(body.ToArray());
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = _http.PostAsync(_endpoint, content).GetAwaiter().GetResult();
            if (response.IsSuccessStatusCode)
            {
                if (_failureLogged) { _failureLogged = false; Log.Info("event collector reached again"); }
                return true;
            }
            Failed($"the collector answered {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            Failed(e.Message);
        }
        return false;
    }

    void Failed(string why)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Warning($"event collector cannot send ({why}); the events stay queued and are retried");
    }

    void Acknowledge(long upTo)
    {
        lock (_lock)
        {
            int n = 0;
            while (_pending.First != null && _pending.First.Value.seq <= upTo) { _pending.RemoveFirst(); n++; }
            _sentTotal += n;
            if (upTo > _sentSeq)
            {
                _sentSeq = upTo;
                WriteWhole(_sentPath, _sentSeq.ToString(CultureInfo.InvariantCulture));
            }
            if (_pending.Count < MaxQueue) _overflowLogged = false;
            // everything sent and the file grown: start it afresh (the sequence goes on from the sent record)
            if (_pending.Count == 0 && _queue != null && _queue.Length > 1 << 20)
            {
                try { _queue.SetLength(0); _queue.Flush(true); }
                catch (IOException) { } // kept as it is: the sent record still says what went out
            }
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        // at a quit, give a reachable collector a moment to take what is left (what it does not take stays queued)
        if (!_failureLogged && PendingCount > 0) Flush(TimeSpan.FromSeconds(2));
        _stopping = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(12)); // a post in flight finishes (or times out) and is recorded
        lock (_lock)
        {
            _queue?.Dispose();
            _queue = null;
        }
        if (_ownsClient) _http.Dispose();
    }

    /// <summary>Closes the collector when the host shuts down.</summary>
    sealed class CollectorSystem(EventCollector collector) : HostSystem
    {
        protected override void Shutdown()
        {
            collector.Dispose();
            if (ReferenceEquals(_current.Value, collector)) _current.Value = null;
        }
    }
}
