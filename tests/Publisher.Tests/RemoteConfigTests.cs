/*
 * Exercises remote configuration from start-up to applied values, fed either by a debug list or by
 * an HTTP listener on the loopback address. A test builds a rig with Rig, adds the component with
 * Config, lets the fetch finish with Settle, then checks the static Advertisement settings, the
 * reported events and the log. The server's address travels through an environment variable that
 * is set only while the rig is being constructed, so the rig has to come before the component. The
 * settings and the service's counts are static, and the tests expect them to be at their defaults
 * once a new rig exists.
 */
using System.Net;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.Internal.Analytics;
using QuillonTools.BrumeManager;
using QuillonTools.EasyRemoteConfigs;

namespace Publisher.Tests;

/// <summary>Remote configuration: the registry, the debug list, and the service against a real local HTTP server.</summary>
public class RemoteConfigTests
{
    /// <summary>A remote configuration server on a free port: answers with the set status, body and ETag, after a delay.</summary>
    sealed class ConfigServer : IDisposable
    {
        readonly HttpListener _listener = new();
        public readonly int Port = CollectorServer.FreePort();
        /// <summary>
        /// The answer fields are volatile because the test's thread writes them while the listener
        /// loop reads them on a pool thread. Object initializers run after the constructor has
        /// started the loop, so a body is set while the server is already listening, but before a
        /// rig exists to ask for it.
        /// </summary>
        public volatile int Status = 200;
        public volatile string Body = "{}";
        public volatile string? ETag;
        public volatile int DelayMs;
        public int Requests;
        /// <summary>
        /// One string serves as both listener prefix and request address; HttpListener refuses a
        /// prefix that does not end in a slash.
        /// </summary>
        public string Url => $"http://127.0.0.1:{Port}/config/";

