using System.Globalization;
using System.Text.Json;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.Internal.Analytics;
using Quillon.Internal.Collector;
using Server = QuarryGuard.Testing.TestHttpServer;

namespace Publisher.Tests;

/// <summary>What a studio gets of each event (time, session, sequence), and the player's say over sharing it.</summary>
public class PlayDataTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A start of the SDK on <paramref name="dir"/>, sending to <paramref name="collector"/> when given.</summary>
    static PublisherRig Start(string dir, Server? collector = null, bool noAnalytics = false)
    {
        Environment.SetEnvironmentVariable(EventCollector.UrlVariable, collector?.Url.ToString());
        try { return new PublisherRig(AdsMode.None, controller: false, dataDir: dir, noAnalytics: noAnalytics); }
        finally { Environment.SetEnvironmentVariable(EventCollector.UrlVariable, null); }
    }

    static string Name(JsonElement e) => e.GetProperty("name").GetString()!;
    static long Seq(JsonElement e) => e.GetProperty("seq").GetInt64();
    static int Session(JsonElement e) => e.GetProperty("session").GetInt32();

    [Fact]
    public void EveryEventCarriesItsTimeItsSessionAndASequenceThatGrowsByOneAcrossStarts()
    {
        var dir = NewFolder();
        using var server = new Server("/events/");
        using (var first = Start(dir, server))
        {
            var lines = first.Events();
            Assert.Equal(5, lines.Count);
            foreach (var e in lines)
            {
                var text = e.GetProperty("time").GetString()!;
                var time = DateTime.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                Assert.InRange(time, DateTime.UtcNow.AddMinutes(-10), DateTime.UtcNow.AddMinutes(1));
            }
            Assert.All(lines, e => Assert.Equal(1, Session(e))); // the install's events belong to the first session too
            Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, lines.Select(Seq));
            // the collector gets the same lines
            Assert.True(server.WaitForEvents(5));
            Assert.Equal(lines.Select(e => e.GetRawText()), server.Events.Select(e => e.ev.GetRawText()));
        }
        using (var second = Start(dir))
        {
            var lines = second.Events().Skip(5).ToList();
            Assert.Equal(new long[] { 6, 7, 8 }, lines.Select(Seq));
            Assert.All(lines, e => Assert.Equal(2, Session(e)));
        }
        // the file gone, the preferences still know where the numbers were
        File.Delete(Path.Combine(dir, EventSink.FileName));
        using (var third = Start(dir))
            Assert.Equal(new long[] { 9, 10, 11 }, third.Events().Select(Seq));
        // the preferences gone, the file does
        File.Delete(Path.Combine(dir, "prefs.json"));
        using (var fourth = Start(dir))
            Assert.Equal(Enumerable.Range(12, 5).Select(i => (long)i), fourth.Events().Skip(3).Select(Seq));
    }

    /// <summary>
    /// Past its size the file moves to one older generation (replacing the one there) and a new file starts with a
    /// line saying so, the numbers going on; the collector's queue keeps and sends every event, those of before too.
    /// </summary>
    [Fact]
    public void PastItsSizeTheFileStartsAgainKeepingOneOlderGenerationAndTheCollectorLosesNothing()
    {
        var dir = NewFolder();
        using var server = new Server("/events/", start: false);
        using (Start(dir, server))
            Assert.Equal(5, EventCollector.Current!.PendingCount); // the first start's events, waiting for the collector
        // long play: the file grown to its bound (the lines as the sink writes them), a stale older generation beside it
        var path = Path.Combine(dir, EventSink.FileName);
        long seq = 5;
        using (var file = new FileStream(path, FileMode.Append))
            while (file.Length < EventSink.MaxFileBytes)
                file.Write(EventSink.Line("gameanalytics", "design", "played", 1f, null, DateTime.UtcNow, 1, ++seq));
        var full = File.ReadAllBytes(path);
        File.WriteAllText(path + EventSink.OlderSuffix, "stale\n");

        using var rig = Start(dir, server);
        Assert.Equal(full, File.ReadAllBytes(path + EventSink.OlderSuffix));
        var lines = rig.Events();
        var note = lines[0];
        Assert.Equal(("local", "file", "rotated"), (note.GetProperty("service").GetString(), note.GetProperty("kind").GetString(), Name(note)));
        Assert.Equal(EventSink.FileName + EventSink.OlderSuffix, note.GetProperty("fields").GetProperty("older").GetString());
        Assert.Equal(new[] { "AppLaunch", "af_app_session", "ActivateApp" }, lines.Skip(1).Select(Name));
        Assert.Equal(Enumerable.Range(1, 4).Select(i => seq + i), lines.Select(Seq));
        AnalyticsService.NewDesignEvent("after");
        Assert.Equal(5, rig.Events().Count); // the new file goes on, once

        var collector = EventCollector.Current!;
        Assert.Equal(9, collector.PendingCount);
        server.Start();
        Assert.True(collector.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "FirstAppLaunch", "af_app_install2", "AppLaunch", "af_app_session", "ActivateApp", "AppLaunch", "af_app_session", "ActivateApp", "after" },
            server.Names);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithSharingOffNothingIsRecordedOrSentTheFileSaysSoOnceAndSwitchingItOnSendsWhatWaited(bool byCommandLine)
    {
        var dir = NewFolder();
        using var server = new Server("/events/", start: false);
        using (Start(dir, server))
        {
            Assert.Equal(5, EventCollector.Current!.PendingCount); // queued while the collector is down
            if (!byCommandLine) PlayDataSharing.Set(false);
        }
        server.Start();
        using var rig = Start(dir, server, noAnalytics: byCommandLine);
        var collector = EventCollector.Current!;
        Assert.False(PlayDataSharing.IsOn);
        Assert.False(collector.Sending);
        AnalyticsService.NewDesignEvent("while-off");
        rig.Run(1f);
        Assert.False(collector.Flush(TimeSpan.FromMilliseconds(300)));
        Assert.Equal(0, server.RequestCount);
        Assert.Equal(5, collector.PendingCount);
        var after = rig.Events().Skip(5).ToList();
        var note = Assert.Single(after); // said once: when it went off, or at the start with it off
        Assert.Equal(("local", "sharing", "off"), (note.GetProperty("service").GetString(), note.GetProperty("kind").GetString(), Name(note)));
        Assert.Equal(byCommandLine ? 1 : 0, Prefs.GetInt(PlayDataSharing.PreferenceKey, 1)); // the command line is for its run only

        PlayDataSharing.Set(true);
        Assert.Equal(1, Prefs.GetInt(PlayDataSharing.PreferenceKey, 1));
        AnalyticsService.NewDesignEvent("after");
        Assert.True(collector.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "FirstAppLaunch", "af_app_install2", "AppLaunch", "af_app_session", "ActivateApp", "after" }, server.Names);
        Assert.Equal(new[] { "off", "on", "after" }, rig.Events().Skip(5).Select(Name));
    }
}
