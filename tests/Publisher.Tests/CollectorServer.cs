/*
 * Stands at the receiving end of an HTTP event sender, so a test can see which events arrived and
 * in which batches. Start runs a background loop that takes one request at a time, records it and
 * answers; the test reads through Batches, Names and WaitFor. Stop followed by Start imitates an
 * outage, because the port and the recorded events are kept.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Publisher.Tests;

/// <summary>A real local HTTP collector on a free port: it records every batch it is sent and answers 200.</summary>
public sealed class CollectorServer : IDisposable
{
    public readonly int Port;
    public Uri Url => new($"http://127.0.0.1:{Port}/events/");
    /// <summary>
    /// Sequence numbers per request in order of arrival. A batch sent twice is recorded twice, so
    /// repeats stay visible. The lock on this list guards _names as well.
    /// </summary>
    readonly List<List<long>> _batches = new();
    readonly List<string> _names = new();
    HttpListener? _listener;
    Task? _loop;

    /// <summary>
    /// With start: false the address is fixed but nobody listens yet, so a sender can fail first
    /// and succeed after Start.
    /// </summary>
    public CollectorServer(int? port = null, bool start = true)
    {
        Port = port ?? FreePort();
        if (start) Start();
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Start()
    {
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/events/");
        _listener.Start();
        // The loop keeps its own reference, because Stop sets the field to null and a later Start
        // puts a new listener there.
        var listener = _listener;
        _loop = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the waiting call throw, and that is how the loop
                // ends.
                try { ctx = await listener.GetContextAsync(); }
                catch { return; }
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                var doc = JsonDocument.Parse(body);
                var seqs = new List<long>();
                // One lock around the whole batch, so a reader never sees half of it.
                lock (_batches)
                {
                    foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                    {
                        seqs.Add(e.GetProperty("seq").GetInt64());
                        _names.Add(e.GetProperty("event").GetProperty("name").GetString()!);
                    }
                    _batches.Add(seqs);
                }
                // Answered after recording: a sender that has its 200 can rely on the batch being
                // in the lists.
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });
    }

    public void Stop()
    {
        try { _listener?.Stop(); _listener?.Close(); } catch (ObjectDisposedException) { }
        _listener = null;
    }

    /// <summary>
    /// Copies the outer and the inner lists under the lock, so the caller can go through them while
    /// more requests arrive.
    /// </summary>
    public List<List<long>> Batches { get { lock (_batches) return _batches.Select(b => b.ToList()).ToList(); } }
    public List<string> Names { get { lock (_batches) return _names.ToList(); } }

    /// <summary>Waits (for the network, not for game time) until <paramref name="count"/> events arrived; false after 15 s.</summary>
    public bool WaitFor(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            // Counts single events over all batches, repeats included, and accepts more than asked
            // for.
            if (Names.Count >= count) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    public void Dispose() => Stop();
}
