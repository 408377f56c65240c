/*
 * Tests the client that stores analytics events in a queue file and posts them in batches to an
 * HTTP server. Posting happens in the background, so a test enqueues events and then waits, with
 * Flush on the collector or with the server's own wait calls, before it asserts. The server
 * reports the names and sequence numbers it took, while the queue file, the file of refused
 * batches and the logged warnings show what the client did with the rest. A restart is played by
 * disposing one collector and making another on the same folder. Back-off times are cut to
 * milliseconds so that retries fit into a test.
 */
using System.Text;
using System.Text.Json;
using QuarryGuard.Host;
using Quillon.Internal.Collector;
using Server = QuarryGuard.Testing.TestHttpServer;

namespace Publisher.Tests;

/// <summary>The event collector against real HTTP servers on free local ports, working, down, failing and hostile.</summary>
public class CollectorTests
{
    /// <summary>
    /// Only a path, new for each call; a test that writes files there before the collector does
    /// must create the folder itself.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Small batches and short back-offs by default. With sending false, events are queued but not
    /// posted until SetSending(true). The post's time limit is not offered here, so tests that need
    /// one call the constructor directly.
    /// </summary>
    static EventCollector Make(Uri url, string folder, int batch = 3, int max = 1000, int minBackoffMs = 30, int maxBackoffMs = 200, bool sending = true) =>
        new(url, folder, batch, max, TimeSpan.FromMilliseconds(minBackoffMs), TimeSpan.FromMilliseconds(maxBackoffMs), sending: sending);

    /// <summary>
    /// One event as a line of JSON, with the newline that ends it in the queue file. The name goes
    /// in unescaped, so it must hold no quote or backslash.
    /// </summary>
    static byte[] Event(string name) => Encoding.UTF8.GetBytes($"{{\"service\":\"gameanalytics\",\"kind\":\"design\",\"name\":\"{name}\",\"value\":null,\"fields\":{{}}}}\n");

    static string QueuePath(string folder) => Path.Combine(folder, EventCollector.FolderName, EventCollector.QueueFile);