        public ConfigServer()
        {
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // The loop takes one request at a time, so a delayed answer also holds up the request
            // behind it. Start has already run, so a request that arrives before the loop does
            // waits in the listener's queue.
            Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes the pending wait throw, and that is how the loop
                    // ends on Dispose.
                    try { ctx = await _listener.GetContextAsync(); } catch { return; }
                    Interlocked.Increment(ref Requests);
                    if (DelayMs > 0) await Task.Delay(DelayMs);
                    // A client that gave up during the delay can make the write fail; swallowing
                    // the exception keeps the loop alive for the next request.
                    try
                    {
                        // Read once, so the comparison and the header sent back use the same tag
                        // even if the test changes it in between.
                        var etag = ETag;
                        // A matching tag wins over Status and Body: the answer is 304 with no
                        // content.
                        if (etag != null && ctx.Request.Headers["If-None-Match"] == etag) ctx.Response.StatusCode = 304;
                        else
                        {
                            ctx.Response.StatusCode = Status;
                            if (etag != null) ctx.Response.Headers["ETag"] = etag;
                            var bytes = System.Text.Encoding.UTF8.GetBytes(Body);
                            await ctx.Response.OutputStream.WriteAsync(bytes);
                        }
                        ctx.Response.Close();
                    }
                    catch (Exception) { }
                }
            });
        }

        public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { } }
    }

    /// <summary>A rig whose remote configuration comes from <paramref name="url"/>, with the controller's settings at their defaults.</summary>
    static PublisherRig Rig(string? url, string? dataDir = null, float timeout = 5f)
    {
        // The variable belongs to the whole process, so the finally block removes it again even if
        // the constructor throws; otherwise a later rig could pick up this address. A null url
        // also removes it, which gives a rig without a server.
        Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, url);
        try
        {
            return new PublisherRig(AdsMode.None, controller: false, dataDir: dataDir, settings: s => s.remoteConfigTimeout = timeout);
        }
        finally { Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, null); }
    }

    /// <summary>
    /// Adds the component and initialises it at once. The flag and the debug entries are filled in
    /// by the AddComponent callback, because Initialize must find them in place; without forceDebug
    /// the values have to come from the service.
    /// </summary>
    static EasyRemoteConfig Config(PublisherRig rig, bool forceDebug = false, params (string key, string value)[] debug)
    {
        var c = new SceneObject("Remote").AddComponent<EasyRemoteConfig>(e =>
        {
            e.forceDebug = forceDebug;
            foreach (var (k, v) in debug) e.debugRemoteConfigs.Add(new RemoteConfig { key = k, value = v });
        });
        c.Initialize();
        return c;
    }

    /// <summary>Lets the fetch in progress end and its result be taken in on the main thread.</summary>
    static void Settle(PublisherRig rig)
    {
        // The wait covers only the fetch itself; the frames after it let the main thread apply the
        // result. Ten seconds is longer than the default timeout of 5 s, so a fetch that times out
        // still ends within the wait.
        Assert.True(RemoteConfigService.WaitForFetch(TimeSpan.FromSeconds(10)));
        rig.Frames(2);
    }

    /// <summary>
    /// Keeps the order in which the events were raised, which lets a test compare the whole list.
    /// </summary>
    static List<string> Reported(PublisherRig rig) => rig.DesignEvents().Where(n => n.StartsWith("EasyRemoteConfig:")).ToList();

    [Fact]
    public void TheDebugListSetsWhatItNamesAndReportsEverySetting()
    {
        using var rig = Rig(null);
        Assert.False(RemoteConfigManager.settingsFetched);
        Config(rig, forceDebug: true, ("InterEvery", "45"), ("AutoAds", "no"), ("Unknown", "1"));
        Assert.Equal(45, Advertisement.showAdsEvery);
        Assert.True(Advertisement.autoAdsEnable); // "no" is not a boolean: unchanged
        Assert.True(RemoteConfigManager.settingsFetched);
        // The count is of settings, not of debug entries: three entries are given, one of them
        // unknown, yet four settings are reported. A refused text such as "no" is logged as given,
        // and a setting the list leaves out is logged with its current value, here 30.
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
        using var rig = Rig(null);
        // Starting from true makes a refusal visible: "no" must leave true standing, while "false"
        // must change it.
        Advertisement.autoAdsEnable = true;
        Config(rig, forceDebug: true, ("AutoAds", text));
        Assert.Equal(expected, Advertisement.autoAdsEnable);
    }

    [Fact]
    public void AWaiterBeforeTheFirstFetchRunsOnceAndOneAfterRunsAtOnce()
    {
        using var rig = Rig(null);
        var c = new SceneObject("Remote").AddComponent<EasyRemoteConfig>(e => e.forceDebug = true);
        int early = 0, late = 0;
        c.WhenRemoteConfigFetched(() => early++);
        c.Initialize();
        // The second call would run the early waiter again if it were still registered; the count
        // has to stay at 1.
        c.Initialize();
        Assert.Equal(1, early);
        c.WhenRemoteConfigFetched(() => late++);
        Assert.Equal(1, late);
    }

    [Fact]
    public void RemoteValuesAreAppliedAndReportedInOrder()
    {
        // The body mixes JSON types on purpose: the string "5" must be read as the integer 5.
        // AutoAdsForce is missing, so it keeps its value True and is still reported. The two keys
        // starting with a dollar sign become the single ABTesting event instead of settings.
        using var server = new ConfigServer { Body = """{"InterEvery": 45, "AutoAds": false, "AutoAdsEvery": "5", "$abTestingId": "ab1", "$abTestingVariantId": "B"}""" };
        using var rig = Rig(server.Url);
        var c = Config(rig);
        // No frame has run since Initialize, so no answer can have been taken in yet.
        Assert.False(c.isRemoteConfigFetched);
        Settle(rig);
        Assert.Equal(45, Advertisement.showAdsEvery);
        Assert.False(Advertisement.autoAdsEnable);
        Assert.Equal(5, Advertisement.autoAdsEvery);
        Assert.True(Advertisement.autoAdsForceNoSleep);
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
    /// The cases are an error status with an otherwise valid body, text that is not JSON, JSON of
    /// the wrong shape, and an answer after 1500 ms against a timeout of 0.5 s. Where the body does
    /// hold 45, the setting staying at 30 proves that the body was not used.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"InterEvery\": 45}", 0, "answered 500")]
    [InlineData(200, "<html>oops</html>", 0, "not JSON")]
    [InlineData(200, "[1, 2]", 0, "not a JSON object")]
    [InlineData(200, "{\"InterEvery\": 45}", 1500, "no answer within")]
    public void ABadAnswerChangesNothingAndIsLoggedOnce(int status, string body, int delayMs, string reason)
    {
        using var server = new ConfigServer { Status = status, Body = body, DelayMs = delayMs };
        using var rig = Rig(server.Url, timeout: 0.5f);
        var c = Config(rig);
        Settle(rig);
        Assert.Equal(30, Advertisement.showAdsEvery);
        Assert.False(c.isRemoteConfigFetched);
        RemoteConfigService.Fetch(); // the same failure again is not logged again
        Settle(rig);
        Assert.Single(rig.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains(reason));
        // Failed fetches count too: one from the set-up and one from the explicit call.
        Assert.Equal(2, RemoteConfigService.Counts.fetches);
    }

    [Fact]
    public void AValueOfTheWrongTypeOrAnUnknownKeyLeavesTheValidOnesAndIsLoggedOnceWithTheKey()
    {
        using var server = new ConfigServer { Body = """{"InterEvery": "soon", "AutoAdsEvery": 12, "Colour": "red"}""" };
        using var rig = Rig(server.Url);
        Config(rig);
        Settle(rig);
        Assert.Equal(30, Advertisement.showAdsEvery);
        Assert.Equal(12, Advertisement.autoAdsEvery);
        Assert.Contains("EasyRemoteConfig:RemoteConfigs:InterEvery:soon", Reported(rig)); // still reported as received
        Assert.Single(rig.LogLines, l => l.Message.Contains("InterEvery: \"soon\" is not a Int"));
        Assert.Single(rig.LogLines, l => l.Message.Contains("unknown key \"Colour\""));
    }

    [Fact]
    public void AnUnchangedDocumentIsAnsweredNotModifiedAndNotAppliedAgain()
    {
        using var server = new ConfigServer { Body = """{"InterEvery": 40}""", ETag = "\"v1\"" };
        using var rig = Rig(server.Url);
        Config(rig);
        Settle(rig);
        Assert.Equal(40, Advertisement.showAdsEvery);
        int reported = Reported(rig).Count;
        // 31 is neither the default 30 nor the served 40, so a second application would show up as
        // 40.
        Advertisement.showAdsEvery = 31; // anything set since stays: nothing is re-applied
        RemoteConfigService.Fetch();
        Settle(rig);
        Assert.Equal((2, 1), RemoteConfigService.Counts);
        Assert.Equal(31, Advertisement.showAdsEvery);
        Assert.Equal(reported, Reported(rig).Count);
    }

    [Fact]
    public void TheLastValuesReceivedAreAppliedAtTheNextStartWithTheServerDown()
    {
        // A fresh folder, shared by both rigs, is the only thing that carries values from the
        // first start to the second, and its random name keeps out values from earlier runs.
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        string url;
        using (var server = new ConfigServer { Body = """{"InterEvery": 50, "AutoAdsEvery": 7}""" })
        {
            url = server.Url;
            // Declared inside the server's block, so the rig is disposed before the server, and
            // both are gone before the second rig starts.
            using var first = Rig(url, dir);
            Config(first);
            Settle(first);
            Assert.Equal(50, Advertisement.showAdsEvery);
        }
        using var second = Rig(url, dir, timeout: 1f); // nothing listens any more
        Assert.True(RemoteConfigService.IsRemoteConfigsReady());
        var c = Config(second);
        // Checked before Settle: the stored values are applied by Initialize itself, without
        // waiting for the fetch that is going to fail.
        Assert.Equal(50, Advertisement.showAdsEvery);
        Assert.Equal(7, Advertisement.autoAdsEvery);
        Assert.True(c.isRemoteConfigFetched);
        Settle(second);
        Assert.Equal(50, Advertisement.showAdsEvery);
        Assert.Single(second.LogLines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("remote configuration not fetched"));
    }

    [Fact]
    public void TheLevelStartWaitEndsOnceValuesAreIn()
    {
        using var rig = Rig(null);
        var manager = new SceneObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
        Assert.Same(manager, RemoteConfigManager.Instance);
        manager.OnLevelStart();
        rig.Frames(3);
        Assert.False(RemoteConfigManager.settingsFetched);
        // An empty debug list is enough to mark the settings as fetched and so end the wait.
        Config(rig, forceDebug: true);
        rig.Frames(1);
        Assert.True(RemoteConfigManager.settingsFetched);
    }

    [Fact]
    public void RemoteAutoAdsEveryFiveSecondsBringAutoInterstitialsAfterFiveSecondsWithoutATouch()
    {
        using var server = new ConfigServer { Body = """{"AutoAds": true, "AutoAdsEvery": 5}""" };
        // The Rig helper leaves the controller out, and this test needs it for rig.Ads, so the
        // variable is set and cleared by hand here.
        Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, server.Url);
        PublisherRig rig;
        try { rig = new PublisherRig(configure: a => a.showBannerAtStart = false); }
        finally { Environment.SetEnvironmentVariable(RemoteConfigService.UrlVariable, null); }
        using (rig)
        {
            Config(rig);
            Settle(rig);
            Assert.Equal(5, Advertisement.autoAdsEvery);
            rig.Run(31f); // the first ad gap after start
            rig.Ads!.SetAutoAds(true, "remote");
            // 4.5 s stays below the 5 s limit; the next second takes it to 5.5 s and the ad
            // appears.
            rig.Run(4.5f);
            Assert.Null(rig.Card);
            rig.Run(1f);
            Assert.NotNull(rig.Card); // 5 s without a touch
            rig.Run(3.1f);
            rig.CloseCard();
            // 29 s after the card closes, about one second of the 30 s gap is left. The touch
            // falls there, so 2 s later the gap is open but the idle time is too short; another
            // 3.5 s makes it about 5.5 s.
            rig.Run(29f);
            Input.Synthetic.Touch(0, new System.Numerics.Vector2(100, 100)); // just before the ad gap opens
            rig.Frames(1);
            Input.Synthetic.Release(0);
            rig.Run(2f);
            Assert.Null(rig.Card); // the gap is open now, but the touch was 2 s ago
            rig.Run(3.5f);
            Assert.NotNull(rig.Card);
            Assert.Equal(2, rig.AdEstimations().Count(n => n == "AdsEstimation:Interstitial:Placement:remote:Show"));
        }
    }
}
