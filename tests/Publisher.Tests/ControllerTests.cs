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
        bool called = false;
        rig.Ads!.ShowInterstitial(placement, () => called = true);
        calledAtOnce = called;
        rig.Frames(1);
        return rig.Card != null;
    }

    static void WatchCard(PublisherRig rig, float seconds = 3.1f)
    {
        rig.Run(seconds);
        rig.CloseCard();
        rig.Frames(1);
    }

    [Fact]
    public void Interstitials_wait_thirty_seconds_after_start_and_after_the_end_of_the_last_ad()
    {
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
    public void The_gaps_are_wall_clock_time_and_a_shorter_game_gap_does_not_open_them()
    {
        // the wall clock runs on while the game's clock stands still (time scale 0): the gap is wall-clock time
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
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

    [Fact]
    public void A_rewarded_video_ended_five_seconds_ago_holds_interstitials_back_for_twenty_five_more()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Run(40f);
        bool? reward = null;
        rig.Ads!.ShowRewardedVideo("shop", v => reward = v);
        rig.Frames(1);
        WatchCard(rig, 7.1f);
        Assert.True(reward);
        rig.Run(5f);
        Assert.False(TryInterstitial(rig, "x", out _));
        rig.Run(23f);
        Assert.False(TryInterstitial(rig, "x", out _));
        rig.Run(3f);
        Assert.True(TryInterstitial(rig, "x", out _));
    }

    [Fact]
    public void Auto_ads_come_after_thirty_seconds_without_a_touch_and_a_touch_restarts_the_wait()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Run(1f);
        rig.Ads!.SetAutoAds(true, "idle");
        Assert.Equal(-1, Screen.SleepTimeout);
        rig.Run(29f);
        Input.Synthetic.Touch(0, new Vector2(270, 480)); // a touch at 29 s
        rig.Frames(1);
        Input.Synthetic.Release(0);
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
        rig.Run(40f);
        Assert.Null(rig.Card);
        Assert.Equal(2, rig.AdEstimations().Count(n => n == "AdsEstimation:Interstitial:Placement:idle:Show"));
    }

    [Fact]
    public void Auto_ads_wait_on_game_time_so_a_wall_clock_jump_alone_brings_none()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Ads!.SetAutoAds(true, "idle");
        rig.Run(1f);
        PublisherClock.Shift(TimeSpan.FromMinutes(10));
        rig.Run(1f);
        Assert.Null(rig.Card); // the ad gap is open, but the player was idle for 2 s of game time only
        rig.Run(29f);
        Assert.NotNull(rig.Card);
    }

    [Fact]
    public void A_focus_gain_restarts_the_inactivity_wait()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Run(5f);
        rig.Ads!.SetAutoAds(true);
        rig.Run(25f);
        rig.Host.SetFocus(false);
        rig.Host.SetFocus(true);
        rig.Run(25f);
        Assert.Null(rig.Card);
        rig.Run(6f);
        Assert.NotNull(rig.Card);
    }

    [Fact]
    public void The_banner_comes_at_five_seconds_keeps_being_requested_and_the_safe_area_keeps_clear_of_it()
    {
        using var rig = new PublisherRig(bannerHeight: 80);
        var ads = rig.Ads!;
        int shown = 0, hidden = 0;
        ads.OnBannerDisplayed += () => shown++;
        ads.OnBannerNotDisplayed += () => hidden++;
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
        Assert.Equal(2, rig.AdEstimations().Count(n => n == "AdsEstimation:Banner:Show"));
        Assert.Equal(new[] { "[Banner] Show", "[Banner] Shown", "[Banner] Hide", "[Banner] Hidden", "[Banner] Show", "[Banner] Shown" },
            rig.Trail.Where(l => l.StartsWith("[Banner]")));
    }

    [Fact]
    public void A_safe_area_fits_above_the_banner_and_back()
    {
        using var rig = new PublisherRig(bannerHeight: 96);
        rig.Host.Screen.SetSize(540, 960);
        var canvas = InterfaceBuilder.NewCanvas("Screen", 10, new Vector2(540f, 960f), 0f);
        var area = InterfaceBuilder.NewObject("SafeArea", canvas.SceneObject);
        area.Rect().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.AddComponent<SafeArea>();
        rig.Frames(1);
        Assert.Equal(0f, area.Rect().offsetMin.Y);
        rig.Run(5.1f);
        Assert.Equal(96f, area.Rect().offsetMin.Y, 3);
        Assert.Equal(960f - 96f, area.Rect().rect.Height, 3);
        rig.Ads!.HideBanner();
        rig.Frames(2);
        Assert.Equal(0f, area.Rect().offsetMin.Y, 3);
        Assert.Equal(960f, area.Rect().rect.Height, 3);
    }

    [Fact]
    public void A_finite_retry_bound_ends_the_banner_loop()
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
        rig.Run(30f);
        Assert.Equal(3, rig.AdEstimations().Count(n => n == "AdsEstimation:Banner:Show"));
    }

    [Fact]
    public void Closing_the_loading_background_during_a_rewarded_video_answers_false_at_once_and_only_once()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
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
        Assert.Equal(new[]
        {
            "AdsEstimation:Rewarded:Show", "AdsEstimation:Rewarded:Placement:revive:Show",
            "AdsEstimation:Rewarded:Completed", "AdsEstimation:Rewarded:Placement:revive:Completed",
        }, rig.AdEstimations());
        Assert.Contains("[Rewarded] Completed -> PLACEMENT revive", rig.Trail);
    }

    [Fact]
    public void Skipping_a_rewarded_video_is_a_cancel_and_the_background_covers_the_game_while_an_ad_runs()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Frames(2);
        var answers = new List<bool>();
        rig.Ads!.ShowRewardedVideo(answers.Add);
        rig.Frames(1);
        Assert.True(rig.Ads.loadingAdsBackground!.SceneObject.ActiveInHierarchy);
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
    public void Without_an_available_video_a_rewarded_request_answers_false_at_once()
    {
        using var rig = new PublisherRig(fillRate: 0f);
        rig.Frames(2);
        bool? answer = null;
        rig.Ads!.ShowRewardedVideo(v => answer = v);
        Assert.False(answer);
        Assert.Empty(rig.AdEstimations());
    }

    [Fact]
    public void The_ua_build_has_no_ads_rewards_at_once_and_writes_no_trail()
    {
        using var rig = new PublisherRig(build: BuildTypes.UA);
        Assert.True(rig.Ads!.DebugNoAds);
        Assert.False(rig.Ads.debugEnableLog);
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
    public void The_build_kind_sets_the_debug_trail_and_the_ad_free_mode(BuildTypes build, bool log, bool noAds)
    {
        using var rig = new PublisherRig(build: build, configure: a => { a.debugEnableLog = !log; a.debugNoAds = !noAds; });
        Assert.Equal(log, rig.Ads!.debugEnableLog);
        Assert.Equal(noAds, rig.Ads.debugNoAds);
    }

    [Fact]
    public void Without_events_the_trail_and_the_callbacks_stay_the_same()
    {
        using var rig = new PublisherRig(configure: a => a.sendEvent = false);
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
    public void Availability_changes_are_announced_once_each()
    {
        using var rig = new PublisherRig(loadDelay: 2f, configure: a => a.showBannerAtStart = false);
        int on = 0, off = 0;
        rig.Ads!.OnRewardedVideoAvailable += () => on++;
        rig.Ads.OnRewardedVideoNotAvailable += () => off++;
        rig.Run(2.5f);
        Assert.Equal((1, 0), (on, off));
        rig.Ads.ShowRewardedVideo(null);
        rig.Frames(2);
        Assert.Equal((1, 1), (on, off)); // the shown video is no longer loaded
        rig.SkipCard();
        rig.Run(3f);
        Assert.Equal((2, 1), (on, off));
        Assert.Equal(new[] { "[Rewarded] Available", "[Rewarded] Not Available", "[Rewarded] Available" },
            rig.Trail.Where(l => l.StartsWith("[Rewarded] ") && l.Contains("Available")));
    }
}
