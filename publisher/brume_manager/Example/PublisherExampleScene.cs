/*
 * Builds a screen for trying out the advertisement controller by hand, or by itself in demo mode.
 * Build makes the touch handler, the controller and the interface, then binds the controls by
 * method name to one PublisherExample component. A press goes from there, or through the rewarded
 * button, to Advertisement, whose callback leaves a result text that the next update shows. State
 * is not pushed to the screen: OnUpdate reads the controller's fields and rewrites the card when
 * the text differs. Build must create the controls before it hands the labels and the banner
 * toggle to the component, which starts the controller in OnStart.
 */
using System.Globalization;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.BrumeSDK;
using Quillon.Internal;
using QuillonTools.BrumeManager.Advertisements.RewardedButtons;
using QuillonTools.Menus.Utils;
using QuillonTools.TouchInput;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuillonTools.BrumeManager.Example;

/// <summary>
/// The publisher layer's example screen: buttons that request an interstitial (paced, or forced), a rewarded video
/// through a rewarded button, and switch the banner and auto ads, with the controller's state shown live
/// (availability, last ad time, banner shown, safe area height). Its content sits in a safe area, so it moves up
/// above the banner.
/// </summary>
public static class PublisherExampleScene
{
    static readonly Color Background = new(0.93f, 0.95f, 0.98f);
    static readonly Color Blue = new(0.22f, 0.55f, 0.98f);
    static readonly Color Green = new(0.18f, 0.72f, 0.4f);
    static readonly Color Orange = new(0.98f, 0.55f, 0.16f);
    static readonly Color Ink = new(0.13f, 0.15f, 0.2f);

    public static void Build(Scene scene) => Build(scene, demo: false);

    /// <param name="scene">the scene the example's objects are made in</param>
    /// <param name="demo">plays itself (as `--autoplay` asks): the banner goes on at 1 s, a forced interstitial comes at
    /// 3 s, auto ads go on at 7 s, and every ad is closed as soon as it can be</param>
    public static void Build(Scene scene, bool demo)
    {
        // Advertisement.Initialize takes its touch manager from TouchInputHandler, so the handler
        // is made here, ahead of the start step that reads it.
        new SceneObject("Touch Input").AddComponent<TouchInputHandler>(h =>
        {
            h.Settings = DataAsset.Create<TouchManagerSettings>("TouchManagerSettings");
            h.autoEnabledOnStart = true;
        });
        // The field is set before the controller's creation step, so Initialize finds it false and
        // starts no banner loop; the banner waits for the toggle. Initialize itself is left to
        // PublisherExample.OnStart, as initializeOnStart stays false.
        var ads = AdvertisementObjects.Build(a => a.showBannerAtStart = false);
        // An existing remote configuration object is kept, even an inactive one, so that building
        // the example does not add a second.
        if (GameHost.Current.FindFirst<EasyRemoteConfigs.EasyRemoteConfig>(includeInactive: true) == null)
            new SceneObject("EasyRemoteConfig").AddComponent<EasyRemoteConfigs.EasyRemoteConfig>(r => r.initializeAtStart = true);

        var canvas = NewCanvas("Example Canvas", 10, new Vector2(946f, 2048f), 0.75f);
        var root = canvas.SceneObject;
        var bg = NewPanel(root, "Background", Background);
        bg.Rect().StretchToParent();
        bg.raycastTarget = false;
        var safe = NewObject("SafeArea", root);
        safe.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, Vector2.Zero, Vector2.Zero, pivot: Anchor.BottomLeft);
        safe.AddComponent<SafeArea>();
        // Slightly darker than Background and stretched over the safe area, so the strip given up
        // to a banner can be seen.
        var frame = NewPanel(safe, "Frame", new Color(0.86f, 0.89f, 0.95f), 0f);
        frame.Rect().StretchToParent();
        frame.raycastTarget = false;

