using QuarryGuard.Host;

namespace Quillon.Internal.Advertisement;

/// <summary>
/// The SDK's inner advertisement manager: applies the SDK's own interstitial interval, reports banner loads to the
/// analytics layer and delegates to the ad-network adaptor. Without an adaptor every request is "no ad" (callbacks
/// answer false at once) and the missing configuration is logged once per run and message, not at every call
/// (the controller polls availability every frame).
/// </summary>
public sealed class AdvertisementManager : AdvertisementBase
{
    internal const string NotPresent = "Advertisement configuration not present";
    internal const string NoPresent = "Advertisement configuration no present";

    AdvertisementBase? _advertisement;
    // UTC: a clock change (the autumn hour) must not hold interstitials back
    DateTime _lastInterstitialShowed = DateTime.MinValue;
    readonly HashSet<string> _logged = new();

    /// <summary>The adaptor in use, or none.</summary>
    public AdvertisementBase? Adaptor => _advertisement;

    /// <summary>Gives the manager its adaptor (none: no ads); done by the SDK start-up before initialisation.</summary>
    public void SetAdaptor(AdvertisementBase? adaptor) => _advertisement = adaptor;

    void Missing(string message)
    {
        if (_logged.Add(message)) Log.Info(message);
    }

    public bool IsSdkInitialized() => _advertisement?.IsInitialized ?? false;

    public override void Initialize()
    {
        if (_advertisement == null) { Missing(NotPresent); return; }
        _advertisement.Initialize();
        IsInitialized = _advertisement.IsInitialized;
    }

    public override bool IsInterstitialAvailable()
    {
        if (_advertisement == null) { Missing(NotPresent); return false; }
        return _advertisement.IsInterstitialAvailable();
    }

    public override bool IsRewardedVideoAvailable()
    {
        if (_advertisement == null) { Missing(NotPresent); return false; }
        return _advertisement.IsRewardedVideoAvailable();
    }

    public override void ShowBanner(Action? onShown)
    {
        if (_advertisement == null) { onShown?.Invoke(); Missing(NotPresent); return; }
        _advertisement.ShowBanner(() =>
        {
            QuillonInternal.Analytics.BannerLoaded("", "", "", "");
            onShown?.Invoke();
        });
    }

    public override void HideBanner(Action? onHidden)
    {
        // the caller's callback is not used: the public manager hides its backdrop at once
        _advertisement?.HideBanner(null);
    }

    public override void ShowInterstitial(Action<bool>? onShown)
    {
        if (_advertisement == null) { onShown?.Invoke(false); Missing(NotPresent); return; }
        var since = (PublisherClock.UtcNow - _lastInterstitialShowed).TotalSeconds;
        if (since < QuillonInternal.ConfigurationConstants.InterstitialDelay) { onShown?.Invoke(false); return; }
        Show(_advertisement.ShowInterstitial, onShown);
    }

    public override void ShowRewardedVideo(Action<bool>? onRewardedFinished)
    {
        if (_advertisement == null) { onRewardedFinished?.Invoke(false); Missing(NoPresent); return; }
        Show(_advertisement.ShowRewardedVideo, onRewardedFinished);
    }

    /// <summary>
    /// Asks the adaptor to show an ad and passes its answer on. An ad that went on screen restarts the interstitial
    /// gap; a request the adaptor turned down (no ad loaded) leaves it, as nothing was shown.
    /// </summary>
    void Show(Action<Action<bool>?> adaptorShow, Action<bool>? answer)
    {
        var request = new ShowRequest();
        request.Send(done => adaptorShow(done), shown =>
        {
            answer?.Invoke(shown);
            _lastInterstitialShowed = PublisherClock.UtcNow;
        });
        if (request.Refused) { answer?.Invoke(false); return; }
        request.Deliver();
    }

    public override void ShowTestSuite()
    {
        if (_advertisement == null) { Missing(NoPresent); return; }
        _advertisement.ShowTestSuite();
    }

    public override void RefreshUserConsent(bool result) => _advertisement?.RefreshUserConsent(result);

    public override void OnApplicationPause(bool paused) => _advertisement?.OnApplicationPause(paused);
}
