using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using QuarryGuard.Host;

namespace Quillon.Internal.Collector;

/// <summary>
/// Sends the game's outside-service events to a collector over HTTP, as a shipped game would. Off unless a URL is
/// configured ("collectorUrl" in "QuillonSettings", or the environment variable QUILLON_COLLECTOR_URL, which wins).
///
/// Every event is first appended to an on-disk queue in the data folder ("collector/queue.jsonl", one
/// "sequence TAB event" line each, written in one piece and flushed to the disk; a write the disk refuses is cut
/// back off, so the file only ever holds whole lines), so a kill or a closed game loses nothing. A background
/// thread posts the queued events in order, in batches of at most <see cref="BatchSize"/>:
///   {"install": "...", "events": [{"seq": 1, "event": {...}}, ...]}
/// and, once the collector answers 2xx, records the last sequence sent ("collector/sent", written whole through a
/// temporary file), so after a restart only what was not acknowledged is sent again. The install id and sequence
/// numbers let the collector drop a batch it sees twice, which can only happen when the game stops between the
/// collector's answer and the record of it.
///
/// What the collector does cannot end the game or hammer it:
/// - a failed post (no answer, a timeout, 408, 429, 5xx, a redirect that is not followed) is retried after a back-off
///   that doubles from <see cref="MinBackoff"/> to <see cref="MaxBackoff"/>, with jitter, longer when the collector
///   asks (Retry-After); new events do not shorten it; one log line per failing stretch;
/// - a batch refused with another 4xx is not worth sending again: it is set aside in "collector/rejected.jsonl"
///   (one log line per answer status) and the queue goes on;
/// - the answer's body is never read; anything unexpected is logged once and backed off from.
/// A queue over <see cref="MaxQueue"/> unsent events drops its oldest with one log line per overflow, on the disk
/// too: the file is rewritten with the unsent events alone when it holds a quarter more lines than the limit.
/// A quit waits at most <see cref="QuitWait"/> for the sender; what is unsent stays queued for the next start.
/// A full disk costs the disk copy only: events are still queued in memory and sent, and the install id is kept
/// in memory for the run. While the player does not share play data the sender posts nothing (<see cref="SetSending"/>).
/// </summary>
public sealed class EventCollector : IDisposable
{
    public const string UrlVariable = "QUILLON_COLLECTOR_URL";
    public const string FolderName = "collector";
    public const string QueueFile = "queue.jsonl", SentFile = "sent", InstallFile = "install-id", RejectedFile = "rejected.jsonl";
    /// <summary>The longest a quit waits for the sender to take what is left.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);
    /// <summary>A queue line longer than this is not an event of ours.</summary>
    const int MaxLineBytes = 64 * 1024;
    /// <summary>The set-aside file is started afresh (the old one kept as ".1") past this size.</summary>
    const long MaxRejectedBytes = 1 << 20;

    static readonly PerRun<EventCollector> _current = new();

    /// <summary>The running collector of this run, or none.</summary>
    public static EventCollector? Current => _current.Value;

    readonly Uri _endpoint;
    readonly string _folder, _queuePath, _sentPath, _rejectedPath;
    readonly HttpClient _http = HttpExchange.NewClient();
    readonly object _lock = new();
    readonly LinkedList<(long seq, byte[] json)> _pending = new();
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    readonly CancellationTokenSource _stop = new();
    readonly string _installId;
    readonly HashSet<int> _refusalsLogged = new();
    SafeFileHandle? _queue;
    long _queueBytes;
    int _queueLines;
    long _lastSeq, _sentSeq;
    bool _disposed, _closed, _overflowLogged, _diskFailing, _sentRecordFailing, _errorLogged;
    volatile bool _failing, _paused;
    bool _failureLogged;
    int _sentTotal;

    public int BatchSize { get; }
    public int MaxQueue { get; }
    public TimeSpan MinBackoff { get; }
    public TimeSpan MaxBackoff { get; }
    /// <summary>How long one post may take, redirects included.</summary>
    public TimeSpan RequestTimeout { get; }