        var column = NewObject("Column", safe);
        // Anchored to the parent's full height with a fixed width: the height is the safe area's
        // less 140, which leaves 70 free at the top and 70 at the bottom. The rows need 110 + 60 +
        // 3 × 120 + 90 + 560 = 1180, plus six gaps of 30, so 1360 in all; check this sum when
        // adding a row.
        column.Rect().Span(Anchor.BottomCenter, Anchor.TopCenter, new Vector2(0f, -70f), new Vector2(860f, -140f), pivot: Anchor.TopCenter);
        column.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 30f;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = false;
        });

        var title = NewLabel(column, "Title", "<b>Publisher</b> <color=#2F8CFA>example</color>", 72f);
        title.wordWrap = false;
        Height(title.SceneObject, 110f);
        var network = NewLabel(column, "Network", "", 38f, new Color(0.45f, 0.48f, 0.55f));
        Height(network.SceneObject, 60f);

        // Made before the buttons because their clicks bind to it; the labels and the toggle it
        // works with are assigned at the end of Build, once they exist.
        var example = root.AddComponent<PublisherExample>(e => e.ads = ads);

        var interstitial = NewButton(column, "Interstitial Button", "Interstitial", Blue, 36f, 50f);
        Height(interstitial.SceneObject, 120f);
        interstitial.onClick.Bind(example, nameof(PublisherExample.ShowInterstitial));
        var forced = NewButton(column, "Forced Interstitial Button", "Interstitial (forced)", new Color(0.35f, 0.4f, 0.62f), 36f, 50f);
        Height(forced.SceneObject, 120f);
        forced.onClick.Bind(example, nameof(PublisherExample.ShowForcedInterstitial));

        // the rewarded button: an icon that spins while no video is loaded
        var rewarded = NewButton(column, "Rewarded Button", "     Rewarded video", Green, 36f, 50f);
        Height(rewarded.SceneObject, 120f);
        var icon = NewImage(rewarded.SceneObject, "Icon", RewardedIcons.Play(), Color.White);
        icon.Rect().Place(Anchor.MiddleLeft, new Vector2(90f, 0f), new Vector2(76f, 76f));
        icon.raycastTarget = false;
        var ring = NewImage(rewarded.SceneObject, "Ring", Sprite.Circle(96, Color.White, 8f, "ring"), new Color(1f, 1f, 1f, 0.8f));
        // Same centre as the icon and 20 wider, so the ring stands 10 clear of it on each side.
        ring.Rect().Place(Anchor.MiddleLeft, new Vector2(90f, 0f), new Vector2(96f, 96f));
        ring.type = ImageType.Filled;
        ring.raycastTarget = false;
        var rewardedButton = rewarded.SceneObject.AddComponent<RewardedButtonSwitchSprite>(b =>
        {
            b.button = rewarded;
            b.image = icon;
            b.spriteVideoAvailable = RewardedIcons.Play();
            b.spriteVideoNotAvailable = RewardedIcons.Spinner();
            b.rotateVideoNotAvailable = true;
            b.imageProgression = ring;
            b.autoProgression = true;
            b.autoProgressionDuration = 10f;
            b.rewardedPlacement = "example";
        });
        // The click goes to the rewarded button component rather than to the example; the outcome
        // comes back to the example through OnClickAfterRewarded.
        rewarded.onClick.Bind(rewardedButton, nameof(RewardedButton.OnClick));
        rewardedButton.OnClickAfterRewarded.Bind(example, nameof(PublisherExample.OnRewarded));

        var toggles = NewObject("Toggles", column);
        Height(toggles, 90f);
        toggles.AddComponent<HorizontalLayoutGroup>(g => { g.spacing = 20f; g.childControlWidth = true; g.childControlHeight = true; g.childForceExpandWidth = true; });
        var banner = NewToggle(toggles, "Banner Toggle", "Banner", false, 44f);
        banner.onValueChanged.Bind(example, nameof(PublisherExample.SetBanner));
        var auto = NewToggle(toggles, "Auto Ads Toggle", "Auto ads", false, 44f);
        auto.onValueChanged.Bind(example, nameof(PublisherExample.SetAutoAds));

        var card = NewPanel(column, "State Card", Color.White, 28f);
        Height(card.SceneObject, 560f);
        var state = NewLabel(card.SceneObject, "State", "", 38f, Ink, TextAnchor.UpperLeft);
        state.Rect().StretchToParent();
        // The two offsets inset the text by 36 at the sides and 30 at top and bottom, leaving 500
        // of the card's 560 for ten lines before any wrapping.
        state.Rect().offsetMin = new Vector2(36f, 30f);
        state.Rect().offsetMax = new Vector2(-36f, -30f);
        state.wordWrap = true;
        // every line stays on the card: a long one (a remote value, a failed show) shrinks the text rather than spill
        state.enableAutoSizing = true;
        state.fontSizeMin = 18f;
        state.fontSizeMax = 38f;
        example.state = state;
        example.network = network;
        example.bannerToggle = banner;
        if (demo)
        {
            example.demo = true;
            // The demo works the controls instead of calling the controller, so the bound handlers
            // run as they do for a player. The forced interstitial is pressed once: if none is
            // available at 3 s, the request ends there and is not repeated.
            example.Invoke(() => banner.isOn = true, 1f);
            example.Invoke(() => forced.Press(), 3f);
            example.Invoke(() => auto.isOn = true, 7f);
        }
    }

    /// <summary>
    /// Equal minimum and preferred heights with no flexible share pin the row to h, since the
    /// column controls its children's heights but does not stretch them.
    /// </summary>
    static void Height(SceneObject o, float h) => o.AddComponent<LayoutElement>(e => { e.minHeight = h; e.preferredHeight = h; e.flexibleHeight = 0f; });
}

