using System.Text.Json;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.Internal;
using Quillon.Internal.Advertisement;
using QuillonTools.BrumeManager;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.TouchInput;

namespace Publisher.Tests;

/// <summary>
/// A headless host with the publisher layer started as the game starts it: configuration assets registered, a
/// touch handler, the SDK root with the chosen ad network, and (unless asked not to) the advertisement controller
/// with its loading background, initialised. Log lines are collected.
/// </summary>
public sealed class PublisherRig : IDisposable
{
    public readonly GameHost Host;
    public readonly List<LogEntry> LogLines = new();
    public Advertisement? Ads;
    public readonly GameInfos Settings;
    public readonly QuillonCustomConstants Constants;

    public PublisherRig(AdsMode ads = AdsMode.Debug, float fillRate = 1f, float loadDelay = 0f, BuildTypes? build = BuildTypes.Development,
        bool controller = true, int bannerHeight = 80, int? interstitialDelay = 30, Action<Advertisement>? configure = null,
        string? dataDir = null, bool registerConstants = true, Action<GameInfos>? settings = null, bool noAnalytics = false)
    {
        var options = HostOptions.ForTests();
        if (dataDir != null) options.DataDir = dataDir;
        Host = new GameHost(options);
        Log.Logged += OnLog;
        Advertisement.ResetSettings();
        Settings = DataAsset.Create<GameInfos>(GameInfos.ResourceName);
        Settings.debugAdsFillRate = fillRate;
        Settings.debugAdsLoadDelay = loadDelay;
        settings?.Invoke(Settings);
        Assets.Register(GameInfos.ResourceName, Settings);
        Constants = DataAsset.Create<QuillonCustomConstants>(QuillonCustomConstants.ResourceName);
        Constants.BannerHeight = bannerHeight;
        if (interstitialDelay.HasValue) Constants.InterstitialDelay = interstitialDelay.Value;
        if (registerConstants) Assets.Register(QuillonCustomConstants.ResourceName, Constants);
        if (build.HasValue) BuildSetting.Make(Platforms.Android, build.Value, "1.0.0", "1").Initialize();
        new SceneObject("Touch").AddComponent<TouchInputHandler>(h =>
        {
            h.Settings = DataAsset.Create<TouchManagerSettings>("touch");
            h.autoEnabledOnStart = true;
        });
        QuillonSDK.StartUp(ads, noAnalytics);
        if (controller)
        {
            Ads = AdvertisementObjects.Build(configure);
            Ads.Initialize();
        }
    }

    void OnLog(LogEntry e) { lock (LogLines) LogLines.Add(e); }

    public IEnumerable<string> Info => LogLines.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>The controller's trail, without its prefix.</summary>
    public List<string> Trail => Info.Where(l => l.StartsWith(Advertisement.LogPrefix)).Select(l => l[Advertisement.LogPrefix.Length..]).ToList();

    public void Run(float seconds) => Host.RunSeconds(seconds);
    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Every line of analytics.jsonl so far.</summary>
    public List<JsonElement> Events()
    {
        var path = Path.Combine(Host.DataPath, "analytics.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>The names of the game analytics design events so far.</summary>
    public List<string> DesignEvents() => Events()
        .Where(e => e.GetProperty("service").GetString() == "gameanalytics" && e.GetProperty("kind").GetString() == "design")
        .Select(e => e.GetProperty("name").GetString()!).ToList();

    public List<string> AdEstimations() => DesignEvents().Where(n => n.StartsWith("AdsEstimation:")).ToList();

    /// <summary>The debug ad on screen, or none.</summary>
    public DebugInterstitial? Card => Host.FindFirst<DebugInterstitial>();

    /// <summary>Clicks the card's close button (does nothing while it cannot be used yet).</summary>
    public void CloseCard() => Card!._hideButton!._hideButton!.Press();

    public void SkipCard() => Card!._skipButton!.Press();

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        Advertisement.ResetSettings();
    }
}
