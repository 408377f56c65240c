using System.Collections;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.Internal;
using QuillonTools.BrumeManager.Advertisements;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.Core.DesignPatterns;
using QuillonTools.Menus.Utils;
using QuillonTools.TouchInput;
using GameAnalytics = Quillon.Internal.Analytics.AnalyticsService;

namespace QuillonTools.BrumeManager;

/// <summary>
/// The game-side face of advertising. Every frame it polls the SDK for interstitial and rewarded availability and
/// announces changes; it shows the banner some seconds after <see cref="Initialize"/> and keeps requesting it;
/// it paces interstitials (at least <see cref="showAdsEvery"/> seconds of wall-clock time after the end of the last
/// ad); it fires a forced interstitial after <see cref="autoAdsEvery"/> seconds of game time without a touch or a
/// focus gain when auto ads are on; it shows rewarded videos and answers whether the reward was earned; it covers
/// the screen with the loading background while an ad runs; and it writes the "[EasyBrumeAdvertisement] " trail and
/// the "AdsEstimation:" design events. Two clocks, never compared with each other: <see cref="lastAdsAt"/> in Unix
/// seconds of the wall clock, <see cref="autoAdsLastInteraction"/> in seconds of scaled game time.
/// </summary>
[Singleton(DontDestroyOnLoadMode.Enable, MultipleInstanceMode.Ignore, AutoCreateMode.Enable)]
public class Advertisement : Singleton<Advertisement>
{
    public const string LogPrefix = "[EasyBrumeAdvertisement] ";

    // remotely configurable, shared by all instances
    public static int showAdsEvery = 30;
    public static bool autoAdsEnable = true;
    public static int autoAdsEvery = 30;
    public static bool autoAdsForceNoSleep = true;

    /// <summary>The four shared settings back to their defaults (a new run; remote values arrive later).</summary>
    public static void ResetSettings()
    {
        showAdsEvery = 30;
        autoAdsEnable = true;
        autoAdsEvery = 30;
        autoAdsForceNoSleep = true;
    }

    public bool showBannerAtStart = true;
    public float showBannerAtStartDelay = 5f;
    public float showBannerRetryEvery = 15f;
    public float showBannerRetryMax = float.PositiveInfinity;
    public bool sendEvent = true;
    public bool displayBackgroundForAds = true;

    [NotCopied] public bool isBannerDisplayed;
    [NotCopied] public bool bIsBannerDisplayed;
    public event Action? OnBannerDisplayed, OnBannerNotDisplayed;

    [NotCopied] public bool isInterstitialAvailable;
    [NotCopied] public bool bIsInterstitialAvailable;
    public event Action? OnInterstitialAvailable, OnInterstitialNotAvailable;
    public event Action? OnInterstitialShow, OnInterstitialHide;

    [NotCopied] public bool isRewardedVideoAvailable;
    [NotCopied] public bool bIsRewardedVideoAvailable;
    public event Action? OnRewardedVideoAvailable, OnRewardedVideoNotAvailable;
    public event Action? OnRewardedShow, OnRewardedHide;

    [NotCopied] public long lastAdsAt;
    public LoadingAdsBackground? loadingAdsBackground;

    [NotCopied] public bool autoAds;
    [NotCopied] public string autoAdsPlacement = "undefined";
    [NotCopied] public float autoAdsLastInteraction;
    [NotCopied] public bool autoAdsDisplayed;

    public bool debugEnableLog = true;
    public bool debugNoAds;

    bool _initialized;
    TouchManager? _touchManager;
    Action<FingerTouch>? _onTouchDown;
    // the screen pixels the safe areas keep for the banner: its height while a banner is on screen, else 0
    float _reservedHeight;
    // where the mouse was last frame: a moving pointer is the player at work too
    System.Numerics.Vector2 _lastMouse;

    public bool IsBannerDisplayed => isBannerDisplayed;
    public bool IsInterstitialAvailable => isInterstitialAvailable;
    public bool IsRewardedVideoAvailable => isRewardedVideoAvailable;
    public bool DebugNoAds => debugNoAds;

    static Quillon.BrumeSDK.Advertisement.AdvertisementManager? Sdk => QuillonSDK.Advertisement;

