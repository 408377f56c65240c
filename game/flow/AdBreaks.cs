using Menus;
using QuarryGuard.Host;
using Quillon.BrumeSDK;
using Quillon.Internal;
using QuillonTools.BrumeManager;
using QuillonTools.LevelManager.Example;

/// <summary>
/// The game's side of advertising. While an interstitial or a rewarded video is on screen the game's time (one of the
/// time's holds) and its sound stand still, and they go on when the ad is over: the controller does nothing to the
/// game itself, this hears its show and hide events. The ad network is told when the game is paused for another
/// reason (out of focus, the pause panel), so that an ad on screen holds its timers too. From the third level on,
/// leaving a level's win or fail screen asks for an interstitial ("LevelEnd"), which the controller's and the SDK's
/// gaps may refuse, and auto ads are on ("Idle": an interstitial after a stretch of running game time without any
/// input). The end screens' rewarded offers appear only where an ad can be shown (<see cref="CanOffer"/>).
/// </summary>
public class AdBreaks : Component
{
    public const string LevelEndPlacement = "LevelEnd";
    public const string IdlePlacement = "Idle";
    public const string TripleCoinsPlacement = "TripleCoins";
    public const string RevivePlacement = "Revive";
    /// <summary>Index of the first level whose end brings an interstitial (the third level): the first two play without.</summary>
    public const int FirstAdLevel = 2;
    /// <summary>What the time hold of an ad on screen is known by.</summary>
    public const string AdHold = "ad on screen";

    static readonly PerRun<AdBreaks> _instance = new();

    public static AdBreaks? Instance => _instance.Value;

    /// <summary>The game's sounds, held with the time; optional.</summary>
    public GameSounds? sounds;

    [NotCopied] Advertisement? _ads;
    [NotCopied] int _adsOnScreen;
    [NotCopied] bool _pauseTold;
    [NotCopied] bool _autoAds;
    Action? _shown, _hidden, _interstitialShown;

    /// <summary>
    /// Whether an ad can be shown at all: an ad network runs and the build shows ads (a user-acquisition build shows
    /// none). Without, the game offers no rewarded button, since none could work.
    /// </summary>
    public static bool CanOffer => Advertisement.Instance is { DebugNoAds: false } && QuillonInternal.Advertisement.Adaptor != null;

    /// <summary>True while an interstitial or a rewarded video is on screen.</summary>
    public bool AdOnScreen => _adsOnScreen > 0;

    protected override void OnCreate() => _instance.Value = this;

    protected override void OnStart() => Follow();

    /// <summary>Follows the controller's show and hide events, once; the first level may start before this first runs.</summary>
    bool Follow()
    {
        if (_ads.IsAlive()) return true;
        _ads = Advertisement.Instance;
        if (_ads == null) return false;
        _shown ??= AdShown;
        _hidden ??= AdHidden;
        _interstitialShown ??= CountInterstitial;
        _ads.OnInterstitialShow += _shown;
        _ads.OnInterstitialShow += _interstitialShown;
        _ads.OnRewardedShow += _shown;
        _ads.OnInterstitialHide += _hidden;
        _ads.OnRewardedHide += _hidden;
        return true;
    }

    protected override void OnDestroyed()
    {
        if (_ads.IsAlive())
        {
            _ads!.OnInterstitialShow -= _shown;
            _ads.OnInterstitialShow -= _interstitialShown;
            _ads.OnRewardedShow -= _shown;
            _ads.OnInterstitialHide -= _hidden;
            _ads.OnRewardedHide -= _hidden;
        }
        if (_adsOnScreen > 0) Release();
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    void AdShown()
    {
        if (++_adsOnScreen > 1) return;
        TimeHolds.Hold(AdHold);
        sounds?.HoldSound(true);
    }

    void AdHidden()
    {
        if (_adsOnScreen == 0) return;
        if (--_adsOnScreen == 0) Release();
    }

    void Release()
    {
        _adsOnScreen = 0;
        TimeHolds.Release(AdHold);
        sounds?.HoldSound(false);
    }

    static void CountInterstitial() => GameStats.Interstitials++;

    protected override void OnUpdate()
    {
        // the network holds an ad's timers while the game is paused by anything but the ad itself
        bool paused = TimeHolds.IsHeldBesides(AdHold);
        if (paused == _pauseTold) return;
        _pauseTold = paused;
        QuillonSDK.Advertisement?.OnApplicationPause(paused);
    }

    /// <summary>A level starts: auto ads are on from the third level on, where ads can be shown.</summary>
    public void OnLevelStart()
    {
        if (!Follow()) return;
        bool on = CanOffer && (GameManager.Instance?.PlayedLevel ?? 0) >= FirstAdLevel;
        if (on == _autoAds) return;
        _autoAds = on;
        _ads!.SetAutoAds(on, IdlePlacement);
    }

    /// <summary>
    /// The player has left a level's win or fail screen (continue or retry; the next level is loading): from the third
    /// level on, an interstitial, if the gaps since the last ad allow it.
    /// </summary>
    public void OnLevelLeft(int playedLevel)
    {
        if (playedLevel < FirstAdLevel || !Follow()) return;
        _ads!.ShowInterstitial(LevelEndPlacement, null);
    }
}