/// <summary>The example screen's logic: its buttons' operations and the live state text.</summary>
public class PublisherExample : Component
{
    public Advertisement? ads;
    public Label? state;
    public Label? network;
    public Toggle? bannerToggle;
    /// <summary>Closes each debug ad as soon as its close button can be used (the example playing itself).</summary>
    public bool demo;
    string _last = "none yet";
    int _rewards;
    /// <summary>
    /// No frame has the number -1, so the first update gets past the same-frame check.
    /// </summary>
    int _shownFrame = -1;

    public void ShowInterstitial()
    {
        // The callback captures this variable, not its value. A request turned down runs the
        // callback before ShowInterstitial returns, while it is still true; an ad that ends later
        // finds the false set below and reports "closed". Moving that assignment above the call
        // would lose the distinction.
        bool skipped = true;
        ads?.ShowInterstitial("example", () => _last = skipped ? "interstitial skipped (not available or too soon)" : "interstitial closed");
        skipped = false;
    }

    public void ShowForcedInterstitial()
    {
        bool skipped = true;
        ads?.ShowInterstitial(true, "example_forced", () => _last = skipped ? "forced interstitial: none available" : "forced interstitial closed");
        skipped = false;
    }

    /// <summary>
    /// One text covers both failures, because Advertisement.ShowRewardedVideo answers false alike
    /// for a cancelled video and for none available.
    /// </summary>
    public void OnRewarded(bool rewarded)
    {
        if (rewarded) _rewards++;
        _last = rewarded ? "reward earned" : "no reward (closed early or none available)";
    }

    public void SetBanner(bool on)
    {
        if (ads == null) return;
        // Forcing sends the request even when a banner already counts as displayed, and leaves out
        // the banner's design event.
        if (on) ads.ShowBanner(true);
        else ads.HideBanner();
    }

    /// <summary>
    /// Switching on restarts the idle count, so the first automatic ad is at least autoAdsEvery
    /// seconds away; either way the controller also changes the screen's sleep setting.
    /// </summary>
    public void SetAutoAds(bool on) => ads?.SetAutoAds(on, "example_auto");