    protected override void OnCreate()
    {
        base.OnCreate();
        // a missing build settings asset leaves the scene's values (rather than failing the controller's creation)
        var settings = BuildSetting.Instance;
        if (settings == null) return;
        switch (settings.BuildType)
        {
            case BuildTypes.Development: debugEnableLog = true; debugNoAds = false; break;
            case BuildTypes.UA: debugEnableLog = false; debugNoAds = true; break;
            case BuildTypes.SoftLaunch:
            case BuildTypes.Launch: debugEnableLog = false; debugNoAds = false; break;
        }
    }

    /// <summary>One-time start-up, called by the scene's set-up: loading background, touch tracking, the first interval, the banner loop.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (displayBackgroundForAds) loadingAdsBackground = GetComponentInChildren<LoadingAdsBackground>(includeInactive: true);
        _touchManager = TouchInputHandler.TOUCH_MANAGER;
        _onTouchDown ??= OnTouchDown;
        _touchManager.OnTouchDown += _onTouchDown;
        lastAdsAt = AdsTime();
        if (showBannerAtStart) ShowBannerRetryAuto(showBannerAtStartDelay);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_touchManager != null && _onTouchDown != null) _touchManager.OnTouchDown -= _onTouchDown;
        _touchManager = null;
    }

    /// <summary>The current wall-clock time as whole Unix seconds (UTC).</summary>
    public long AdsTime() => new DateTimeOffset(PublisherClock.UtcNow).ToUnixTimeSeconds();

    public void AdsManagerDebug(string _value)
    {
        if (debugEnableLog) Log.Info(LogPrefix + _value);
    }

    /// <summary>A whole line of the trail, prefix included (the state changes' lines are constants: logged in play, they allocate nothing).</summary>
    void AdsLine(string line)
    {
        if (debugEnableLog) Log.Info(line);
    }

    void DesignEvent(string name)
    {
        if (sendEvent) GameAnalytics.NewDesignEvent(name);
    }

    public void OnTouchDown(FingerTouch _fingerTouch) => autoAdsLastInteraction = Time.TimeSinceStart;

    /// <summary>
    /// Whether the player is at work this frame: a finger down or held (this game is played with a held finger),
    /// the steering keys (they make a held finger too), any key or mouse button held, the mouse moving or scrolling.
    /// </summary>
    bool PlayerActive()
    {
        var mouse = Input.MousePosition;
        bool moved = mouse != _lastMouse;
        _lastMouse = mouse;
        return moved || Input.TouchCount > 0 || Input.AnyKey || Input.MouseScrollDelta != System.Numerics.Vector2.Zero;
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (focused) autoAdsLastInteraction = Time.TimeSinceStart;
    }

    protected override void OnUpdate()
    {
        if (bIsBannerDisplayed != isBannerDisplayed)
        {
            isBannerDisplayed = bIsBannerDisplayed;
            if (isBannerDisplayed)
            {
                AdsLine(LogPrefix + "[Banner] Shown");
                OnBannerDisplayed?.Invoke();
            }
            else
            {
                AdsLine(LogPrefix + "[Banner] Hidden");
                OnBannerNotDisplayed?.Invoke();
            }
        }
        // The safe areas make room for a banner only while one is on screen: a request that no network serves
        // (no ad network, a banner that never loads) is announced, but leaves the screens their whole height.
        float reserve = isBannerDisplayed && (Sdk?.BannerDisplayed ?? false) ? QuillonInternal.ConfigurationConstants.BannerHeight : 0f;
        if (reserve != _reservedHeight)
        {
            _reservedHeight = reserve;
            SafeArea.AdsHeightChanged(reserve);
        }

        bIsInterstitialAvailable = Sdk?.IsInterstitialAvailable() ?? false;
        if (bIsInterstitialAvailable != isInterstitialAvailable)
        {
            isInterstitialAvailable = bIsInterstitialAvailable;
            if (isInterstitialAvailable) { AdsLine(LogPrefix + "[Interstitial] Available"); OnInterstitialAvailable?.Invoke(); }
            else { AdsLine(LogPrefix + "[Interstitial] Not Available"); OnInterstitialNotAvailable?.Invoke(); }
        }

        bIsRewardedVideoAvailable = Sdk?.IsRewardedVideoAvailable() ?? false;
        if (bIsRewardedVideoAvailable != isRewardedVideoAvailable)
        {
            isRewardedVideoAvailable = bIsRewardedVideoAvailable;
            if (isRewardedVideoAvailable) { AdsLine(LogPrefix + "[Rewarded] Available"); OnRewardedVideoAvailable?.Invoke(); }
            else { AdsLine(LogPrefix + "[Rewarded] Not Available"); OnRewardedVideoNotAvailable?.Invoke(); }
        }

        if (PlayerActive()) autoAdsLastInteraction = Time.TimeSinceStart;
        if (!autoAdsEnable || !autoAds || autoAdsDisplayed || !isInterstitialAvailable) return;
        if (!(Time.TimeSinceStart > autoAdsLastInteraction + autoAdsEvery)) return;
        if (!(lastAdsAt + showAdsEvery < AdsTime())) return;
        autoAdsDisplayed = true;
        ShowInterstitial(true, autoAdsPlacement, () =>
        {
            autoAdsDisplayed = false;
            autoAdsLastInteraction = Time.TimeSinceStart;
        });
    }

    public void SetAutoAds(bool _value, string _placement = "Undefined")
    {
        autoAdsPlacement = _placement;
        autoAds = _value;
        if (!_value)
        {
            Screen.SleepTimeout = -2; // the system's setting
            return;
        }
        autoAdsLastInteraction = Time.TimeSinceStart;
        if (autoAdsForceNoSleep) Screen.SleepTimeout = -1; // never sleep
    }

    /// <summary>Requests the banner after <paramref name="_delay"/> seconds, then again every <see cref="showBannerRetryEvery"/> seconds.</summary>
    public void ShowBannerRetryAuto(float _delay = 0f) => LaunchRoutine(BannerRetries(_delay));

    /// <summary>
    /// The banner requests as one routine for the whole run: a request after the delay, then one per period while
    /// <see cref="showBannerRetryMax"/> allows. Its wait is made again only when the period changes, so the retries of
    /// a long session allocate nothing.
    /// </summary>
    IEnumerator BannerRetries(float delay)
    {
        yield return new WaitSeconds(delay);
        ShowBanner(false);
        float every = showBannerRetryEvery;
        var wait = new WaitSeconds(every);
        for (int count = 1; ; count++)
        {
            if (every != showBannerRetryEvery) wait = new WaitSeconds(every = showBannerRetryEvery);
            yield return wait;
            ShowBanner(false);
            if (!(showBannerRetryMax >= count)) yield break;
        }
    }

    /// <summary>Calls <paramref name="_callback"/> once after <paramref name="_delay"/> seconds of scaled game time.</summary>
    public void DelayedCall(float _delay, Action? _callback) => LaunchRoutine(Delayed(_delay, _callback));

    static IEnumerator Delayed(float delay, Action? callback)
    {
        yield return new WaitSeconds(delay);
        callback?.Invoke();
    }

    public void ShowBanner(bool _force = false)
    {
        if (debugNoAds || (isBannerDisplayed && !_force)) return;
        AdsManagerDebug("[Banner] Show");
        if (!_force) DesignEvent("AdsEstimation:Banner:Show");
        Sdk?.ShowBanner(null);
        bIsBannerDisplayed = true;
    }

    public void HideBanner()
    {
        if (debugNoAds || !isBannerDisplayed) return;
        AdsManagerDebug("[Banner] Hide");
        DesignEvent("AdsEstimation:Banner:Hide");
        Sdk?.HideBanner();
        bIsBannerDisplayed = false;
    }

    public void ShowInterstitial(Action? _callback) => ShowInterstitial(false, "Undefined", _callback);

    public void ShowInterstitial(string _placement, Action? _callback) => ShowInterstitial(false, _placement, _callback);

    public void ShowInterstitial(bool _force, string _placement, Action? _callback)
    {
        if (debugNoAds || !isInterstitialAvailable || (!_force && lastAdsAt + showAdsEvery >= AdsTime()))
        {
            _callback?.Invoke();
            return;
        }
        var pending = _callback;
        var background = loadingAdsBackground;
        var request = new Quillon.Internal.Advertisement.ShowRequest();
        void Completed(bool _)
        {
            AdsManagerDebug("[Interstitial] Completed -> PLACEMENT " + _placement);
            lastAdsAt = AdsTime();
            OnInterstitialHide?.Invoke();
            var c = pending;
            pending = null;
            c?.Invoke();
            if (background.IsAlive()) background!.Deactivate();
            DesignEvent("AdsEstimation:Interstitial:Completed");
            DesignEvent("AdsEstimation:Interstitial:Placement:" + _placement + ":Completed");
        }
        request.Send(answer => { if (Sdk != null) Sdk.ShowInterstitial(answer); else answer(false); }, Completed);
        if (request.Refused)
        {
            // the network's own gap, or no ad loaded after all: nothing went on screen, so nothing is reported,
            // the gap since the last real ad stays, and the caller goes on
            AdsManagerDebug("[Interstitial] Refused by the network -> PLACEMENT " + _placement);
            pending = null;
            _callback?.Invoke();
            return;
        }
        AdsManagerDebug("[Interstitial] Show -> PLACEMENT " + _placement);
        DesignEvent("AdsEstimation:Interstitial:Show");
        DesignEvent("AdsEstimation:Interstitial:Placement:" + _placement + ":Show");
        if (!request.AnsweredAtOnce && background.IsAlive())
            background!.Activate(() =>
            {
                var c = pending;
                pending = null;
                c?.Invoke();
            });
        OnInterstitialShow?.Invoke();
        request.Deliver();
    }

    public void ProposeRewardedVideo(string _placement = "Undefined")
    {
        AdsManagerDebug("[Rewarded] Propose -> PLACEMENT " + _placement);
        DesignEvent("AdsEstimation:Rewarded:Propose");
        DesignEvent("AdsEstimation:Rewarded:Placement:" + _placement + ":Propose");
    }

    public void ShowRewardedVideo(Action<bool>? _callback) => ShowRewardedVideo("Undefined", _callback);

    public void ShowRewardedVideo(string _placement, Action<bool>? _callback)
    {
        if (debugNoAds) { _callback?.Invoke(true); return; }
        if (!isRewardedVideoAvailable) { _callback?.Invoke(false); return; }
        var pending = _callback;
        var background = loadingAdsBackground;
        var request = new Quillon.Internal.Advertisement.ShowRequest();
        void Completed(bool _value)
        {
            AdsManagerDebug((_value ? "[Rewarded] Completed -> PLACEMENT " : "[Rewarded] Cancelled -> PLACEMENT ") + _placement);
            lastAdsAt = AdsTime();
            OnRewardedHide?.Invoke();
            var c = pending;
            pending = null;
            c?.Invoke(_value);
            if (background.IsAlive()) background!.Deactivate();
            var outcome = _value ? "Completed" : "Cancelled";
            DesignEvent("AdsEstimation:Rewarded:" + outcome);
            DesignEvent("AdsEstimation:Rewarded:Placement:" + _placement + ":" + outcome);
        }
        request.Send(answer => { if (Sdk != null) Sdk.ShowRewardedVideo(answer); else answer(false); }, Completed);
        if (request.Refused)
        {
            // no video went on screen: no reward, nothing reported, the gap since the last ad stays
            AdsManagerDebug("[Rewarded] Refused by the network -> PLACEMENT " + _placement);
            pending = null;
            _callback?.Invoke(false);
            return;
        }
        AdsManagerDebug("[Rewarded] Show -> PLACEMENT " + _placement);
        DesignEvent("AdsEstimation:Rewarded:Show");
        DesignEvent("AdsEstimation:Rewarded:Placement:" + _placement + ":Show");
        if (!request.AnsweredAtOnce && background.IsAlive())
            background!.Activate(() =>
            {
                var c = pending;
                pending = null;
                c?.Invoke(false);
            });
        OnRewardedShow?.Invoke();
        request.Deliver();
    }
}
