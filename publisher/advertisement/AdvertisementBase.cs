namespace Quillon.Internal.Advertisement;

/// <summary>
/// The contract of an ad-network adaptor. Availability queries are cheap enough to call every frame; each show
/// operation calls its callback exactly once, also when nothing is shown (with false), on the main thread; a
/// rewarded callback's boolean says whether the reward was earned.
/// </summary>
public abstract class AdvertisementBase
{
    public ConfigType ConfigurationType;
    public GameInfos? Configuration;
    public bool IsInitialized;

    protected AdvertisementBase()
    {
        ConfigurationType = ConfigType.Android;
        Configuration = QuillonInternal.ConfigurationObjectIfMade;
    }

    public abstract void Initialize();
    public abstract bool IsInterstitialAvailable();
    public abstract void ShowInterstitial(Action<bool>? onShown);
    public abstract bool IsRewardedVideoAvailable();
    public abstract void ShowRewardedVideo(Action<bool>? onRewardedFinished);
    public abstract void ShowBanner(Action? onShown);
    public abstract void HideBanner(Action? onHidden);
    public abstract void ShowTestSuite();
    public abstract void RefreshUserConsent(bool result);

    /// <summary>
    /// The game is paused (its window out of focus, its pause panel) or goes on: a network holds the timers of an ad
    /// on screen meanwhile, as a phone's network does while its application is in the background. Nothing by default.
    /// </summary>
    public virtual void OnApplicationPause(bool paused) { }
}
