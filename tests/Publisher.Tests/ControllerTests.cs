/*
 * Drives the ad controller through simulated time and checks when ads come up, who is called back
 * and what gets reported. A test builds its own PublisherRig, moves the frames on with Run
 * (seconds) or Frames (a count, 60 to the second), makes requests through rig.Ads, then reads the
 * open ad from rig.Card and the reports from rig.Trail and rig.AdEstimations. TryInterstitial and
 * WatchCard wrap the usual sequence of request, one frame, wait and close. Some tests also change
 * static state such as Time.TimeScale, Advertisement.showAdsEvery, Input.Synthetic or the TZ
 * variable, so the order of those settings within a test matters.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.BrumeSDK;
using Quillon.Internal;
using QuillonTools.BrumeManager;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.Menus.Utils;

namespace Publisher.Tests;

/// <summary>The advertisement controller on the real host with the debug network: pacing, auto ads, banner, rewarded outcomes.</summary>
public class ControllerTests
{
    /// <summary>Shows a non-forced interstitial and reports whether a card came up (and its callback ran or not).</summary>
    static bool TryInterstitial(PublisherRig rig, string placement, out bool calledAtOnce)
    {
        // A lambda can't capture an out parameter, so the callback writes to this local, which is
        // copied to calledAtOnce before the frame runs. A callback that comes later therefore
        // doesn't count as immediate.
        bool called = false;
        rig.Ads!.ShowInterstitial(placement, () => called = true);
        calledAtOnce = called;
        rig.Frames(1);
        return rig.Card != null;
    }

    /// <summary>
    /// Lets the open ad run past the point where it can be closed, closes it, and gives the
    /// controller a frame to react. The default suits interstitials; tests with a rewarded video
    /// pass 7.1 because that ad runs for 7 s.
    /// </summary>
    static void WatchCard(PublisherRig rig, float seconds = 3.1f)
    {
        rig.Run(seconds);
        rig.CloseCard();
        rig.Frames(1);
    }

    [Fact]
    public void InterstitialsWaitThirtySecondsAfterStartAndAfterTheEndOfTheLastAd()
    {
        // With the banner off, its own Show events can't get into the exact event list compared at
        // the end.
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Run(29f);
        Assert.False(TryInterstitial(rig, "early", out var skipped));
        Assert.True(skipped); // a skipped request runs its callback at once
        rig.Run(1.5f);        // 30.5 s: past the gap (Unix seconds, so a whole second more to be sure)
        rig.Run(0.6f);
        Assert.True(TryInterstitial(rig, "first", out var atOnce));
        Assert.False(atOnce);
        WatchCard(rig);
        rig.Run(10f);
        Assert.False(TryInterstitial(rig, "second", out _)); // 10 s after the first one ended
        rig.Run(19f);
        Assert.False(TryInterstitial(rig, "second", out _)); // 29 s
        rig.Run(2f);
        Assert.True(TryInterstitial(rig, "third", out _));   // 31 s
        // The refused "early" and "second" requests leave no entries at all, and "third" has no
        // Completed pair because its card is still open when the list is read.
        Assert.Equal(new[]
        {
            "AdsEstimation:Interstitial:Show", "AdsEstimation:Interstitial:Placement:first:Show",
            "AdsEstimation:Interstitial:Completed", "AdsEstimation:Interstitial:Placement:first:Completed",
            "AdsEstimation:Interstitial:Show", "AdsEstimation:Interstitial:Placement:third:Show",
        }, rig.AdEstimations());
        Assert.Contains("[Interstitial] Show -> PLACEMENT first", rig.Trail);
        Assert.Contains("[Interstitial] Completed -> PLACEMENT first", rig.Trail);
        Assert.Contains("[Interstitial] Available", rig.Trail);
    }

    [Fact]
    public void TheGapsAreWallClockTimeAndAShorterGameGapDoesNotOpenThem()
    {
        // the wall clock runs on while the game's clock stands still (time scale 0): the gap is wall-clock time
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        // With the scale at 0 the 31 s run adds nothing to game time, as the next assertion
        // confirms, so a card afterwards can be explained by the wall clock alone.
        Time.TimeScale = 0f;
        rig.Run(31f);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.True(TryInterstitial(rig, "paused", out _));
        WatchCard(rig);
        Time.TimeScale = 1f;
        // the wall clock jumping ahead opens both gaps (the controller's and the SDK's) without game time
        PublisherClock.Shift(TimeSpan.FromSeconds(31));
        Assert.True(TryInterstitial(rig, "after", out _));
    }

    /// <summary>
    /// Traces the gap from the end of the video: refused at 5 s, refused at about 28 s (5 + 23),
    /// allowed at about 31 s (5 + 23 + 3).
    /// </summary>
    [Fact]
    public void ARewardedVideoEndedFiveSecondsAgoHoldsInterstitialsBackForTwentyFiveMore()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        // 40 s opens the gap since the start beforehand, so the later refusals can come from
        // nothing but the rewarded video.
        rig.Run(40f);
        bool? reward = null;
        rig.Ads!.ShowRewardedVideo("shop", v => reward = v);
        rig.Frames(1);
        WatchCard(rig, 7.1f);
        // The variable is nullable so that an unanswered request fails too: Assert.True rejects
        // null as well as false.
        Assert.True(reward);
        rig.Run(5f);
        Assert.False(TryInterstitial(rig, "x", out _));
        rig.Run(23f);
        Assert.False(TryInterstitial(rig, "x", out _));
        rig.Run(3f);
        Assert.True(TryInterstitial(rig, "x", out _));
    }

    [Fact]
    public void AutoAdsComeAfterThirtySecondsWithoutATouchAndATouchRestartsTheWait()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Run(1f);
        rig.Ads!.SetAutoAds(true, "idle");
        Assert.Equal(-1, Screen.SleepTimeout);
        rig.Run(29f);
        Input.Synthetic.Touch(0, new Vector2(270, 480)); // a touch at 29 s
        rig.Frames(1);
        Input.Synthetic.Release(0);
        // By now about 58 s have passed since auto ads were switched on but 29 s since the touch,
        // so no card may be up. The next 1.5 s bring the quiet time to about 30.5 s and the ad
        // with it.
        rig.Run(29f);
        Assert.Null(rig.Card);
        Assert.False(rig.Ads.autoAdsDisplayed);
        rig.Run(1.5f);
        Assert.NotNull(rig.Card);
        Assert.True(rig.Ads.autoAdsDisplayed);
        Assert.Contains("[Interstitial] Show -> PLACEMENT idle", rig.Trail);
        // no second one while it runs, nor in the 30 s of quiet after it ends
        WatchCard(rig);
        Assert.False(rig.Ads.autoAdsDisplayed);
        rig.Run(29f);
        Assert.Null(rig.Card);
        rig.Run(2f);
        Assert.NotNull(rig.Card);
        WatchCard(rig);
        rig.Ads.SetAutoAds(false, "idle");
        Assert.Equal(-2, Screen.SleepTimeout);
        // 40 s is longer than the 30 s wait, so the missing card shows that switching off took
        // effect, and the count of shows stays at 2.
        rig.Run(40f);
        Assert.Null(rig.Card);
        Assert.Equal(2, rig.AdEstimations().Count(n => n == "AdsEstimation:Interstitial:Placement:idle:Show"));
    }

    [Fact]
    public void AutoAdsWaitOnGameTimeSoAWallClockJumpAloneBringsNone()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Ads!.SetAutoAds(true, "idle");
        rig.Run(1f);
        PublisherClock.Shift(TimeSpan.FromMinutes(10));
        rig.Run(1f);
        Assert.Null(rig.Card); // the ad gap is open, but the player was idle for 2 s of game time only
        // Game time since the start reaches 31 s here (1 + 1 + 29); the ten minutes added to the
        // wall clock count for nothing in the inactivity wait.
        rig.Run(29f);
        Assert.NotNull(rig.Card);
    }

    [Fact]
    public void AFocusGainRestartsTheInactivityWait()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Run(5f);
        rig.Ads!.SetAutoAds(true);
        rig.Run(25f);
        rig.Host.SetFocus(false);
        rig.Host.SetFocus(true);
        // About 50 s after auto ads were switched on, but 25 s after the focus came back, so there
        // is still no card. The 6 s that follow make it 31 s.
        rig.Run(25f);
        Assert.Null(rig.Card);
        rig.Run(6f);
        Assert.NotNull(rig.Card);
    }

    /// <summary>
    /// Follows the banner through its request loop, whose steps fall 15 s apart after the first at
    /// 5 s. The controller's flag, the two events, the height kept free in SafeArea.adsHeight and
    /// the background object must all agree at each stage.
    /// </summary>
    [Fact]
    public void TheBannerComesAtFiveSecondsKeepsBeingRequestedAndTheSafeAreaKeepsClearOfIt()
    {
        using var rig = new PublisherRig(bannerHeight: 80);
        var ads = rig.Ads!;
        int shown = 0, hidden = 0;
        ads.OnBannerDisplayed += () => shown++;
        ads.OnBannerNotDisplayed += () => hidden++;
        // Stops just short of the first request at 5 s; the next 0.2 s carry the run over it.
        rig.Run(4.9f);
        Assert.False(ads.IsBannerDisplayed);
        Assert.Equal(0f, SafeArea.adsHeight);
        rig.Run(0.2f);
        Assert.True(ads.IsBannerDisplayed);
        Assert.Equal(80f, SafeArea.adsHeight);
        Assert.True(QuillonSDK.Advertisement!.BannerBackground!.ActiveSelf);
        ads.HideBanner();
        Assert.True(ads.IsBannerDisplayed); // announced on the next frame
        rig.Frames(1);
        Assert.False(ads.IsBannerDisplayed);
        Assert.Equal(0f, SafeArea.adsHeight);
        Assert.False(QuillonSDK.Advertisement.BannerBackground.ActiveSelf);
        rig.Run(15f); // the loop's step at 20 s shows it again
        Assert.True(ads.IsBannerDisplayed);
        Assert.Equal(80f, SafeArea.adsHeight);
        Assert.Equal((2, 1), (shown, hidden));
        Assert.Equal(new[] { "AdsEstimation:Banner:Show", "AdsEstimation:Banner:Hide", "AdsEstimation:Banner:Show" }, rig.AdEstimations());
        // requests while it is displayed do nothing
        rig.Run(31f);
        // The 31 s run goes from about 20 s to about 51 s and so passes the loop steps at 35 s and
        // 50 s. The count staying at 2 shows that neither produced another Show event.
        Assert.Equal(2, rig.AdEstimations().Count(n => n == "AdsEstimation:Banner:Show"));
        Assert.Equal(new[] { "[Banner] Show", "[Banner] Shown", "[Banner] Hide", "[Banner] Hidden", "[Banner] Show", "[Banner] Shown" },
            rig.Trail.Where(l => l.StartsWith("[Banner]")));
    }

    [Fact]
    public void ASafeAreaFitsAboveTheBannerAndBack()
    {
        using var rig = new PublisherRig(bannerHeight: 96);
        // Screen and canvas have the same 540 by 960 size, so the banner's height of 96 can be
        // compared directly with the rect's offsets.
        rig.Host.Screen.SetSize(540, 960);
        var canvas = InterfaceBuilder.NewCanvas("Screen", 10, new Vector2(540f, 960f), 0f);
        var area = InterfaceBuilder.NewObject("SafeArea", canvas.SceneObject);
        // Stretches the area over its whole parent with no offsets, so any later bottom offset
        // must have been set by the SafeArea component.
        area.Rect().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.AddComponent<SafeArea>();
        rig.Frames(1);
        Assert.Equal(0f, area.Rect().offsetMin.Y);
        rig.Run(5.1f);
        Assert.Equal(96f, area.Rect().offsetMin.Y, 3);
        Assert.Equal(960f - 96f, area.Rect().rect.Height, 3);
        rig.Ads!.HideBanner();
        // Hiding takes effect on the frame after the call, so a second frame is given for the area
        // to follow.
        rig.Frames(2);
        Assert.Equal(0f, area.Rect().offsetMin.Y, 3);
        Assert.Equal(960f, area.Rect().rect.Height, 3);
    }

    [Fact]
    public void AFiniteRetryBoundEndsTheBannerLoop()
    {
        using var rig = new PublisherRig(configure: a => { a.showBannerRetryMax = 1f; a.showBannerRetryEvery = 10f; });
        var ads = rig.Ads!;
        // the first request at 5 s, then 2 retry steps (15, 25 s) when the bound is 1
        for (int i = 0; i < 4; i++)
        {
            rig.Run(5.5f);
            ads.HideBanner();
            rig.Run(4.5f);
        }
        // Together with the four passes this makes 70 s, well beyond the last allowed step at 25
        // s, so a loop that went on would push the count above 3.
        rig.Run(30f);
        Assert.Equal(3, rig.AdEstimations().Count(n => n == "AdsEstimation:Banner:Show"));
    }

    [Fact]
    public void ClosingTheLoadingBackgroundDuringARewardedVideoAnswersFalseAtOnceAndOnlyOnce()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        // The video has to be loaded before it can be shown, and two frames are enough for that
        // with the rig's default settings.
        rig.Frames(2);
        var answers = new List<bool>();
        rig.Ads!.ShowRewardedVideo("revive", answers.Add);
        var background = rig.Ads.loadingAdsBackground!;
        Assert.True(background.SceneObject.ActiveInHierarchy);
        background.ButtonClose();
        Assert.Equal(new[] { false }, answers);
        Assert.False(background.SceneObject.ActiveInHierarchy);
        // the video plays on and is then watched: the bookkeeping is done, the caller is not called again
        rig.Run(7.1f);
        rig.CloseCard();
        Assert.Equal(new[] { false }, answers);
        // The events follow the ad and not the answer: the video is reported as Completed although
        // the caller was told false when the background was closed.
        Assert.Equal(new[]
        {
            "AdsEstimation:Rewarded:Show", "AdsEstimation:Rewarded:Placement:revive:Show",
            "AdsEstimation:Rewarded:Completed", "AdsEstimation:Rewarded:Placement:revive:Completed",
        }, rig.AdEstimations());
        Assert.Contains("[Rewarded] Completed -> PLACEMENT revive", rig.Trail);
    }

    [Fact]
    public void SkippingARewardedVideoIsACancelAndTheBackgroundCoversTheGameWhileAnAdRuns()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Frames(2);
        var answers = new List<bool>();
        // This overload takes no placement, and the reports below then carry the name Undefined.
        rig.Ads!.ShowRewardedVideo(answers.Add);
        rig.Frames(1);
        Assert.True(rig.Ads.loadingAdsBackground!.SceneObject.ActiveInHierarchy);
        // 3 s is less than the 7 s the video needs, so leaving it now counts as Cancelled and the
        // answer is false.
        rig.Run(3f);
        rig.SkipCard();
        Assert.Equal(new[] { false }, answers);
        Assert.False(rig.Ads.loadingAdsBackground.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[]
        {
            "AdsEstimation:Rewarded:Show", "AdsEstimation:Rewarded:Placement:Undefined:Show",
            "AdsEstimation:Rewarded:Cancelled", "AdsEstimation:Rewarded:Placement:Undefined:Cancelled",
        }, rig.AdEstimations());
        Assert.Contains("[Rewarded] Cancelled -> PLACEMENT Undefined", rig.Trail);
    }

    [Fact]
    public void WithoutAnAvailableVideoARewardedRequestAnswersFalseAtOnce()
    {
        // A fill rate of 0 leaves the network without a video. The banner is still enabled, but
        // two frames end long before its first request at 5 s, so the event list can be expected
        // empty.
        using var rig = new PublisherRig(fillRate: 0f);
        rig.Frames(2);
        bool? answer = null;
        rig.Ads!.ShowRewardedVideo(v => answer = v);
        Assert.False(answer);
        Assert.Empty(rig.AdEstimations());
    }

    [Fact]
    public void TheUaBuildHasNoAdsRewardsAtOnceAndWritesNoTrail()
    {
        using var rig = new PublisherRig(build: BuildTypes.UA);
        Assert.True(rig.Ads!.DebugNoAds);
        Assert.False(rig.Ads.debugEnableLog);
        // 40 s is past both the interstitial gap and the banner's first request, so neither pacing
        // rule can be the reason that no ad appears.
        rig.Run(40f);
        bool? reward = null;
        bool called = false;
        rig.Ads.ShowRewardedVideo(v => reward = v);
        rig.Ads.ShowInterstitial(true, "x", () => called = true);
        rig.Frames(1);
        Assert.True(reward);
        Assert.True(called);
        Assert.Null(rig.Card);
        Assert.False(rig.Ads.IsBannerDisplayed);
        Assert.Empty(rig.AdEstimations());
        Assert.Empty(rig.Trail);
    }

    [Theory]
    [InlineData(BuildTypes.Development, true, false)]
    [InlineData(BuildTypes.UA, false, true)]
    [InlineData(BuildTypes.SoftLaunch, false, false)]
    [InlineData(BuildTypes.Launch, false, false)]
    public void TheBuildKindSetsTheDebugTrailAndTheAdFreeMode(BuildTypes build, bool log, bool noAds)
    {
        // Both flags are first set to the opposite of the expected value, so a case passes only if
        // the build kind overwrites what was configured.
        using var rig = new PublisherRig(build: build, configure: a => { a.debugEnableLog = !log; a.debugNoAds = !noAds; });
        Assert.Equal(log, rig.Ads!.debugEnableLog);
        Assert.Equal(noAds, rig.Ads.debugNoAds);
    }

    [Fact]
    public void WithoutEventsTheTrailAndTheCallbacksStayTheSame()
    {
        using var rig = new PublisherRig(configure: a => a.sendEvent = false);
        // Passes the banner's request at 5 s and the interstitial gap at 30 s, so both kinds of ad
        // can run and leave their trail without events.
        rig.Run(31f);
        bool done = false;
        rig.Ads!.ShowInterstitial("quiet", () => done = true);
        WatchCard(rig);
        rig.Ads.ProposeRewardedVideo("quiet");
        Assert.True(done);
        Assert.Empty(rig.AdEstimations());
        Assert.Contains("[Interstitial] Completed -> PLACEMENT quiet", rig.Trail);
        Assert.Contains("[Rewarded] Propose -> PLACEMENT quiet", rig.Trail);
        Assert.Contains("[Banner] Shown", rig.Trail);
    }

    [Fact]
    public void AvailabilityChangesAreAnnouncedOnceEach()
    {
        // The 2 s loading delay makes the states separate: nothing is available at the start, and
        // a new video needs another 2 s after one has been used.
        using var rig = new PublisherRig(loadDelay: 2f, configure: a => a.showBannerAtStart = false);
        int on = 0, off = 0;
        rig.Ads!.OnRewardedVideoAvailable += () => on++;
        rig.Ads.OnRewardedVideoNotAvailable += () => off++;
        rig.Run(2.5f);
        Assert.Equal((1, 0), (on, off));
        // A null callback is accepted: the video is shown and skipped with nobody to answer.
        rig.Ads.ShowRewardedVideo(null);
        rig.Frames(2);
        Assert.Equal((1, 1), (on, off)); // the shown video is no longer loaded
        rig.SkipCard();
        rig.Run(3f);
        Assert.Equal((2, 1), (on, off));
        Assert.Equal(new[] { "[Rewarded] Available", "[Rewarded] Not Available", "[Rewarded] Available" },
            rig.Trail.Where(l => l.StartsWith("[Rewarded] ") && l.Contains("Available")));
    }

    [Fact]
    public void AnInterstitialTheNetworkRefusesIsNotReportedAndLeavesBothGaps()
    {
        // the controller's own gap short (5 s), the SDK's 30 s: most requests pass the first and meet the second
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        // A static setting, changed after the rig is built. It shortens the controller's gap and
        // leaves the SDK's own, which is what lets requests reach the network and be refused
        // there.
        Advertisement.showAdsEvery = 5;
        var ads = rig.Ads!;
        var order = new List<string>();
        ads.OnInterstitialShow += () => order.Add("show");
        ads.OnInterstitialHide += () => order.Add("hide");
        rig.Run(6f);
        int cards = 0, refused = 0;
        // Makes 29 requests, at 6, 12 and so on up to 174 s. They span 168 s, so with 30 s between
        // ads at most 6 cards fit, which is the upper bound checked below.
        for (float t = 6f; t < 180f; t += 6f)
        {
            long gapBefore = ads.lastAdsAt;
            bool called = false;
            ads.ShowInterstitial("LevelEnd", () => called = true);
            rig.Frames(1);
            if (rig.Card != null)
            {
                cards++;
                Assert.False(called);
                WatchCard(rig);
                Assert.True(called);
                // Keeps a pass at exactly 6 s: the request took one frame, WatchCard took 3.1 s
                // and another frame, and the rest is waited out here.
                rig.Run(6f - 3.1f - 2f / 60f);
            }
            else
            {
                refused++;
                Assert.True(called);                   // the caller goes on at once
                Assert.Equal(gapBefore, ads.lastAdsAt); // and the gap since the last real ad stays
                rig.Run(6f - 1f / 60f);
            }
        }
        Assert.InRange(cards, 5, 6);
        Assert.True(refused > 15);
        Assert.Equal(cards, rig.AdEstimations().Count(n => n == "AdsEstimation:Interstitial:Show"));
        Assert.Equal(cards, rig.AdEstimations().Count(n => n == "AdsEstimation:Interstitial:Completed"));
        Assert.Equal(cards, rig.Trail.Count(l => l.StartsWith("[Interstitial] Show -> ")));
        // the others met the controller's own gap (a request 3 s after an ad): skipped before the network, untraced
        Assert.InRange(rig.Trail.Count(l => l == "[Interstitial] Refused by the network -> PLACEMENT LevelEnd"), 10, refused);
        // Strictly alternating show and hide, one pair for each card, proves that refused requests
        // raised neither event.
        Assert.Equal(Enumerable.Range(0, cards).SelectMany(_ => new[] { "show", "hide" }), order);
    }

    [Fact]
    public void ARewardedVideoTheNetworkRefusesAnswersFalseAndRaisesNothing()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Frames(2);
        var ads = rig.Ads!;
        var order = new List<string>();
        ads.OnRewardedShow += () => order.Add("show");
        ads.OnRewardedHide += () => order.Add("hide");
        var first = new List<bool>();
        var second = new List<bool>();
        // two requests in one frame: the network has one video loaded, the second finds none
        ads.ShowRewardedVideo("a", first.Add);
        ads.ShowRewardedVideo("b", second.Add);
        // The second caller gets its answer inside the call, before another frame runs, while the
        // first video goes on unaffected.
        Assert.Equal(new[] { false }, second);
        Assert.Equal(new[] { "show" }, order);
        Assert.True(ads.loadingAdsBackground!.SceneObject.ActiveInHierarchy); // the first one's
        rig.Run(7.1f);
        rig.CloseCard();
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { "show", "hide" }, order);
        Assert.DoesNotContain(rig.AdEstimations(), n => n.Contains(":b:"));
        Assert.Contains("[Rewarded] Refused by the network -> PLACEMENT b", rig.Trail);
    }

    /// <summary>
    /// The kinds of lasting input the theory below tries out; a new value needs a case in its
    /// switch, or the test would run without any input.
    /// </summary>
    public enum Activity { HeldFinger, SteeringKey, MovingMouse, HeldMouseButton }

    [Theory]
    [InlineData(Activity.HeldFinger)]
    [InlineData(Activity.SteeringKey)]
    [InlineData(Activity.MovingMouse)]
    [InlineData(Activity.HeldMouseButton)]
    public void AnyInputThatGoesOnKeepsAutoAdsAwayAndTheWaitStartsWhenItStops(Activity activity)
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Run(31f); // past the gap since start
        rig.Ads!.SetAutoAds(true, "idle");
        var syn = Input.Synthetic;
        // The input is repeated in every frame and lasts twice the 30 s wait. As the gap since the
        // start is already open, the input is all that holds the ad back.
        for (int frame = 0; frame < 60 * 60; frame++) // a minute of play with the input going on
        {
            switch (activity)
            {
                case Activity.HeldFinger: syn.Touch(0, new Vector2(270, 300)); break;
                case Activity.SteeringKey: syn.PressKey(Key.Left); break;
                // The position moves on by one pixel a frame from 100 to 299 and then jumps back
                // to 100, so the mouse is in motion in every frame.
                case Activity.MovingMouse: syn.MoveMouse(new Vector2(100 + frame % 200, 400)); break;
                case Activity.HeldMouseButton: syn.PressMouse(); break;
            }
            rig.Frames(1);
        }
        Assert.Null(rig.Card);
        syn.ReleaseAll();
        rig.Run(29f);
        Assert.Null(rig.Card);
        rig.Run(2f);
        Assert.NotNull(rig.Card);
    }

    [Fact]
    public void TheAutumnClockChangeDoesNotHoldInterstitialsBack()
    {
        // local time in Paris goes from 02:59:59 CEST back to 02:00:00 CET at 01:00 UTC on 26 October 2025
        string? zone = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", "Europe/Paris");
        // TimeZoneInfo keeps the local zone cached, so the changed variable would go unnoticed
        // without clearing it.
        TimeZoneInfo.ClearCachedData();
        try
        {
            // Checks the precondition: half an hour before the change the local offset must still
            // be two hours. If the zone had not been taken over, the rest would pass without
            // testing anything.
            Assert.Equal(TimeSpan.FromHours(2), TimeZoneInfo.Local.GetUtcOffset(new DateTime(2025, 10, 26, 0, 30, 0, DateTimeKind.Utc)));
            using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
            Advertisement.showAdsEvery = 5;
            // Shift takes a distance and not a target, so the difference from the current time
            // puts the clock at 00:59:20 UTC, 40 s before the change.
            PublisherClock.Shift(new DateTime(2025, 10, 26, 0, 59, 20, DateTimeKind.Utc) - PublisherClock.UtcNow);
            rig.Ads!.lastAdsAt = rig.Ads.AdsTime() - 60; // the clock was set back to that night: the last ad a minute ago
            rig.Frames(2);
            Assert.True(TryInterstitial(rig, "before", out _));
            WatchCard(rig); // over at 00:59:23 UTC, 02:59:23 local
            // 40 s is enough for the shortened gap of 5 s and the SDK's 30 s. A gap measured in
            // local time would come out as 40 - 3600 = -3560 s and block the request for about an
            // hour.
            rig.Run(40f);   // 01:00:03 UTC, 02:00:03 local: the local clock went back an hour
            Assert.True(TryInterstitial(rig, "after", out _));
        }
        finally
        {
            // If the variable was not set before, zone is null and this call removes it again. The
            // cache is cleared afterwards so that later tests see the restored zone.
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void WithoutANetworkARequestedBannerTakesNoRoomFromTheScreens()
    {
        // A height of 84 is configured on purpose, so that a height of 0 below shows that the room
        // depends on a banner being there and not on the setting.
        using var rig = new PublisherRig(ads: AdsMode.None, bannerHeight: 84, configure: a => a.showBannerAtStart = false);
        rig.Ads!.ShowBanner(true);
        rig.Run(1f);
        Assert.True(rig.Ads.IsBannerDisplayed); // announced, as a request is
        Assert.Equal(0f, SafeArea.adsHeight);   // but no banner came, so no room is kept for one
    }

    [Fact]
    public void TheBannerSitsAboveTheBottomInsetWhereTheScreensMakeRoomForIt()
    {
        using var rig = new PublisherRig(bannerHeight: 80);
        rig.Host.Screen.SetSize(540, 960);
        rig.Host.Screen.SafeArea = new Rect(0, 40, 540, 880); // a home bar of 40 px, a notch of 40 px
        var canvas = InterfaceBuilder.NewCanvas("Screen", 10, new Vector2(540f, 960f), 0f);
        var area = InterfaceBuilder.NewObject("SafeArea", canvas.SceneObject);
        area.Rect().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.AddComponent<SafeArea>();
        rig.Run(5.1f);
        // The cast gives access to the debug network's own BannerShown, which tells whether the
        // banner is really up and not just announced.
        var adaptor = (Quillon.Internal.Advertisement.DebugAdvertisementManager)QuillonInternal.Advertisement.Adaptor!;
        Assert.True(adaptor.BannerShown);
        var strip = rig.Host.FindObject("Banner")!.Rect();
        var backdrop = QuillonSDK.Advertisement!.BannerBackroundImage!.Rect();
        // The strip and its backdrop must cover the same area: both start at the top of the 40 px
        // inset and are 80 px high.
        foreach (var r in new[] { strip, backdrop })
        {
            var onScreen = r.GetScreenRect();
            Assert.Equal(40f, onScreen.Y, 1);
            Assert.Equal(80f, onScreen.Height, 1);
        }
        // 120 is the inset of 40 plus the banner's 80, so the area allows for both and counts
        // neither twice.
        Assert.Equal(120f, area.Rect().GetScreenRect().Y, 1); // the screens start where the banner ends
        // a safe area that changes in play moves the banner with it
        rig.Host.Screen.SafeArea = new Rect(0, 0, 540, 960);
        rig.Frames(2);
        Assert.Equal(0f, strip.GetScreenRect().Y, 1);
    }

    [Fact]
    public void APausedGameHoldsTheDebugAdsCountdownAndCloseTimer()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Frames(2);
        bool? reward = null;
        rig.Ads!.ShowRewardedVideo("pause", v => reward = v);
        rig.Run(3f);
        var card = rig.Card!;
        string countdown = card._countdownText!.text;
        // The pause goes straight to the SDK's advertisement part while the rig keeps running
        // frames. If the ad's timers ignored it, these 10 s would change the countdown text and
        // enable the close button.
        QuillonSDK.Advertisement!.OnApplicationPause(true);
        rig.Run(10f);
        Assert.Equal(countdown, card._countdownText.text);
        Assert.False(card._hideButton!._hideButton!.interactable);
        QuillonSDK.Advertisement.OnApplicationPause(false);
        rig.Run(3.5f);
        Assert.False(card._hideButton._hideButton.interactable); // 6.5 s of the ad's 7 have passed
        // 3 + 3.5 + 0.6 = 7.1 s of unpaused time, just over the ad's 7, so closing it now earns
        // the reward.
        rig.Run(0.6f);
        rig.CloseCard();
        Assert.True(reward);
    }
}
