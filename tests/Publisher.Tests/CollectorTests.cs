using System.Text;
using QuarryGuard.Host;
using Quillon.Internal.Collector;
using Server = QuarryGuard.Testing.TestHttpServer;

namespace Publisher.Tests;

/// <summary>The event collector against a real HTTP server on a free local port.</summary>
public class CollectorTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));

    static EventCollector Make(Uri url, string folder, int batch = 3, int max = 1000) =>
        new(url, folder, batch, max, TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(200));

    static byte[] Event(string name) => Encoding.UTF8.GetBytes($"{{\"service\":\"gameanalytics\",\"kind\":\"design\",\"name\":\"{name}\",\"value\":null,\"fields\":{{}}}}\n");

    [Fact]
    public void BatchesArriveInOrderEachEventOnce()
    {
        using var server = new Server("/events/");
        using var collector = Make(server.Url, NewFolder(), batch: 3);
        for (int i = 1; i <= 10; i++) collector.Enqueue(Event("e" + i));
        Assert.True(server.WaitForEvents(10));
        Assert.True(collector.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "e" + i), server.Names);
        Assert.All(server.Requests, r => Assert.InRange(System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("events").GetArrayLength(), 1, 3));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), server.Seqs);
        Assert.Equal(10, collector.SentCount);
    }

    [Fact]
    public void WithTheServerDownTheEventsWaitAndAllArriveOnceWhenItComesUp()
    {
        int port = Server.FreePort();
        using var server = new Server("/events/", start: false, port: port);
        using var collector = Make(server.Url, NewFolder());
        for (int i = 1; i <= 7; i++) collector.Enqueue(Event("down" + i));
        Assert.False(collector.Flush(TimeSpan.FromMilliseconds(400)));
        Assert.Equal(7, collector.PendingCount);
        server.Start();
        collector.Enqueue(Event("up"));
        Assert.True(collector.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "down" + i).Append("up"), server.Names);
    }

    [Fact]
    public void ARestartSendsWhatWasLeftAndNeverWhatWasAcknowledged()
    {
        var folder = NewFolder();
        int port = Server.FreePort();
        using var server = new Server("/events/", port: port);
        using (var first = Make(server.Url, folder))
        {
            first.Enqueue(Event("a"));
            first.Enqueue(Event("b"));
            Assert.True(first.Flush(TimeSpan.FromSeconds(5)));
        }
        server.Stop();
        using (var second = Make(server.Url, folder))
        {
            Assert.Equal(0, second.PendingCount);
            second.Enqueue(Event("c"));
            second.Enqueue(Event("d"));
            Assert.False(second.Flush(TimeSpan.FromMilliseconds(200)));
        }
        // a kill mid-write leaves half a line at the end of the queue: it was never queued, and is skipped
        File.AppendAllText(Path.Combine(folder, EventCollector.FolderName, "queue.jsonl"), "9\t{\"service\":\"gamean");
        server.Start();
        using var third = Make(server.Url, folder);
        third.Enqueue(Event("e"));
        Assert.True(third.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, server.Names);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, server.Seqs);
    }

    [Fact]
    public void AFullQueueDropsItsOldestWithOneLogLine()
    {
        var lines = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Warning) lock (lines) lines.Add(e.Message); };
        Log.Logged += onLog;
        try
        {
            var folder = NewFolder();
            using var server = new Server("/events/", start: false);
            using (var collector = Make(server.Url, folder, batch: 2, max: 5))
            {
                for (int i = 1; i <= 12; i++) collector.Enqueue(Event("f" + i));
                Assert.Equal(5, collector.PendingCount);
            }
            Assert.Single(lines, l => l.StartsWith("event collector queue is full"));
            server.Start();
            using var again = Make(server.Url, folder, batch: 2, max: 5);
            Assert.True(again.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(Enumerable.Range(8, 5).Select(i => "f" + i), server.Names);
        }
        finally { Log.Logged -= onLog; }
    }

    [Fact]
    public void TheSdkStartUpSendsTheLaunchEventsWhenACollectorUrlIsConfigured()
    {
        using var server = new Server("/events/");
        Environment.SetEnvironmentVariable(EventCollector.UrlVariable, server.Url.ToString());
        try
        {
            using var rig = new PublisherRig(Quillon.BrumeSDK.AdsMode.None, controller: false);
            Assert.NotNull(EventCollector.Current);
            Assert.True(server.WaitForEvents(5));
            Assert.Equal(new[] { "FirstAppLaunch", "af_app_install2", "AppLaunch", "af_app_session", "ActivateApp" }, server.Names);
        }
        finally { Environment.SetEnvironmentVariable(EventCollector.UrlVariable, null); }
        using var off = new PublisherRig(Quillon.BrumeSDK.AdsMode.None, controller: false);
        Assert.Null(EventCollector.Current);
    }
}
