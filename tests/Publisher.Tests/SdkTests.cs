/*
 * Tests the SDK's start-up and its ad calls, first without a network and then with the debug
 * network, whose ads are cards drawn on the screen. A rig starts the SDK, after which the tests
 * reach the managers through the static QuillonSDK and QuillonInternal. A show call answers
 * through its callback: at once when it is refused, otherwise when the test closes or skips the
 * card. One frame has to run after a show before the card is looked up, and Run supplies the
 * seconds that load times, card timers and the interstitial delay need.
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.BrumeSDK;
using Quillon.Internal;
using Quillon.Internal.Advertisement;

namespace Publisher.Tests;

/// <summary>The SDK root, its configuration, the managers without a network and with the debug network.</summary>
public class SdkTests
{
    [Fact]
    public void StartUpMakesThePersistentObjectsOnceAndPublishesTheManagers()
    {
        using var rig = new PublisherRig(controller: false);
        QuillonSDK.StartUp(AdsMode.Debug); // a second start-up does nothing
        // The rig has already started the SDK, so a second root would mean that StartUp is not
        // idempotent.
        Assert.Single(rig.Host.FindAll<QuillonSDK>());
        var root = rig.Host.FindObject(QuillonSDK.RootName)!;
        Assert.True(root.IsKeptAcrossLoads);
        Assert.NotNull(rig.Host.FindObject(QuillonSDK.AttributionObjectName));
        Assert.NotNull(rig.Host.FindObject(QuillonSDK.GameAnalyticsObjectName));
        Assert.Same(QuillonSDK.Advertisement, root.GetComponent<Quillon.BrumeSDK.Advertisement.AdvertisementManager>());
        Assert.Same(QuillonSDK.Analytics, root.GetComponent<Quillon.BrumeSDK.Analytics.AnalyticsManager>());
        Assert.NotNull(QuillonInternal.CrossPromo);
        Assert.IsType<DebugAdvertisementManager>(QuillonInternal.Advertisement.Adaptor);
        // the backdrop exists, kept, hidden, as tall as the configured banner
        var backdrop = QuillonSDK.Advertisement!.BannerBackground!;
        Assert.True(backdrop.IsKeptAcrossLoads);
        Assert.False(backdrop.ActiveSelf);
        // 80 comes from the constants the rig registers; without them the height would be the
        // default of 168.
        Assert.Equal(80f, QuillonSDK.Advertisement.BannerBackroundImage!.Rect().rect.Height);
    }

    [Fact]
    public void AMissingConstantsAssetGivesTheDefaults()
    {
        using var rig = new PublisherRig(controller: false, registerConstants: false);
        Assert.Equal(30, QuillonInternal.ConfigurationConstants.InterstitialDelay);
        Assert.Equal(168, QuillonInternal.ConfigurationConstants.BannerHeight);
    }

    [Fact]
    public void WithoutANetworkEveryRequestIsNoAdAndTheMissingConfigurationIsLoggedOnce()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        var sdk = QuillonSDK.Advertisement!;
        // Repeated so that a message logged per request would appear five times and fail the
        // single-entry checks below.
        for (int i = 0; i < 5; i++) { Assert.False(sdk.IsInterstitialAvailable()); Assert.False(sdk.IsRewardedVideoAvailable()); }
        // Nullable, so that an answer of false can be told from no answer at all: Assert.False
        // fails on null. No frame runs before the checks, so both callbacks must come during the
        // calls.
        bool? inter = null, rewarded = null;
        sdk.ShowInterstitial(v => inter = v);
        sdk.ShowRewardedVideo(v => rewarded = v);
        Assert.False(inter);
        Assert.False(rewarded);
        // The two texts differ by one letter and are separate log entries, each expected exactly
        // once. Both are matched in full, so changing either message breaks this test.
        Assert.Single(rig.Info, l => l == "Advertisement configuration not present");
        Assert.Single(rig.Info, l => l == "Advertisement configuration no present");
        // a banner request waits for an initialisation that never comes: nothing shows, nothing fails
        bool done = false;
        sdk.ShowBanner(() => done = true);
        rig.Run(1f);
        Assert.False(done);
        Assert.False(sdk.BannerDisplayed);
    }

    [Fact]
    public void ADebugRewardedVideoCanBeClosedAfterSevenSecondsAndAnswersTrue()
    {
        using var rig = new PublisherRig(controller: false);
        bool? answer = null;
        QuillonSDK.Advertisement!.ShowRewardedVideo(v => answer = v);
        rig.Frames(1);
        var card = rig.Card!;
        Assert.Contains("Hide Timer : 7s", card._interstitialText!.text);
        Assert.True(card._skipButton!.SceneObject.ActiveSelf);
        // 6.5 s is short of the 7 s timer, so the first close must do nothing; 0.6 s more makes
        // 7.1 s and the second close is accepted.
        rig.Run(6.5f);
        rig.CloseCard(); // too early: the close button is not usable yet
        Assert.Null(answer);
        Assert.StartsWith("Reward in ", card._countdownText!.text);
        rig.Run(0.6f);
        rig.CloseCard();
        Assert.True(answer);
        rig.Frames(1);
        Assert.Null(rig.Card);
    }

    [Fact]
    public void SkippingADebugRewardedVideoEarlyEarnsNothingAndAnInterstitialHasNoSkip()
    {
        // With a delay of zero the SDK's own spacing cannot refuse the interstitial shown later in
        // this test.
        using var rig = new PublisherRig(controller: false, interstitialDelay: 0);
        bool? answer = null;
        QuillonSDK.Advertisement!.ShowRewardedVideo(v => answer = v);
        rig.Run(2f);
        // Skipped after 2 of the 7 seconds: the callback still comes, but with false.
        rig.SkipCard();
        Assert.False(answer);
        rig.Frames(1);
        Assert.Null(rig.Card);

        bool? shown = null;
        QuillonSDK.Advertisement.ShowInterstitial(v => shown = v);
        rig.Frames(1);
        Assert.Contains("Hide Timer : 3s", rig.Card!._interstitialText!.text);
        Assert.False(rig.Card._skipButton!.SceneObject.ActiveSelf);
        // An interstitial has a 3 s timer and no skip button, so waiting it out is the way to
        // close it.
        rig.Run(3.1f);
        rig.CloseCard();
        Assert.True(shown);
    }

    [Fact]
    public void TheSdkHoldsBackASecondInterstitialWithinItsOwnDelayWithoutReachingTheNetwork()
    {
        using var rig = new PublisherRig(controller: false);
        var sdk = QuillonSDK.Advertisement!;
        bool? first = null, second = null, third = null;
        sdk.ShowInterstitial(v => first = v);
        rig.Run(3.1f);
        rig.CloseCard();
        Assert.True(first);
        // 10 s is inside the delay of 30 s, so the second request is answered false without a
        // frame running, and no card follows.
        rig.Run(10f);
        sdk.ShowInterstitial(v => second = v);
        Assert.False(second);
        rig.Frames(1);
        Assert.Null(rig.Card);
        rig.Run(20f); // 30 s since the first one ended
        sdk.ShowInterstitial(v => third = v);
        rig.Frames(1);
        Assert.NotNull(rig.Card);
    }

    [Theory]
    [InlineData(0f, 0f, false)]  // nothing ever fills
    [InlineData(1f, 2f, true)]   // fills after its load time
    public void TheDebugNetworkIsNotAvailableWhileLoadingOrWithoutFill(float fillRate, float loadDelay, bool availableLater)
    {
        using var rig = new PublisherRig(fillRate: fillRate, loadDelay: loadDelay, controller: false);
        var sdk = QuillonSDK.Advertisement!;
        Assert.False(sdk.IsInterstitialAvailable());
        bool? answer = null;
        sdk.ShowInterstitial(v => answer = v);
        Assert.False(answer); // nothing loaded: the show fails at once
        // Goes 1.5 s past the load time, to 3.5 s in the second case. With a fill rate of 0 the
        // extra time must make no difference.
        rig.Run(loadDelay + 1.5f);
        Assert.Equal(availableLater, sdk.IsInterstitialAvailable());
        Assert.Equal(availableLater, sdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void APartialFillRateGivesBothOutcomesAndTheSameOnesForTheSameSeed()
    {
        // Each call builds and disposes its own rig, so the second series starts from the same
        // seed and not from where the first one ended.
        List<bool> Draws()
        {
            using var rig = new PublisherRig(fillRate: 0.5f, loadDelay: 1f, controller: false);
            var seen = new List<bool>();
            var sdk = QuillonSDK.Advertisement!;
            for (int i = 0; i < 20; i++)
            {
                // Slightly longer than the 1 s load, so that a load started in the previous round
                // has ended before availability is read.
                rig.Run(1.05f);
                bool available = sdk.IsRewardedVideoAvailable();
                seen.Add(available);
                if (!available) continue;
                sdk.ShowRewardedVideo(null); // a shown ad starts the next load
                rig.Frames(1);
                // Skipping clears the card, so the next round does not start with an ad still
                // open.
                rig.SkipCard();
            }
            return seen;
        }
        var a = Draws();
        Assert.Contains(true, a);
        Assert.Contains(false, a);
        // Compares the two series element by element: the same number of fills in another order
        // would fail.
        Assert.Equal(a, Draws());
    }

    [Fact]
    public void AColouredBannerCallsBackBeforeTheBackdropTurnsThatColourAndShowsAndHidingIsAtOnce()
    {
        using var rig = new PublisherRig(controller: false);
        var sdk = QuillonSDK.Advertisement!;
        var red = new Color(1f, 0f, 0f);
        Color? colourAtCallback = null;
        bool? visibleAtCallback = null;
        sdk.ShowBanner(red, () =>
        {
            // Captured inside the callback because the order is what matters here: by the time
            // ShowBanner returns, the backdrop is already red.
            colourAtCallback = sdk.BannerBackroundImage!.color;
            visibleAtCallback = sdk.BannerBackground!.ActiveSelf;
        });
        Assert.NotEqual(red, colourAtCallback);
        // the debug network shows its strip (and so the backdrop) before answering
        Assert.True(sdk.BannerDisplayed);
        Assert.Equal(red, sdk.BannerBackroundImage!.color);
        Assert.True(sdk.BannerBackground!.ActiveSelf);
        var banner = (DebugAdvertisementManager)QuillonInternal.Advertisement.Adaptor!;
        Assert.True(banner.BannerShown);
        sdk.HideBanner();
        Assert.False(sdk.BannerDisplayed);
        Assert.False(sdk.BannerBackground.ActiveSelf);
        Assert.False(banner.BannerShown);
        // the banner load was reported to both services
        var ad = rig.Events().Where(e => e.GetProperty("kind").GetString() is "ad" or "event").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("banner", ad);
        Assert.Contains("af_ads_banner_watched", ad);
    }
}
