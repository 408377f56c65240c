using QuarryGuard.Host;

namespace Quillon.Internal.Advertisement;

/// <summary>
/// The desktop's ad network: it draws stand-in ads in the window. Interstitials and rewarded videos are "loaded"
/// one at a time each: a load takes <see cref="LoadDelay"/> seconds of real time and fills with the probability
/// <see cref="FillRate"/>; an ad that did not fill is loaded again, and a shown ad starts the next load. While no ad
/// is loaded the kind is not available, and a show request then fails at once. An ad on screen counts its time in
/// real seconds, held while the game says it is paused. The banner is a strip at the bottom of the screen (above its
/// bottom inset) over the SDK's backdrop. Loads draw from a generator seeded by the run's seed (not the game's
/// generator, so ads never change the game's random draws).
/// </summary>
public sealed class DebugAdvertisementManager : AdvertisementBase
{
    public const float InterstitialTimer = 3f;
    public const float RewardedTimer = 7f;

    sealed class Slot
    {
        public double ReadyAt;
        public bool Fills;
        public bool Showing;
    }

    public float FillRate;
    public float LoadDelay;
    readonly Random _random;
    readonly Slot _interstitial = new(), _rewarded = new();
    SceneObject? _banner;
    bool _paused;
    DebugInterstitial? _showing;

    public DebugAdvertisementManager(float fillRate = 1f, float loadDelay = 0f, int seed = 0)
    {
        FillRate = Math.Clamp(float.IsFinite(fillRate) ? fillRate : 1f, 0f, 1f);
        LoadDelay = float.IsFinite(loadDelay) ? Math.Max(0f, loadDelay) : 0f;
        _random = new Random(unchecked(seed * 31 + 0x5eed));
    }

    /// <summary>The adaptor as the configuration describes it.</summary>
    public static DebugAdvertisementManager FromConfiguration(GameInfos config, int seed) =>
        new(config.debugAdsFillRate, config.debugAdsLoadDelay, seed);

    static double Now => GameHost.Current.Clock.RealTimeD;

    /// <summary>A failed load is tried again after the load delay, at least a second later.</summary>
    float RetryDelay => Math.Max(1f, LoadDelay);

    void Load(Slot slot, float delay)
    {
        slot.ReadyAt = Now + delay;
        slot.Fills = FillRate >= 1f || _random.NextDouble() < FillRate;
    }

    bool Loaded(Slot slot)
    {
        if (slot.Showing || Now < slot.ReadyAt) return false;
        if (slot.Fills) return true;
        Log.Info("Debug advertisement: no fill, loading again");
        Load(slot, RetryDelay);
        return false;
    }

    public override void Initialize()
    {
        IsInitialized = true;
        Log.Info("Debug advertisement manager in use, nothing to initialize");
        Load(_interstitial, LoadDelay);
        Load(_rewarded, LoadDelay);
    }

    public override bool IsInterstitialAvailable() => Loaded(_interstitial);

    public override bool IsRewardedVideoAvailable() => Loaded(_rewarded);

    public override void ShowInterstitial(Action<bool>? onShown) =>
        Show(_interstitial, InterstitialTimer, InterstitialDebugType.Interstitial, onShown);

    public override void ShowRewardedVideo(Action<bool>? onRewardedFinished) =>
        Show(_rewarded, RewardedTimer, InterstitialDebugType.RewardedVideo, onRewardedFinished);

    void Show(Slot slot, float timer, InterstitialDebugType type, Action<bool>? answer)
    {
        if (!Loaded(slot))
        {
            Log.Info($"Debug advertisement: no {(type == InterstitialDebugType.RewardedVideo ? "rewarded video" : "interstitial")} loaded, the show failed");
            answer?.Invoke(false);
            return;
        }
        slot.Showing = true;
        var instance = SceneObject.Instantiate(PublisherTemplates.Get(PublisherTemplates.DebugInterstitial));
        instance.KeepAcrossLoads();
        var ad = instance.GetComponent<DebugInterstitial>()!;
        ad.Initialize(timer, type);
        ad.SetPaused(_paused);
        _showing = ad;
        void Closed(bool success)
        {
            ad.OnInterstitialClosed -= Closed;
            if (ReferenceEquals(_showing, ad)) _showing = null;
            SceneObject.Destroy(instance);
            slot.Showing = false;
            Load(slot, LoadDelay);
            if (type == InterstitialDebugType.Interstitial && success) QuillonInternal.Analytics.InterstitialShowed("", "", "", "");
            if (type == InterstitialDebugType.RewardedVideo && success) QuillonInternal.Analytics.RewardVideoValidated("", "", "", "");
            answer?.Invoke(success);
        }
        ad.OnInterstitialClosed += Closed;
    }

    /// <summary>The debug ad on screen, if any (tests and the example close it through its buttons).</summary>
    public static DebugInterstitial? Showing() => GameHost.Current.FindFirst<DebugInterstitial>();

    public override void ShowBanner(Action? onShown)
    {
        var manager = Quillon.BrumeSDK.QuillonSDK.Advertisement;
        if (manager != null) manager.BannerDisplayed = true;
        if (!_banner.IsAlive())
        {
            _banner = SceneObject.Instantiate(PublisherTemplates.Get(PublisherTemplates.DebugBanner));
            _banner.KeepAcrossLoads();
            var strip = _banner.Transform.Children.FirstOrDefault() as QuarryGuard.Host.Interface.RectTransform;
            strip?.SetSizeWithCurrentAnchors(QuarryGuard.Host.Interface.Axis.Vertical, QuillonInternal.ConfigurationConstants.BannerHeight);
        }
        _banner!.SetActive(true);
        onShown?.Invoke();
    }

    public override void HideBanner(Action? onHidden)
    {
        var manager = Quillon.BrumeSDK.QuillonSDK.Advertisement;
        if (manager != null) manager.BannerDisplayed = false;
        if (_banner.IsAlive()) _banner!.SetActive(false);
        onHidden?.Invoke();
    }

    /// <summary>Whether the debug banner strip is on screen.</summary>
    public bool BannerShown => _banner.IsAlive() && _banner!.ActiveSelf;

    /// <summary>The ad on screen holds its countdown and close timer while the game is paused.</summary>
    public override void OnApplicationPause(bool paused)
    {
        _paused = paused;
        if (_showing.IsAlive()) _showing!.SetPaused(paused);
    }

    /// <summary>Whether the game said it is paused.</summary>
    public bool Paused => _paused;

    public override void ShowTestSuite() => Log.Warning("Editor cannot show mediation test");

    public override void RefreshUserConsent(bool result) => Log.Warning("Mediation GDPR updated, re-fetching Banners/Inters/Rewarded!");
}
