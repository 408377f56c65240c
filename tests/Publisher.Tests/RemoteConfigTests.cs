/*
 * Checks how remote configuration reaches the static Advertisement settings from a debug list, a
 * local HTTP server or the cache file in the data folder. Rig starts the SDK with a URL, Config
 * adds and initialises an EasyRemoteConfig, and Settle lets the fetch end and its values be
 * applied; Start chains the three for tests that start the game again on one folder. Assertions on
 * fetched values belong after Settle, since before it the fetch may still be running. Creating and
 * disposing a rig both reset the Advertisement settings, so what survives from one start to the
 * next comes from the folder.
 */
using System.Text;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.Internal.Analytics;
using QuillonTools.BrumeManager;
using QuillonTools.EasyRemoteConfigs;
using Server = QuarryGuard.Testing.TestHttpServer;

namespace Publisher.Tests;

/// <summary>Remote configuration: the registry, the debug list, and the service against real local servers, good and bad.</summary>
public class RemoteConfigTests
{
    /// <summary>
    /// Gives a path with a new name at each call, so no two tests share a cache. The folder itself
    /// is not created here.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));

    /// <summary>A rig whose remote configuration comes from <paramref name="url"/>, with the controller's settings at their defaults.</summary>
    static PublisherRig Rig(string? url, string? dataDir = null, float timeout = 5f)
    {
        // The variable belongs to the whole process, so it is set just for the rig's constructor
        // and cleared in the finally block even if that throws; a later rig would otherwise start
        // with this URL. A null url leaves the variable unset, which is the case without remote
        // configuration.
        Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, url);
        try
        {
            return new PublisherRig(AdsMode.None, controller: false, dataDir: dataDir, settings: s => s.remoteConfigTimeout = timeout);
        }
        finally { Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, null); }
    }

    /// <summary>
    /// With this overload beside the one taking a string, a bare null would be ambiguous, which is
    /// why callers write (string?)null.
    /// </summary>
    static PublisherRig Rig(Server server, string? dataDir = null, float timeout = 5f) => Rig(server.Url.ToString(), dataDir, timeout);

    static EasyRemoteConfig Config(PublisherRig rig, bool forceDebug = false, params (string key, string value)[] debug)
    {
        var c = new SceneObject("Remote").AddComponent<EasyRemoteConfig>(e =>
        {
            // The debug values have to be in place before Initialize below, which applies them in
            // the same call when forceDebug is set.
            e.forceDebug = forceDebug;
            foreach (var (k, v) in debug) e.debugRemoteConfigs.Add(new RemoteConfig { key = k, value = v });
        });
        c.Initialize();
        return c;
    }

    /// <summary>Lets the fetch in progress end and its result be taken in on the main thread.</summary>
    static void Settle(PublisherRig rig)
    {
        // The 10 s limit is longer than the rig's default fetch timeout of 5 s, so a silent server
        // ends by its own timeout before this assertion fails. The frames are needed as well: the
        // end of the fetch alone does not change the settings.
        Assert.True(RemoteConfigService.WaitForFetch(TimeSpan.FromSeconds(10)));
        rig.Frames(2);
    }

    /// <summary>A start of the game against <paramref name="server"/> with the data folder <paramref name="dir"/>: the keeper, the fetch taken in.</summary>
    static PublisherRig Start(Server server, string dir, float timeout = 5f)
    {
        // Events are appended to this file, so without the deletion Reported would count those of
        // earlier starts too. The cache beside it stays. File.Delete accepts a missing file but
        // throws on a missing folder, hence the check.
        if (Directory.Exists(dir)) File.Delete(Path.Combine(dir, "analytics.jsonl")); // this start's events only
        var rig = Rig(server, dir, timeout);
        Config(rig);
        Settle(rig);
        return rig;
    }

    /// <summary>
    /// Keeps the failure messages readable, as some texts checked here could run to 60,000
    /// characters.
    /// </summary>
    static string Cut(string text) => text.Length <= 300 ? text : text[..300];

    static List<string> Reported(PublisherRig rig) => rig.DesignEvents().Where(n => n.StartsWith("EasyRemoteConfig:")).ToList();
    static List<string> Warnings(PublisherRig rig) => rig.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
    /// <summary>
    /// The order is InterEvery, AutoAdsEvery, AutoAds, AutoAdsForce; the defaults read (30, 30,
    /// true, true).
    /// </summary>
    static (int, int, bool, bool) Settings() => (Advertisement.showAdsEvery, Advertisement.autoAdsEvery, Advertisement.autoAdsEnable, Advertisement.autoAdsForceNoSleep);

    [Fact]
    public void TheDebugListSetsWhatItNamesAndReportsEverySetting()
    {
        using var rig = Rig((string?)null);
        Assert.False(RemoteConfigManager.settingsFetched);
        // The log below says 4 configs although the list has three entries: it counts the known
        // settings, not the list. AutoAdsEvery is missing from the list and is logged with its
        // default of 30, while AutoAds is logged with the refused text "no".
        Config(rig, forceDebug: true, ("InterEvery", "45"), ("AutoAds", "no"), ("Unknown", "1"));
        Assert.Equal(45, Advertisement.showAdsEvery);
        Assert.True(Advertisement.autoAdsEnable); // "no" is not a boolean: unchanged
        Assert.True(RemoteConfigManager.settingsFetched);
        Assert.Contains("[EasyRemoteConfig] Initialize on DEBUG with 4 remote configs", rig.Info);
        Assert.Contains("[EasyRemoteConfig] InterEvery -> 45", rig.Info);
        Assert.Contains("[EasyRemoteConfig] AutoAds -> no", rig.Info);
        Assert.Contains("[EasyRemoteConfig] AutoAdsEvery -> 30", rig.Info);
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData("True", true)]
    [InlineData("no", true)]
    public void ABooleanTakesTheStandardTextInAnyCaseAndRefusesAnythingElse(string text, bool expected)
    {
        using var rig = Rig((string?)null);
        // Starting from true, the "false" cases must change the setting, and "no" must leave it as
        // it was.
        Advertisement.autoAdsEnable = true;
        Config(rig, forceDebug: true, ("AutoAds", text));
        Assert.Equal(expected, Advertisement.autoAdsEnable);
    }

    [Fact]
    public void AWaiterBeforeTheFirstFetchRunsOnceAndOneAfterRunsAtOnce()
    {
        using var rig = Rig((string?)null);
        // Built without Config, because the first waiter has to be registered before Initialize
        // runs. The second Initialize must not run that waiter again, so early stays at 1.
        var c = new SceneObject("Remote").AddComponent<EasyRemoteConfig>(e => e.forceDebug = true);
        int early = 0, late = 0;
        c.WhenRemoteConfigFetched(() => early++);
        c.Initialize();
        c.Initialize();
        Assert.Equal(1, early);
        c.WhenRemoteConfigFetched(() => late++);
        Assert.Equal(1, late);
    }

    [Fact]
    public void RemoteValuesAreAppliedAndReportedInOrder()
    {
        // Mixes a number, a boolean and a number written as text; all three forms are accepted.
        using var server = new Server("/config/") { Answers = Server.Ok("""{"InterEvery": 45, "AutoAds": false, "AutoAdsEvery": "5", "$abTestingId": "ab1", "$abTestingVariantId": "B"}""") };
        using var rig = Rig(server);
        var c = Config(rig);
        Assert.False(c.isRemoteConfigFetched);
        Settle(rig);
        Assert.Equal((45, 5, false, true), Settings());
        // Four settings and one A/B line make five reports. AutoAdsForce is absent from the answer
        // and is still reported, with the value it has.
        Assert.Equal(new[]
        {
            "EasyRemoteConfig:RemoteConfigs:InterEvery:45",
            "EasyRemoteConfig:RemoteConfigs:AutoAds:False",
            "EasyRemoteConfig:RemoteConfigs:AutoAdsEvery:5",
            "EasyRemoteConfig:RemoteConfigs:AutoAdsForce:True",
            "EasyRemoteConfig:ABTesting:ab1:B",
        }, Reported(rig));
        Assert.True(RemoteConfigManager.settingsFetched);
        Assert.Contains("[EasyRemoteConfig] Initialize on GameAnalytics with 4 remote configs", rig.Info);
    }

    /// <summary>
    /// Pairs each answer with words the warning must contain. The 1.5 s hang outlasts the 0.5 s
    /// timeout of the test, and 200L &lt;&lt; 20 is 200 MB against a limit of 64 KB. Without an
    /// announced length, that limit has to be enforced on the bytes as they arrive. The redirect to
    /// /config/again gets the same answer again and so loops until the redirect limit.
    /// </summary>
    public static TheoryData<Server.Answer, string> BadAnswers => new()
    {
        { Server.Status(500, "{\"InterEvery\": 45}"), "answered 500" },
        { Server.Status(404), "answered 404" },
        { Server.Ok("<html>oops</html>"), "not JSON" },
        { Server.Garbage(), "not JSON" },
        { Server.Ok("[1, 2]"), "not a JSON object" },
        { Server.Hang(TimeSpan.FromSeconds(1.5)), "no answer within" },
        { Server.Huge(200L << 20), "more than the 64 KB allowed" },
        { Server.Huge(200L << 20, announceLength: false), "more than the 64 KB allowed" },
        { Server.Redirect("file:///etc/passwd"), "redirected to 'file:///etc/passwd', which is not an http or https URL" },
        { Server.Redirect("ftp://127.0.0.1/config"), "not an http or https URL" },
        { Server.Redirect("/config/again"), "more than 3 redirects" },
        { Server.Status(302), "without a usable Location" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerChangesNothingIsLoggedOnceAndTheSettingsCountAsFetchedWithTheirDefaults(Server.Answer answer, string reason)
    {
        using var server = new Server("/config/") { Answers = answer };
        using var rig = Rig(server, timeout: 0.5f);
        var c = Config(rig);
        Settle(rig);
        Assert.Equal((30, 30, true, true), Settings());
        // nothing will come: the level-start wait ends with the defaults
        Assert.True(c.isRemoteConfigFetched);
        Assert.True(RemoteConfigManager.settingsFetched);
        Assert.Empty(Reported(rig));
        RemoteConfigService.Fetch(); // the same failure again is not logged again
        Settle(rig);
        var line = Assert.Single(Warnings(rig));
        Assert.StartsWith("remote configuration not fetched (", line);
        Assert.Contains(reason, line);
        Assert.True(line.Length < 300, line);
        // Two fetches are counted, so the single warning comes from the second failure being kept
        // quiet, not from a second fetch that never ran.
        Assert.Equal(2, RemoteConfigService.Counts.fetches);
        Assert.False(File.Exists(Path.Combine(rig.Host.DataPath, RemoteConfigService.CacheFile)));
    }

    [Fact]
    public void RedirectsToHttpAreFollowed()
    {
        using var server = new Server("/config/");
        // The first redirect is relative and the second absolute. Two hops stay within the limit
        // of 3.
        server.AnswersBy = r => r.Path switch
        {
            "/config/" => Server.Redirect("/config/moved", 301),
            "/config/moved" => Server.Redirect($"http://127.0.0.1:{server.Port}/config/final", 307),
            _ => Server.Ok("""{"InterEvery": 44}"""),
        };
        using var rig = Rig(server);
        Config(rig);
        Settle(rig);
        Assert.Equal(44, Advertisement.showAdsEvery);
        Assert.Equal(new[] { "/config/", "/config/moved", "/config/final" }, server.Requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/config")]
    [InlineData("not a url")]
    public void AnUrlThatIsNotHttpIsOneLineAndTheDefaultsStay(string url)
    {
        using var rig = Rig(url);
        var c = Config(rig);
        // No Settle here: the URL is refused without a fetch to wait for, and the defaults count
        // as fetched.
        rig.Frames(2);
        var line = Assert.Single(Warnings(rig));
        Assert.Equal($"remote configuration off: '{url}' is not an http or https URL", line);
        Assert.True(c.isRemoteConfigFetched);
        Assert.Equal((30, 30, true, true), Settings());
    }

    [Fact]
    public void WithoutAnUrlTheSettingsCountAsFetchedWithTheDefaultsAndTheLevelStartWaitsForNothing()
    {
        using var rig = Rig((string?)null);
        var manager = new SceneObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
        // Taken before the first OnLevelStart, so the difference later is the number of waits
        // begun: 13 calls, one routine. The wait has nothing to end it until Config initialises a
        // component.
        int routines = rig.Host.Routines.Count;
        manager.OnLevelStart();
        rig.Frames(3);
        Assert.False(RemoteConfigManager.settingsFetched);
        for (int i = 0; i < 12; i++) manager.OnLevelStart();
        Assert.Equal(routines + 1, rig.Host.Routines.Count); // one wait, however many levels start
        var c = Config(rig);
        rig.Frames(1);
        Assert.True(c.isRemoteConfigFetched);
        Assert.True(RemoteConfigManager.settingsFetched);
        Assert.False(manager.IsWaiting);
        manager.OnLevelStart();
        Assert.False(manager.IsWaiting);
        Assert.Equal((30, 30, true, true), Settings());
        Assert.Empty(Reported(rig));
        Assert.Single(rig.Info, l => l == "[EasyRemoteConfig] Remote configs fetched");
        Assert.Empty(Warnings(rig));
    }

    [Theory]
    [InlineData("InterEvery", "-100000", "is out of range (0 to 86400)")]
    [InlineData("InterEvery", "86401", "is out of range (0 to 86400)")]
    [InlineData("AutoAdsEvery", "-5", "is out of range (0 to 86400)")]
    [InlineData("AutoAdsEvery", "2.5", "is not a Int value")]
    [InlineData("AutoAdsEvery", "99999999999", "is not a Int value")]
    [InlineData("AutoAds", "1", "is not a Bool value")]
    public void AValueOutsideItsRangeOrOfTheWrongTypeIsRefusedWithTheKeyAndTheReason(string key, string text, string reason)
    {
        // In a string opened with $$, double braces insert a value and single ones are literal
        // JSON. The text is sent in quotes, so 99999999999, beyond the int maximum of 2147483647,
        // is refused as not an Int and not as out of range.
        using var server = new Server("/config/") { Answers = Server.Ok($$"""{"{{key}}": "{{text}}", "AutoAdsForce": false}""") };
        using var rig = Rig(server);
        Config(rig);
        Settle(rig);
        Assert.Equal((30, 30, true, false), Settings()); // the good key of the same answer is taken
        Assert.Equal($"[EasyRemoteConfig] {key}: \"{text}\" {reason}; the setting keeps {(key == "AutoAds" ? "True" : "30")}", Assert.Single(Warnings(rig)));
        Assert.Contains($"EasyRemoteConfig:RemoteConfigs:{key}:{text}", Reported(rig)); // still reported as received
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("86400", 86400)]
    public void TheEndsOfARangeAreTaken(string text, int expected)
    {
        // Both ends belong to the range: 86400 is taken here, while 86401 is refused in the test
        // above.
        using var server = new Server("/config/") { Answers = Server.Ok($$"""{"InterEvery": {{text}}, "AutoAdsEvery": {{text}}}""") };
        using var rig = Rig(server);
        Config(rig);
        Settle(rig);
        Assert.Equal((expected, expected), (Advertisement.showAdsEvery, Advertisement.autoAdsEvery));
        Assert.Empty(Warnings(rig));
    }

    [Fact]
    public void ALongValueAndThousandsOfUnknownKeysAreRefusedInAFewShortLinesAndNeverCached()
    {
        // The 60,000 digits and 300 extra keys come to about 63,200 bytes, just under the 64 KB
        // (65,536 bytes) allowed. The document itself is therefore accepted and the refusals
        // happen key by key; a longer one would be turned down whole and AutoAdsEvery would not
        // become 12.
        var body = new StringBuilder("{\"InterEvery\": \"").Append('9', 60_000).Append("\", \"AutoAdsEvery\": 12");
        for (int i = 0; i < 300; i++) body.Append($", \"k{i}\": 1");
        body.Append('}');
        using var server = new Server("/config/") { Answers = Server.Ok(body.ToString()) };
        using var rig = Rig(server);
        Config(rig);
        Settle(rig);
        Assert.Equal((30, 12), (Advertisement.showAdsEvery, Advertisement.autoAdsEvery));
        var warnings = Warnings(rig);
        // One line for the refused value and one for all 300 unknown keys, of which the first
        // three are named.
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("[EasyRemoteConfig] InterEvery: \"9999", warnings[0]);
        Assert.Equal("[EasyRemoteConfig] 300 unknown keys in the remote configuration are ignored: \"k0\", \"k1\", \"k2\", ...", warnings[1]);
        Assert.All(rig.LogLines, l => Assert.True(l.Message.Length < 300, Cut(l.Message)));
        Assert.All(Reported(rig), e => Assert.True(e.Length < 150, Cut(e)));
        var cache = File.ReadAllText(Path.Combine(rig.Host.DataPath, RemoteConfigService.CacheFile));
        Assert.True(cache.Length < 1000, Cut(cache));
        // The cache holds accepted values as text, so the number 12 is stored as "12" and the
        // refused InterEvery is left out.
        Assert.Contains("\"AutoAdsEvery\": \"12\"", cache);
        Assert.DoesNotContain("InterEvery", cache);
    }

    [Fact]
    public void ACacheFarLargerThanADocumentIsDeletedUnread()
    {
        var dir = NewFolder();
        Directory.CreateDirectory(dir);
        var cache = Path.Combine(dir, RemoteConfigService.CacheFile);
        // About 200,030 bytes, which divided by 1024 gives the 195 KB in the warning. The server
        // answers 503, so a changed InterEvery could only have come from this file.
        File.WriteAllText(cache, "{\"values\": {\"InterEvery\": \"" + new string('9', 200_000) + "\"}}");
        using var server = new Server("/config/") { Answers = Server.Status(503) };
        using var rig = Rig(server, dir);
        var c = Config(rig);
        Settle(rig);
        Assert.False(File.Exists(cache));
        Assert.Contains(Warnings(rig), l => l.StartsWith($"remote configuration cache {cache} is 195 KB"));
        Assert.True(c.isRemoteConfigFetched);
        Assert.Equal(30, Advertisement.showAdsEvery);
    }

    [Fact]
    public void AnUnchangedDocumentIsAnsweredNotModifiedAndNotAppliedAgain()
    {
        using var server = new Server("/config/") { Answers = Server.Ok("""{"InterEvery": 40}""", etag: "\"v1\"") };
        using var rig = Rig(server);
        Config(rig);
        Settle(rig);
        Assert.Equal(40, Advertisement.showAdsEvery);
        int reported = Reported(rig).Count;
        Advertisement.showAdsEvery = 31; // anything set since stays: nothing is re-applied
        RemoteConfigService.Fetch();
        Settle(rig);
        // Counts is (fetches, notModified): the first fetch brought the document, the second was
        // told it had not changed. The 31 set in between would be back at 40 had the document been
        // applied again.
        Assert.Equal((2, 1), RemoteConfigService.Counts);
        Assert.Equal(31, Advertisement.showAdsEvery);
        Assert.Equal(reported, Reported(rig).Count);
    }

    [Fact]
    public void EachKeyKeepsItsLastValidValueAcrossStartsWhateverALaterAnswerSays()
    {
        var dir = NewFolder();
        using var server = new Server("/config/") { Answers = Server.Ok("""{"InterEvery": 50, "AutoAdsEvery": 7, "AutoAds": false}""") };
        // The rig is disposed at once, ending the first start before the next one opens the same
        // folder.
        using (Start(server, dir)) Assert.Equal((50, 7, false, true), Settings());

        // the next answer gets two keys wrong, drops one and changes the fourth
        server.Answers = Server.Ok("""{"InterEvery": "soon", "AutoAdsEvery": -5, "AutoAdsForce": false}""");
        using (var second = Start(server, dir))
        {
            // "soon" and -5 are refused, so 50 and 7 stay; AutoAds is absent and keeps its false;
            // AutoAdsForce takes the new false. The two refusals are the two warnings.
            Assert.Equal((50, 7, false, false), Settings());
            Assert.Equal(2, Warnings(second).Count);
        }

        // then the server is down: the last valid value of every key is in force
        server.Stop();
        // Rig and Config instead of Start, because the checks that follow must come before Settle:
        // the cached values are in force as soon as Initialize returns. The same check after
        // Settle shows that the failed fetch does not bring the defaults back.
        using var third = Rig(server, dir, timeout: 1f);
        var c = Config(third);
        Assert.True(c.isRemoteConfigFetched);
        Assert.Equal((50, 7, false, false), Settings());
        Settle(third);
        Assert.Equal((50, 7, false, false), Settings());
        Assert.Single(Warnings(third), l => l.StartsWith("remote configuration not fetched"));
    }

    [Fact]
    public void AStartWithACacheAppliesEachDocumentOnce()
    {
        var dir = NewFolder();
        using var server = new Server("/config/") { Answers = Server.Ok("""{"InterEvery": 50, "$abTestingId": "t", "$abTestingVariantId": "A"}""", etag: "\"v1\"") };
        using (Start(server, dir)) { }

        // the cache is taken in at start and the server says it has not changed: one application
        using (var second = Start(server, dir))
        {
            Assert.Equal(50, Advertisement.showAdsEvery);
            // One application makes five reports, four settings and the A/B line; applying both
            // the cache and the unchanged answer would make ten.
            Assert.Equal(5, Reported(second).Count);
            Assert.Single(second.Info, l => l == "[EasyRemoteConfig] Remote configs fetched");
            // The server's 2 requests span both starts, and one of them was answered as not
            // modified.
            Assert.Equal((2, 1), (server.RequestCount, RemoteConfigService.Counts.notModified));
        }

        // a changed document is a second one, applied once more
        server.Answers = Server.Ok("""{"InterEvery": 60}""", etag: "\"v2\"");
        using var third = Start(server, dir);
        Assert.Equal(60, Advertisement.showAdsEvery);
        // The cached document is applied first and the changed one after it, with five reports
        // each.
        Assert.Equal(10, Reported(third).Count);
        Assert.Equal(2, third.Info.Count(l => l == "[EasyRemoteConfig] Remote configs fetched"));
    }

    [Fact]
    public void RemoteAutoAdsEveryFiveSecondsBringAutoInterstitialsAfterFiveSecondsWithoutATouch()
    {
        using var server = new Server("/config/") { Answers = Server.Ok("""{"AutoAds": true, "AutoAdsEvery": 5}""") };
        // The Rig helper starts without ads or controller, and both are needed here, so the
        // variable is set and cleared by hand in the same way.
        Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, server.Url.ToString());
        PublisherRig rig;
        try { rig = new PublisherRig(configure: a => a.showBannerAtStart = false); }
        finally { Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, null); }
        using (rig)
        {
            Config(rig);
            Settle(rig);
            Assert.Equal(5, Advertisement.autoAdsEvery);
            // Longer than the rig's default interstitial delay of 30 s, so from here on only the 5
            // s without a touch hold an ad back.
            rig.Run(31f); // the first ad gap after start
            rig.Ads!.SetAutoAds(true, "remote");
            // Those 5 s run from SetAutoAds, not from the start: after 31 s without a touch there
            // is still no card at 4.5 s, and there is one at 5.5 s.
            rig.Run(4.5f);
            Assert.Null(rig.Card);
            rig.Run(1f);
            Assert.NotNull(rig.Card); // 5 s without a touch
            rig.Run(3.1f);
            rig.CloseCard();
            // Stops 1 s short of the 30 s gap, so the touch comes while an ad is still barred.
            // Then 2 s bring the gap to 31 s with 2 s since the touch, too few; 3.5 s more make
            // 5.5 s and the second card appears.
            rig.Run(29f);
            Input.Synthetic.Touch(0, new System.Numerics.Vector2(100, 100)); // just before the ad gap opens
            rig.Frames(1);
            Input.Synthetic.Release(0);
            rig.Run(2f);
            Assert.Null(rig.Card); // the gap is open now, but the touch was 2 s ago
            rig.Run(3.5f);
            Assert.NotNull(rig.Card);
            // The placement in the event is the name given to SetAutoAds, and the count matches
            // the two cards seen.
            Assert.Equal(2, rig.AdEstimations().Count(n => n == "AdsEstimation:Interstitial:Placement:remote:Show"));
        }
    }
}