    /// <summary>Events not yet acknowledged by the collector.</summary>
    public int PendingCount { get { lock (_lock) return _pending.Count; } }
    /// <summary>Events acknowledged by the collector since this collector started.</summary>
    public int SentCount { get { lock (_lock) return _sentTotal; } }
    /// <summary>The id this installation's batches carry.</summary>
    public string InstallId => _installId;
    /// <summary>Whether the sender thread still runs.</summary>
    public bool IsSending => _thread.IsAlive;

    public EventCollector(Uri endpoint, string dataFolder, int batchSize = 50, int maxQueue = 10000,
        TimeSpan? minBackoff = null, TimeSpan? maxBackoff = null, TimeSpan? requestTimeout = null, bool sending = true)
    {
        if (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"the collector URL must be http or https, not '{endpoint}'", nameof(endpoint));
        _endpoint = endpoint;
        BatchSize = Math.Max(1, batchSize);
        MaxQueue = Math.Max(1, maxQueue);
        MinBackoff = minBackoff ?? TimeSpan.FromSeconds(1);
        MaxBackoff = maxBackoff ?? TimeSpan.FromSeconds(60);
        RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(10);
        _paused = !sending;
        _folder = Path.Combine(dataFolder, FolderName);
        _queuePath = Path.Combine(_folder, QueueFile);
        _sentPath = Path.Combine(_folder, SentFile);
        _rejectedPath = Path.Combine(_folder, RejectedFile);
        try { Directory.CreateDirectory(_folder); }
        catch (Exception e) when (IsDiskFailure(e)) { DiskFailed(e); }
        _installId = ReadOrMakeInstallId();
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
            Log.Error($"event collector off: '{HttpExchange.Short(url.Trim())}' is not an http or https URL");
            return null;
        }
        var host = GameHost.Current;
        // the player's choice is read before the sender starts: with sharing off, nothing queued goes out
        var collector = new EventCollector(uri, host.DataPath, config.collectorBatchSize, config.collectorMaxQueue,
            sending: Analytics.PlayDataSharing.IsOn);
        _current.Value = collector;
        host.AddSystem(new CollectorSystem(collector));
        Log.Info($"event collector sends to {uri.GetLeftPart(UriPartial.Path)}");
        return collector;
    }

    static bool IsDiskFailure(Exception e) => e is IOException or UnauthorizedAccessException
        // a file past the process's size limit is refused with this one
        or ArgumentOutOfRangeException;

    // ---- the disk ----

    string ReadOrMakeInstallId()
    {
        var path = Path.Combine(_folder, InstallFile);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length <= 200)
            {
                var id = Encoding.ASCII.GetString(FileEntry.ReadAll(path, 200)).Trim();
                if (id.Length > 0 && id.All(char.IsAsciiLetterOrDigit)) return id;
            }
        }
        catch (Exception e) when (IsDiskFailure(e) || e is InvalidDataException) { }
        var made = Guid.NewGuid().ToString("N");
        try { WriteWhole(path, Encoding.ASCII.GetBytes(made)); }
        catch (Exception e) when (IsDiskFailure(e))
        {
            Log.Warning($"event collector cannot keep its install id in {path} ({e.Message}); this run sends as {made}");
        }
        return made;
    }

    /// <summary>A whole file through a temporary one: a failure leaves the old file as it was, and no temporary.</summary>
    static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (IsDiskFailure(e)) { }
            throw;
        }
    }

    void LoadQueue()
    {
        try
        {
            if (File.Exists(_sentPath) && long.TryParse(Encoding.ASCII.GetString(FileEntry.ReadAll(_sentPath, 64)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var sent))
                _sentSeq = sent;
        }
        catch (Exception e) when (IsDiskFailure(e) || e is InvalidDataException) { }
        // a pipe or a device where the queue belongs would hang every open of it: moved aside, a new queue is begun
        var queueKind = FileEntry.KindOf(_queuePath, followLinks: true);
        if (queueKind is not (FileEntryKind.Missing or FileEntryKind.Regular))
        {
            var aside = _queuePath + ".not-a-file-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_queuePath, aside);
                Log.Warning($"event collector queue {_queuePath} is {FileEntry.Describe(queueKind)}, not a regular file; moved it to {aside} and began a new queue");
            }
            catch (Exception e) when (IsDiskFailure(e))
            {
                Log.Warning($"event collector queue {_queuePath} is {FileEntry.Describe(queueKind)} and cannot be moved aside ({e.Message}); events are not queued");
            }
        }
        _lastSeq = _sentSeq;
        int lines = 0, unreadable = 0, dropped = 0;
        bool readFailed = false;
        try
        {
            if (File.Exists(_queuePath))
            {
                using var file = new FileStream(_queuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
                foreach (var (line, whole) in Lines(file))
                {
                    lines++;
                    if (!whole || !TryReadLine(line, out var seq, out var json) || seq <= _lastSeq && seq > _sentSeq)
                    {
                        unreadable++;
                        continue;
                    }
                    if (seq > _lastSeq) _lastSeq = seq;
                    if (seq <= _sentSeq) continue;
                    _pending.AddLast((seq, json));
                    if (_pending.Count > MaxQueue) { _pending.RemoveFirst(); dropped++; }
                }
            }
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            // what could not be read is left in the file as it is; new events are appended behind it
            Log.Warning($"event collector cannot read its queue {_queuePath} ({e.Message}); it goes on with what it read");
            readFailed = true;
        }
        if (unreadable > 0)
            Log.Warning($"event collector skipped {unreadable} torn or unreadable line{(unreadable == 1 ? "" : "s")} of its queue {_queuePath}; the other events are sent");
        if (dropped > 0) Overflowed(dropped);
        // the file keeps whole lines of unsent events only
        if (lines != _pending.Count && !readFailed) Rewrite();
        else Open();
    }

    /// <summary>The file's lines, each with whether it ended with a newline; a line too long to be ours is given empty, not whole.</summary>
    static IEnumerable<(byte[] line, bool whole)> Lines(Stream file)
    {
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        bool tooLong = false;
        int n;
        while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            int start = 0;
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                if (!tooLong) line.Write(buffer, start, i - start);
                yield return tooLong ? (Array.Empty<byte>(), false) : (line.ToArray(), true);
                line.SetLength(0);
                tooLong = false;
                start = i + 1;
            }
            if (!tooLong) line.Write(buffer, start, n - start);
            if (line.Length > MaxLineBytes) { tooLong = true; line.SetLength(0); }
        }
        if (line.Length > 0 || tooLong) yield return (line.ToArray(), false); // cut short by a kill or a full disk
    }

    /// <summary>"sequence TAB event" with the event a whole JSON object.</summary>
    static bool TryReadLine(byte[] line, out long seq, out byte[] json)
    {
        seq = 0;
        json = Array.Empty<byte>();
        int tab = Array.IndexOf(line, (byte)'\t');
        if (tab <= 0 || !long.TryParse(Encoding.ASCII.GetString(line, 0, tab), NumberStyles.None, CultureInfo.InvariantCulture, out seq)) return false;
        json = line[(tab + 1)..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    static byte[] QueueLine(long seq, byte[] json)
    {
        var prefix = seq.ToString(CultureInfo.InvariantCulture);
        var bytes = new byte[prefix.Length + 1 + json.Length + 1];
        Encoding.ASCII.GetBytes(prefix, bytes);
        bytes[prefix.Length] = (byte)'\t';
        json.CopyTo(bytes, prefix.Length + 1);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    void Open()
    {
        try
        {
            _queue = File.OpenHandle(_queuePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            _queueBytes = RandomAccess.GetLength(_queue);
            _queueLines = _pending.Count;
        }
        catch (Exception e) when (IsDiskFailure(e)) { _queue = null; DiskFailed(e); }
    }

    /// <summary>Writes the queue file afresh with the unsent events alone; a disk that refuses leaves the old file.</summary>
    void Rewrite()
    {
        var bytes = new MemoryStream();
        foreach (var (seq, json) in _pending) bytes.Write(QueueLine(seq, json));
        _queue?.Dispose();
        _queue = null;
        try { WriteWhole(_queuePath, bytes.GetBuffer().AsSpan(0, (int)bytes.Length)); }
        catch (Exception e) when (IsDiskFailure(e)) { DiskFailed(e); }
        Open(); // after a refused rewrite too: the next try comes a quarter of the limit later
    }

    /// <summary>Appends one whole line; a write the disk refuses is cut back off the file.</summary>
    void Append(byte[] line)
    {
        if (_queue == null) return;
        try
        {
            RandomAccess.Write(_queue, line, _queueBytes);
            RandomAccess.FlushToDisk(_queue);
            _queueBytes += line.Length;
            _queueLines++;
            if (_diskFailing)
            {
                _diskFailing = false;
                Log.Info("event collector queues its events on the disk again");
            }
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            try { RandomAccess.SetLength(_queue, _queueBytes); } catch (Exception t) when (IsDiskFailure(t)) { }
            DiskFailed(e);
        }
    }

    void DiskFailed(Exception e)
    {
        if (_diskFailing) return;
        _diskFailing = true;
        Log.Warning($"event collector cannot queue its events on the disk ({e.Message}); they are kept in memory for this run");
    }

    void Overflowed(int count)
    {
        if (_overflowLogged) return;
        _overflowLogged = true;
        Log.Warning($"event collector queue is full ({MaxQueue} unsent events): dropping the oldest ({count} so far)");
    }

    // ---- queueing ----

    /// <summary>Queues one event line (its JSON, with or without the trailing newline); it is on the disk when this returns, if the disk allows.</summary>
    public void Enqueue(ReadOnlySpan<byte> eventLine)
    {
        var json = eventLine.TrimEnd((byte)'\n').ToArray();
        lock (_lock)
        {
            if (_closed) return;
            long seq = ++_lastSeq;
            Append(QueueLine(seq, json));
            _pending.AddLast((seq, json));
            if (_pending.Count > MaxQueue)
            {
                _pending.RemoveFirst();
                Overflowed(1);
            }
            if (_queueLines > MaxQueue + Math.Max(1, MaxQueue / 4)) Rewrite();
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

    // ---- sending ----

    /// <summary>Lets the sender post (true), or holds every queued event back until it does (false).</summary>
    public void SetSending(bool on)
    {
        _paused = !on;
        _wake.Set();
    }

    /// <summary>Whether the sender may post (the player shares play data).</summary>
    public bool Sending => !_paused;

    enum Outcome { Sent, Refused, Failed }

    void SendLoop()
    {
        var backoff = MinBackoff;
        var idle = new WaitHandle[] { _wake, _stop.Token.WaitHandle };
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var batch = _paused ? null : NextBatch();
                if (batch == null || batch.Count == 0) { WaitHandle.WaitAny(idle, 500); continue; }
                var (outcome, status, why, retryAfter) = Post(batch);
                if (_stop.IsCancellationRequested) break; // a post cut short by the quit: its events stay queued
                if (outcome == Outcome.Failed)
                {
                    Failed(why!);
                    var wait = Jitter(backoff);
                    if (retryAfter is { } asked && asked > wait) wait = asked < MaxBackoff ? asked : MaxBackoff;
                    _stop.Token.WaitHandle.WaitOne(wait); // only the quit ends a back-off early
                    backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, backoff.Ticks * 2));
                    continue;
                }
                if (outcome == Outcome.Refused) SetAside(batch, status);
                else Reached();
                backoff = MinBackoff;
                Acknowledge(batch[^1].seq);
            }
            catch (Exception e)
            {
                // nothing the collector meets may end the game: say it once, back off, go on
                if (!_errorLogged)
                {
                    _errorLogged = true;
                    Log.Warning($"event collector met {e.GetType().Name}: {HttpExchange.Short(e.Message)}; it backs off and goes on");
                }
                _stop.Token.WaitHandle.WaitOne(Jitter(backoff));
                backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, backoff.Ticks * 2));
            }
        }
    }

    /// <summary>A wait between three quarters and five quarters of <paramref name="backoff"/>, so many games do not retry in step.</summary>
    static TimeSpan Jitter(TimeSpan backoff) => TimeSpan.FromTicks((long)(backoff.Ticks * (0.75 + 0.5 * Random.Shared.NextDouble())));

    List<(long seq, byte[] json)> NextBatch()
    {
        lock (_lock)
        {
            var batch = new List<(long, byte[])>(Math.Min(BatchSize, _pending.Count));
            for (var n = _pending.First; n != null && batch.Count < BatchSize; n = n.Next) batch.Add(n.Value);
            return batch;
        }
    }

    (Outcome, int status, string? why, TimeSpan? retryAfter) Post(List<(long seq, byte[] json)> batch)
    {
        var body = new MemoryStream();
        void W(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        W("{\"install\":\"" + _installId + "\",\"events\":[");
        for (int i = 0; i < batch.Count; i++)
        {
            if (i > 0) W(",");
            W("{\"seq\":" + batch[i].seq.ToString(CultureInfo.InvariantCulture) + ",\"event\":");
            body.Write(batch[i].json);
            W("}");
        }
        W("]}");
        var bytes = body.ToArray();
        var result = HttpExchange.Send(_http, _endpoint, url =>
        {
            var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        }, maxBody: 0, RequestTimeout, _stop.Token).GetAwaiter().GetResult();
        if (!result.Answered) return (Outcome.Failed, 0, result.Failure, null);
        if (result.Success) return (Outcome.Sent, result.Status, null, null);
        // a client error other than a timeout or "too many requests" will be refused again, however often it is sent
        if (result.Status is >= 400 and < 500 and not 408 and not 429) return (Outcome.Refused, result.Status, null, null);
        return (Outcome.Failed, result.Status, $"the collector answered {result.Status}", result.RetryAfter);
    }

    void Failed(string why)
    {
        _failing = true;
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Warning($"event collector cannot send ({why}); the events stay queued and are retried");
    }

    void Reached()
    {
        _failing = false;
        if (!_failureLogged) return;
        _failureLogged = false;
        Log.Info("event collector reached again");
    }

    /// <summary>Keeps a refused batch beside the queue, for someone to look at; the queue goes on without it.</summary>
    void SetAside(List<(long seq, byte[] json)> batch, int status)
    {
        _failing = false;
        lock (_lock)
        {
            if (_closed) return;
            try
            {
                if (File.Exists(_rejectedPath) && new FileInfo(_rejectedPath).Length > MaxRejectedBytes)
                    File.Move(_rejectedPath, _rejectedPath + ".1", overwrite: true);
                using var file = File.OpenHandle(_rejectedPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                long end = RandomAccess.GetLength(file);
                var lines = new MemoryStream();
                foreach (var (seq, json) in batch) lines.Write(QueueLine(seq, json));
                try
                {
                    RandomAccess.Write(file, lines.GetBuffer().AsSpan(0, (int)lines.Length), end);
                    RandomAccess.FlushToDisk(file);
                }
                catch
                {
                    try { RandomAccess.SetLength(file, end); } catch (Exception t) when (IsDiskFailure(t)) { }
                    throw;
                }
            }
            catch (Exception e) when (IsDiskFailure(e))
            {
                Log.Warning($"event collector cannot set a refused batch aside in {_rejectedPath} ({e.Message}); it is dropped");
            }
            if (_refusalsLogged.Add(status))
                Log.Warning($"event collector: the collector refused a batch of {batch.Count} events (answer {status}); it is set aside in {_rejectedPath} and the queue goes on");
        }
    }

    void Acknowledge(long upTo)
    {
        lock (_lock)
        {
            if (_closed) return;
            int n = 0;
            while (_pending.First != null && _pending.First.Value.seq <= upTo) { _pending.RemoveFirst(); n++; }
            _sentTotal += n;
            if (_pending.Count < MaxQueue) _overflowLogged = false;
            if (upTo <= _sentSeq) return;
            _sentSeq = upTo;
            try
            {
                WriteWhole(_sentPath, Encoding.ASCII.GetBytes(_sentSeq.ToString(CultureInfo.InvariantCulture)));
                _sentRecordFailing = false;
            }
            catch (Exception e) when (IsDiskFailure(e))
            {
                if (_sentRecordFailing) return;
                _sentRecordFailing = true;
                Log.Warning($"event collector cannot record what was sent in {_sentPath} ({e.Message}); a restart may send it again");
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // a reachable collector gets a moment to take what is left; a failing one none (it all stays queued)
        if (!_failing && !_paused && PendingCount > 0) Flush(QuitWait);
        _stop.Cancel(); // a post in flight is given up at once
        _wake.Set();
        bool ended = _thread.Join(TimeSpan.FromMilliseconds(500));
        lock (_lock)
        {
            _closed = true;
            _queue?.Dispose();
            _queue = null;
        }
        if (ended) _http.Dispose();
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
