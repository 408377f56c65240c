using System.Collections;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Inner = Quillon.Internal.Advertisement;

namespace Quillon.BrumeSDK.Advertisement;

/// <summary>
/// The SDK's public advertisement manager, a component of the SDK root reached as <c>QuillonSDK.Advertisement</c>.
/// It owns the backdrop strip shown behind the banner ("BannerBackground", kept across scene loads), waits until the
/// ad layer is initialised before requesting a banner, and forwards everything else to the inner manager.
/// </summary>
public class AdvertisementManager : Component
{
    bool _bannerDisplayed;
    public SceneObject? BannerBackground;
    public Image? BannerBackroundImage;

    static Inner.AdvertisementManager InnerManager => Internal.QuillonInternal.Advertisement;

    /// <summary>Whether the banner is shown as far as the SDK knows; setting it shows or hides the backdrop.</summary>
    public bool BannerDisplayed
    {
        get => _bannerDisplayed;
        set
        {
            if (_bannerDisplayed == value) return;
            _bannerDisplayed = value;
            if (BannerBackground.IsAlive()) BannerBackground!.SetActive(value);
        }
    }

    protected override void OnCreate()
    {
        BannerBackground = SceneObject.Instantiate(Inner.PublisherTemplates.Get(Inner.PublisherTemplates.BannerBackground));
        BannerBackground.KeepAcrossLoads();
        BannerBackroundImage = BannerBackground.GetComponentInChildren<Image>(includeInactive: true);
        BannerBackroundImage?.Rect().SetSizeWithCurrentAnchors(Axis.Vertical, Internal.QuillonInternal.ConfigurationConstants.BannerHeight);
        BannerBackground.SetActive(false);
    }

    public void Initialize() => InnerManager.Initialize();

    public bool IsInterstitialAvailable() => InnerManager.IsInterstitialAvailable();

    public bool IsRewardedVideoAvailable() => InnerManager.IsRewardedVideoAvailable();

    public void ShowBanner(Action? onDone) => RequestBanner(null, onDone);

    public void ShowBanner(Color bannerColor, Action? onDone) => RequestBanner(bannerColor, onDone);

    void RequestBanner(Color? bannerColor, Action? onDone) =>
        WaitUntilInitialized(() => InnerManager.ShowBanner(() =>
        {
            onDone?.Invoke();
            if (bannerColor.HasValue && BannerBackroundImage != null) BannerBackroundImage.color = bannerColor.Value;
            BannerDisplayed = true;
        }));

    public void HideBanner()
    {
        InnerManager.HideBanner(null);
        BannerDisplayed = false;
    }

    public void ShowInterstitial(Action<bool>? onDone) => InnerManager.ShowInterstitial(onDone);

    public void ShowRewardedVideo(Action<bool>? rewardedFinished) => InnerManager.ShowRewardedVideo(rewardedFinished);

    public void ShowTestSuite() => InnerManager.ShowTestSuite();

    /// <summary>The game tells the network that it is paused (out of focus, its pause panel) or goes on; see <see cref="Inner.AdvertisementBase.OnApplicationPause"/>.</summary>
    public void OnApplicationPause(bool paused) => InnerManager.OnApplicationPause(paused);

    /// <summary>Calls <paramref name="onDone"/> once the ad layer is initialised, checking once per frame (at once when it is).</summary>
    public void WaitUntilInitialized(Action? onDone)
    {
        if (InnerManager.IsSdkInitialized()) { onDone?.Invoke(); return; }
        LaunchRoutine(WaitFor(onDone));
    }

    static IEnumerator WaitFor(Action? onDone)
    {
        while (!InnerManager.IsSdkInitialized()) yield return null;
        onDone?.Invoke();
    }
}