    /// <summary>Collects the warning lines logged while it lives (from any thread).</summary>
    sealed class Warnings : IDisposable
    {
        /// <summary>
        /// Locked on writing and reading, since a warning may come from the sender's thread; Lines
        /// returns a copy, so an assertion never walks a list that is still growing.
        /// </summary>
        readonly List<string> _lines = new();
        /// <summary>
        /// The log event is static: without the unsubscribing in Dispose, this object would go on
        /// collecting the lines of later tests.
        /// </summary>
        public Warnings() => Log.Logged += OnLog;
        void OnLog(LogEntry e) { if (e.Level >= LogLevel.Warning) lock (_lines) _lines.Add(e.Message); }
        public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }
        public void Dispose() => Log.Logged -= OnLog;
    }

    /// <summary>A server that answers 200 to a batch that is whole JSON and 400 to anything else, as a strict collector does.</summary>
    static Server StrictServer(string path = "/events/", bool start = true, int? port = null)
    {
        var server = new Server(path, start, port);
        // Set after the server may already be listening, so callers make the collector that posts
        // to it only once this method has returned.
        server.AnswersBy = r =>
        {
            try { using var _ = JsonDocument.Parse(r.Body); return Server.Ok(); }
            catch (JsonException) { return Server.Status(400); }
        };
        return server;
    }

    [Fact]
    public void BatchesArriveInOrderEachEventOnce()
    {
        using var server = new Server("/events/");
        using var collector = Make(server.Url, NewFolder(), batch: 3);
        for (int i = 1; i <= 10; i++) collector.Enqueue(Event("e" + i));
        // This wait ends when the server has the events, which can be before the collector has
        // read the answer; the Flush after it makes SentCount final.
        Assert.True(server.WaitForEvents(10));
        Assert.True(collector.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "e" + i), server.Names);
        // How ten events fall into batches depends on when the sender wakes, so only the bounds
        // are checked: never empty, never more than three.
        Assert.All(server.Requests, r => Assert.InRange(JsonDocument.Parse(r.Body).RootElement.GetProperty("events").GetArrayLength(), 1, 3));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), server.Seqs);
        Assert.Equal(10, collector.SentCount);
    }

    [Fact]
    public void WithTheServerDownTheEventsWaitAndAllArriveOnceWhenItComesUp()
    {
        // The server has its URL but does not listen yet, so every post fails to connect.
        using var server = new Server("/events/", start: false);
        using var collector = Make(server.Url, NewFolder());
        for (int i = 1; i <= 7; i++) collector.Enqueue(Event("down" + i));
        // Flush returns false when the time runs out with events still queued.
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
        using var server = new Server("/events/");
        using (var first = Make(server.Url, folder))
        {
            first.Enqueue(Event("a"));
            first.Enqueue(Event("b"));
            Assert.True(first.Flush(TimeSpan.FromSeconds(5)));
        }
        server.Stop();
        using (var second = Make(server.Url, folder))
        {
            // Zero pending shows that the acknowledgement of a and b outlived the first collector.
            Assert.Equal(0, second.PendingCount);
            second.Enqueue(Event("c"));
            second.Enqueue(Event("d"));
            Assert.False(second.Flush(TimeSpan.FromMilliseconds(200)));
        }
        // a kill mid-write leaves half a line at the end of the queue: it was never queued, and is skipped
        File.AppendAllText(QueuePath(folder), "9\t{\"service\":\"gamean");
        server.Start();
        // The half line's number 9 does not count: the last whole line was d with 4, so e becomes
        // 5.
        using var third = Make(server.Url, folder);
        third.Enqueue(Event("e"));
        Assert.True(third.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, server.Names);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, server.Seqs);
    }

    [Fact]
    public void TornAndUnreadableQueueLinesAreSkippedWithOneLineAndTheRestIsSent()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath(folder))!);
        string Line(long seq, string name) => seq + "\t" + Encoding.UTF8.GetString(Event(name));
        // Five lines here are unusable: 2 with 3 stuck to its end, the one without a number, 4
        // whose JSON is an array and not an event object, 6 with its run of x, and the unfinished
        // 8. Events 1, 5 and 7 remain.
        File.WriteAllText(QueuePath(folder),
            Line(1, "first") +
            "2\t{\"service\":\"gamean" + Line(3, "lost-in-a-torn-line") + // a write cut short, then the next line behind it
            "not a queue line\n" +
            "4\t[1, 2]\n" +
            Line(5, "fifth") +
            "6\t" + new string('x', 100_000) + "\n" +
            Line(7, "seventh") +
            "8\t{\"serv"); // the end cut short
        // Made before the collector, because the queue is read and the skipped lines are reported
        // when the collector starts.
        using var warnings = new Warnings();
        using var server = StrictServer();
        using (var collector = Make(server.Url, folder))
        {
            collector.Enqueue(Event("new"));
            Assert.True(collector.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(new[] { "first", "fifth", "seventh", "new" }, server.Names);
        // The new event gets number 8, one after the last readable line; the torn line that began
        // with 8 does not use it up.
        Assert.Equal(new long[] { 1, 5, 7, 8 }, server.Seqs);
        // The strict server answers 400 to broken JSON, so nothing but 200 means that no torn line
        // was posted.
        Assert.All(server.Requests, r => Assert.Equal(200, r.Answered.Status));
        var line = Assert.Single(warnings.Lines);
        Assert.StartsWith("event collector skipped 5 torn or unreadable lines of its queue", line);
        // the file was rewritten with whole lines only
        Assert.All(File.ReadAllText(QueuePath(folder)).Split('\n').SkipLast(1), l => Assert.Contains('\t', l));
        Assert.EndsWith("\n", File.ReadAllText(QueuePath(folder)));
    }

    [Fact]
    public void AFullQueueDropsItsOldestWithOneLogLineInMemoryAndOnTheDisk()
    {
        using var warnings = new Warnings();
        var folder = NewFolder();
        using var server = new Server("/events/", start: false);
        using (var collector = Make(server.Url, folder, batch: 2, max: 10))
        {
            for (int i = 1; i <= 103; i++)
            {
                collector.Enqueue(Event("f" + i));
                int onDisk = File.ReadAllLines(QueuePath(folder)).Length;
                // The file may run a few lines past the limit of 10 before it is cut back, but
                // must not grow with the number of events.
                Assert.True(onDisk <= 13, $"{onDisk} lines on the disk after {i} events, with the limit at 10");
            }
            Assert.Equal(10, collector.PendingCount);
        }
        // 93 of the 103 events are dropped, yet the warning is logged once.
        Assert.Single(warnings.Lines, l => l.StartsWith("event collector queue is full"));
        server.Start();
        using var again = Make(server.Url, folder, batch: 2, max: 10);
        Assert.True(again.Flush(TimeSpan.FromSeconds(10)));
        // The ten newest survive the restart: 103 - 10 + 1 = 94, so f94 to f103.
        Assert.Equal(Enumerable.Range(94, 10).Select(i => "f" + i), server.Names);
    }

    /// <summary>
    /// Each row pairs an answer with text the warning must contain. The 307 leads to a path below
    /// /events/ that gives the same answer, so it loops until the redirect limit; the hang of 2 s
    /// outlasts the 0.3 s that the test allows a post.
    /// </summary>
    public static TheoryData<Server.Answer, string> HostileAnswers => new()
    {
        { Server.Redirect("file:///etc/passwd"), "redirected to 'file:///etc/passwd', which is not an http or https URL" },
        { Server.Redirect("ftp://127.0.0.1/events"), "not an http or https URL" },
        { Server.Redirect("/events/again", 307), "more than 3 redirects" },
        { Server.Status(301), "without a usable Location" },
        { Server.Status(500, "<html>down</html>"), "the collector answered 500" },
        { Server.Status(503), "the collector answered 503" },
        { Server.Status(408), "the collector answered 408" },
        { Server.Status(429), "the collector answered 429" },
        { Server.Hang(TimeSpan.FromSeconds(2)), "no answer within 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void AFailingOrHostileCollectorIsOneLineAndEverythingArrivesOnceItWorks(Server.Answer answer, string reason)
    {
        using var warnings = new Warnings();
        var folder = NewFolder();
        using var server = new Server("/events/") { Answers = answer };
        // The last argument is the time limit of one post, 300 ms, which the hanging answer is
        // measured against.
        using (var collector = new EventCollector(server.Url, folder, 3, 1000, TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(120), TimeSpan.FromMilliseconds(300)))
        {
            for (int i = 1; i <= 5; i++) collector.Enqueue(Event("h" + i));
            Assert.True(server.WaitForRequests(3));
            // a redirect loop is one post of several requests: the failure is known once the collector said so
            // (answering well earlier, the loop's last request went through)
            Assert.True(SpinWait.SpinUntil(() => warnings.Lines.Count > 0, TimeSpan.FromSeconds(10)), "no warning");
            // Failures leave the sender running and the queue whole; the batch is tried again
            // after each back-off.
            Assert.True(collector.IsSending);
            Assert.Equal(5, collector.PendingCount);
            server.Answers = Server.Ok();
            Assert.True(collector.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "h" + i), server.Names);
        // The retried events keep their first numbers, and none is taken twice.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, server.Seqs);
        var line = Assert.Single(warnings.Lines);
        Assert.StartsWith("event collector cannot send (", line);
        Assert.Contains(reason, line);
        // No file of refused batches: these answers, 408 and 429 among them, count as passing
        // trouble, unlike the 400 that sets a batch aside.
        Assert.False(File.Exists(Path.Combine(folder, EventCollector.FolderName, EventCollector.RejectedFile)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHugeAnswerIsNotRead(bool announceLength)
    {
        var folder = NewFolder();
        using var server = new Server("/events/") { Answers = Server.Huge(100L << 20, announceLength) };
        using var collector = Make(server.Url, folder);
        // Counts the allocations of the whole process, the test server's included, which is why
        // the limit below is 20 MB and not near zero.
        long allocated = GC.GetTotalAllocatedBytes();
        for (int i = 1; i <= 4; i++) collector.Enqueue(Event("big" + i));
        Assert.True(collector.Flush(TimeSpan.FromSeconds(10))); // a 200 is an acknowledgement, whatever its body
        Assert.Equal(4, collector.SentCount);
        // the 100 MB are not taken in (the server's own sending buffers are a few chunks)
        long taken = GC.GetTotalAllocatedBytes() - allocated;
        Assert.True(taken < 20 << 20, $"{taken >> 20} MB allocated while the collector answered 100 MB");
    }

    [Fact]
    public void ABatchRefusedWithA4xxIsSetAsideWithOneLineAndTheQueueGoesOn()
    {
        using var warnings = new Warnings();
        var folder = NewFolder();
        using var server = new Server("/events/");
        // The whole batch is refused if any event in it is the poisoned one, so its harmless
        // neighbour goes with it.
        server.AnswersBy = r => r.Text.Contains("poison") ? Server.Status(400, "bad event") : Server.Ok();
        // held back from the start until all are queued, so the batches are the pairs in order (a sender let go at
        // its start could take "a" alone before a hold set after it)
        using (var collector = Make(server.Url, folder, batch: 2, sending: false))
        {
            // With batches of two the pairs are a b, poison c, d e and poison f. The second and
            // fourth are refused, which leaves a, b, d and e on the server and four lines set
            // aside, two of them poison.
            foreach (var name in new[] { "a", "b", "poison", "c", "d", "e", "poison", "f" }) collector.Enqueue(Event(name));
            collector.SetSending(true);
            Assert.True(collector.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(new[] { "a", "b", "d", "e" }, server.Names.Take(4));
        Assert.DoesNotContain("poison", server.Names);
        var aside = File.ReadAllLines(Path.Combine(folder, EventCollector.FolderName, EventCollector.RejectedFile));
        Assert.Equal(4, aside.Length); // the two refused batches, whole
        Assert.Equal(2, aside.Count(l => l.Contains("poison")));
        // Two batches are refused, but only the first is logged.
        Assert.Equal("event collector: the collector refused a batch of 2 events (answer 400); it is set aside in " +
            Path.Combine(folder, EventCollector.FolderName, EventCollector.RejectedFile) + " and the queue goes on", Assert.Single(warnings.Lines));
        // nothing refused comes back after a restart
        using var again = Make(server.Url, folder);
        // Setting a batch aside also takes it off the queue for good, so the next start finds
        // nothing to send.
        Assert.Equal(0, again.PendingCount);
    }

    [Fact]
    public void ANewEventDoesNotShortenTheBackOff()
    {
        using var server = new Server("/events/") { Answers = Server.Status(500) };
        using var collector = Make(server.Url, NewFolder(), minBackoffMs: 200, maxBackoffMs: 800);
        collector.Enqueue(Event("first"));
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            // Waiting for the failed request first puts the ten new events into the back-off that
            // follows it.
            Assert.True(server.WaitForRequests(attempt));
            for (int i = 0; i < 10; i++) collector.Enqueue(Event($"during-{attempt}-{i}")); // every one of these used to wake the sender
        }
        var at = server.Requests.Select(r => r.At).ToList();
        // each wait is the back-off (200, 400, 800 ms, then capped), give or take a quarter
        var least = new[] { 150, 300, 600 };
        // Only lower bounds are checked, three quarters of 200, 400 and 800 ms; a busy machine may
        // make any wait longer.
        for (int k = 0; k < least.Length; k++)
            Assert.True((at[k + 1] - at[k]).TotalMilliseconds >= least[k], $"retry {k + 1} came {(at[k + 1] - at[k]).TotalMilliseconds:0} ms after the failure");
    }

    [Fact]
    public void AQuitAgainstACollectorThatNeverAnswersGivesThePostUpAndKeepsTheEventsForTheNextStart()
    {
        var folder = NewFolder();
        using var server = new Server("/events/") { Answers = Server.Hang() };
        // the post's own time limit is far longer than any quit may take
        var collector = new EventCollector(server.Url, folder, 3, 1000, TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(60));
        for (int i = 1; i <= 3; i++) collector.Enqueue(Event("q" + i));
        // Makes sure that a post is under way when the collector is disposed; otherwise the quit
        // would have nothing to give up.
        Assert.True(server.WaitForRequests(1));
        collector.Dispose(); // holds the quit at most a second, then gives the post up
        Assert.False(collector.IsSending);
        server.Answers = Server.Ok();
        // held back while it is counted: a sender let go at once may have posted them all to the working server
        using var next = Make(server.Url, folder, sending: false);
        // The abandoned post was never acknowledged, so all three events are still in the queue
        // file.
        Assert.Equal(3, next.PendingCount);
        next.SetSending(true);
        Assert.True(next.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "q1", "q2", "q3" }, server.Names);
    }

    [SmallDiskFact]
    public void ADiskThatFillsUpLeavesWholeLinesOnlyAndTheNextStartSendsThem()
    {
        using var disk = SmallDisk.TryMake(5)!;
        var filler = disk.Fill(2);
        using var warnings = new Warnings();
        // Not started until the first collector is gone, so nothing is acknowledged and taken off
        // the queue while the disk fills.
        using var server = StrictServer(start: false);
        int queued;
        using (var collector = Make(server.Url, disk.Folder))
        {
            // the install id takes a page, the queue the two left: it fills up in the middle of a line
            for (int i = 1; i <= 80; i++) collector.Enqueue(Event($"event-{i:000}-{new string('p', 100)}"));
            // A failed write costs the event its place on the disk, not in memory.
            Assert.Equal(80, collector.PendingCount); // still queued in memory
            // The write that ran out of room must not leave its half line behind, so the file
            // still ends with a newline.
            var text = File.ReadAllText(QueuePath(disk.Folder));
            Assert.EndsWith("\n", text);
            // The text ends with a newline, so the split gives one empty piece too many, hence the
            // minus one.
            queued = text.Split('\n').Length - 1;
            // Fewer than 80 proves that the disk did fill up; at least 40 proves that the queue
            // was being written until then.
            Assert.InRange(queued, 40, 79);
        }
        Assert.Single(warnings.Lines, l => l.StartsWith("event collector cannot queue its events on the disk (") && l.EndsWith("they are kept in memory for this run"));
        // Frees the room before the next start, which needs to write to the disk again.
        File.Delete(filler);
        server.Start();
        using (var next = Make(server.Url, disk.Folder))
            Assert.True(next.Flush(TimeSpan.FromSeconds(10)));
        // Exactly the lines that reached the disk are sent, numbered from 1 without a gap; the
        // events held only in memory ended with the first collector.
        Assert.Equal(Enumerable.Range(1, queued).Select(i => (long)i), server.Seqs);
        Assert.All(server.Requests, r => Assert.Equal(200, r.Answered.Status));
        Assert.DoesNotContain(warnings.Lines, l => l.Contains("unreadable"));
    }

    [Fact]
    public void TheSdkStartUpSendsTheLaunchEventsWhenACollectorUrlIsConfigured()
    {
        using var server = new Server("/events/");
        // The variable is read when the SDK starts, so it is set before the rig is made. It holds
        // for the whole process, so the finally clears it, or later rigs would post to this server
        // too.
        Environment.SetEnvironmentVariable(EventCollector.UrlVariable, server.Url.ToString());
        try
        {
            using var rig = new PublisherRig(Quillon.BrumeSDK.AdsMode.None, controller: false);
            Assert.NotNull(EventCollector.Current);
            // A first start reports five events, the two of the install among them.
            Assert.True(server.WaitForEvents(5));
            Assert.Equal(new[] { "FirstAppLaunch", "af_app_install2", "AppLaunch", "af_app_session", "ActivateApp" }, server.Names);
        }
        finally { Environment.SetEnvironmentVariable(EventCollector.UrlVariable, null); }
        // Started with the variable cleared, the SDK makes no collector at all.
        using var off = new PublisherRig(Quillon.BrumeSDK.AdsMode.None, controller: false);
        Assert.Null(EventCollector.Current);
    }
}