    // the example has no pause panel: out of focus is its only pause, and an ad on screen holds its timers meanwhile
    protected override void OnFocusChanged(bool focused) => QuillonSDK.Advertisement?.OnApplicationPause(!focused);

    protected override void OnStart()
    {
        // Sets lastAdsAt to the present, so the first paced interstitial has to wait out the
        // interval too.
        ads?.Initialize();
        if (network != null)
            network.text = QuillonInternal.Advertisement.Adaptor == null
                ? "No ad network (--ads none): every request is \"no ad\""
                : "Debug ad network: stand-in ads drawn in the window";
    }

    protected override void OnUpdate()
    {
        // Placed before the early returns below, so demo ads get closed whether or not the state
        // text can be drawn.
        if (demo && GameHost.Current.FindFirst<Quillon.Internal.Advertisement.DebugInterstitial>() is { } card
            && card._hideButton is { } hide && hide.Elapsed >= hide.HideTimer)
            hide._hideButton?.Press();
        if (ads == null || state == null) return;
        if (Time.FrameCount == _shownFrame) return;
        _shownFrame = Time.FrameCount;
        long now = ads.AdsTime();
        // Zero means Initialize has not run yet. After it, the line counts from start-up until a
        // first ad ends.
        string last = ads.lastAdsAt == 0 ? "never"
            : DateTimeOffset.FromUnixTimeSeconds(ads.lastAdsAt).ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture) + $"  ({now - ads.lastAdsAt} s ago)";
        // Pacing refuses while lastAdsAt + showAdsEvery >= now, hence the extra second. With an ad
        // ended at 1000 and an interval of 30, the wait is 1 at 1030 and 0 at 1031, the first
        // second a request passes.
        long wait = Math.Max(0, ads.lastAdsAt + Advertisement.showAdsEvery + 1 - now);
        // IsBannerDisplayed tells that a banner was requested, the SDK's BannerDisplayed that one
        // is on screen; the banner line turns to a warning when the first holds without the
        // second, or without an SDK manager.
        string text =
            $"Interstitial available: {YesNo(ads.IsInterstitialAvailable)}\n" +
            $"Rewarded available: {YesNo(ads.IsRewardedVideoAvailable)}\n" +
            $"Last ad ended: {last}\n" +
            $"Next paced interstitial: {(wait == 0 ? "now" : "in " + wait + " s")}\n" +
            $"Banner shown: {(ads.IsBannerDisplayed && QuillonSDK.Advertisement?.BannerDisplayed != true ? "<color=#C0392B><b>requested, none served</b></color>" : YesNo(ads.IsBannerDisplayed))}\n" +
            $"Safe area height: {SafeArea.adsHeight.ToString("0", CultureInfo.InvariantCulture)} px\n" +
            $"Auto ads: {(ads.autoAds ? (ads.autoAdsDisplayed ? "showing" : "on, idle " + (Time.TimeSinceStart - ads.autoAdsLastInteraction).ToString("0", CultureInfo.InvariantCulture) + " s") : "off")}\n" +
            $"Rewards earned: {_rewards}\n" +
            $"Remote: InterEvery {Advertisement.showAdsEvery}, AutoAds {Advertisement.autoAdsEnable}, AutoAdsEvery {Advertisement.autoAdsEvery}\n" +
            $"Last result: {_last}";
        if (state.text != text) state.text = text;
        // The toggle follows the controller, so a request it ignored, as under debugNoAds, drops
        // back to off. Setting it without notification keeps this from calling SetBanner again.
        if (bannerToggle != null && bannerToggle.isOn != ads.IsBannerDisplayed) bannerToggle.SetIsOnWithoutNotify(ads.IsBannerDisplayed);
    }

    static string YesNo(bool b) => b ? "<color=#1E9E55><b>yes</b></color>" : "<color=#C0392B><b>no</b></color>";
}
