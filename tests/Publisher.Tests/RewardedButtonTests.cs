/*
 * Drives rewarded buttons through a test rig whose frames and seconds each test advances by hand,
 * and checks what the player would see: icon, spin, progress ring, clickability and the decline
 * button. Each test creates its rig before any scene object, then builds its interface, most
 * through MakeButton. Time is stepped to just before or just after a load, delay or fade should
 * end, so the loadDelay given to the rig and the lengths passed to Run must be changed together.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.BrumeManager.Advertisements.RewardedButtons;

namespace Publisher.Tests;

/// <summary>The rewarded buttons over the controller and the debug network.</summary>
public class RewardedButtonTests
{
    static readonly Sprite On = Sprite.Circle(32, Color.White, 0f, "on");
    static readonly Sprite Off = Sprite.Circle(32, Color.Black, 0f, "off");

    static RewardedButtonSwitchSprite MakeButton(bool active = true, Action<RewardedButtonSwitchSprite>? configure = null)
    {
        var canvas = InterfaceBuilder.NewCanvas("Canvas");
        var button = InterfaceBuilder.NewButton(canvas.SceneObject, "Rewarded", "Watch", Color.White);
        // Starts on the unavailable sprite, so finding On later proves that the component swapped
        // it.
        var icon = InterfaceBuilder.NewImage(button.SceneObject, "Icon", Off);
        var ring = InterfaceBuilder.NewImage(button.SceneObject, "Ring", null);
        ring.type = ImageType.Filled;
        // Must come before AddComponent: the component's first activation is then the one the test
        // triggers, which keeps the count of proposals exact.
        if (!active) button.SceneObject.SetActive(false);
        var r = button.SceneObject.AddComponent<RewardedButtonSwitchSprite>(b =>
        {
            b.button = button;
            b.image = icon;
            b.spriteVideoAvailable = On;
            b.spriteVideoNotAvailable = Off;
            b.imageProgression = ring;
            b.rewardedPlacement = "chest";
            // Runs last, so a test can override any of the values set above.
            configure?.Invoke(b);
        });
        button.onClick.Bind(r, nameof(RewardedButton.OnClick));
        return r;
    }

    static float IconAngle(RewardedButtonSwitchSprite b)
    {
        var q = b.image!.Transform.LocalRotation;
        // A turn of t about Z is stored as Z = sin(t/2), W = cos(t/2), hence the doubling: for 90
        // degrees both are about 0.707, Atan2 gives 45 degrees, and twice that is 90.
        float deg = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        // Atan2 doubled can be negative; this folds it into one turn, so -45 becomes 315.
        return (deg % 360f + 360f) % 360f;
    }

    [Fact]
    public void EachActivationIsOneProposalAndTheButtonShowsAvailabilityAtOnce()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        rig.Frames(2); // the controller has seen the video available
        var b = MakeButton(active: false);
        b.SceneObject.SetActive(true);
        Assert.Same(On, b.image!.sprite);
        Assert.True(b.button!.interactable);
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.Equal(new[]
        {
            "AdsEstimation:Rewarded:Propose", "AdsEstimation:Rewarded:Placement:chest:Propose",
            "AdsEstimation:Rewarded:Propose", "AdsEstimation:Rewarded:Placement:chest:Propose",
        }, rig.AdEstimations());
    }

    [Fact]
    public void AClickPlaysTheVideoAndPassesItsOutcomeOn()
    {
        using var rig = new PublisherRig(loadDelay: 2f, configure: a => a.showBannerAtStart = false);
        rig.Run(2.1f);
        var b = MakeButton();
        var log = new List<string>();
        b.OnClickBeforeRewarded.AddListener(() => log.Add("before"));
        b.OnClickAfterRewarded.AddListener(v => log.Add("after " + v));
        b.button!.Press();
        rig.Frames(1);
        Assert.Equal(new[] { "before" }, log);
        Assert.NotNull(rig.Card);
        rig.Run(7.1f);
        rig.CloseCard();
        Assert.Equal(new[] { "before", "after True" }, log);
        // while the next video loads the button cannot be used; a click from code still raises only "before"
        rig.Frames(2);
        Assert.False(b.button.interactable);
        b.OnClick();
        rig.Frames(1);
        Assert.Null(rig.Card);
        Assert.Equal(new[] { "before", "after True", "before" }, log);
    }

    [Fact]
    public void WithoutAVideoTheIconSpinsInEighthTurnsAndStopsSquareWhenOneArrives()
    {
        using var rig = new PublisherRig(loadDelay: 3f, configure: a => a.showBannerAtStart = false);
        var b = MakeButton(configure: x => { x.rotateVideoNotAvailable = true; x.rotateSpeed = 1f; });
        rig.Frames(1);
        Assert.Same(Off, b.image!.sprite);
        Assert.False(b.button!.interactable);
        var angles = new HashSet<float>();
        // At one turn a second each eighth lasts 0.125 s, several frames, so sampling every frame
        // misses no position.
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            float a = IconAngle(b);
            // The last modulo folds 360 onto 0; otherwise an angle of 359.999 would count as a
            // ninth position.
            float snapped = MathF.Round(a / 45f) * 45f % 360f;
            Assert.True(MathF.Abs(a - MathF.Round(a / 45f) * 45f) < 0.01f, $"angle {a} is not a multiple of 45");
            angles.Add(snapped);
        }
        Assert.Equal(8, angles.Count); // all eight positions in one turn of one second
        // Together with the second already run this passes the 3 s load time.
        rig.Run(2.5f);
        Assert.Same(On, b.image.sprite);
        Assert.True(b.button.interactable);
        Assert.Null(b.rotateTweener);
        Assert.Equal(Quaternion.Identity, b.image.Transform.LocalRotation);
    }

    [Fact]
    public void AButtonShownAgainBeforeTheVideoLoadsStopsSpinningWhenItArrivesAndWhileItIsAway()
    {
        // The runs before the last add up to 0.9 s, well short of the 3 s load, so both hide and
        // show rounds happen with no video; the final 2.5 s crosses it.
        using var rig = new PublisherRig(loadDelay: 3f, configure: a => a.showBannerAtStart = false);
        var b = MakeButton(configure: x => { x.rotateVideoNotAvailable = true; x.rotateSpeed = 1f; });
        rig.Run(0.3f);
        // hidden and shown twice while no video is loaded (a screen opened, closed and opened again)
        for (int i = 0; i < 2; i++)
        {
            b.SceneObject.SetActive(false);
            Assert.Null(b.rotateTweener);
            Assert.Equal(Quaternion.Identity, b.image!.Transform.LocalRotation);
            b.SceneObject.SetActive(true);
            rig.Run(0.3f);
            Assert.NotEqual(Quaternion.Identity, b.image.Transform.LocalRotation);
        }
        rig.Run(2.5f); // the video has arrived
        Assert.Same(On, b.image!.sprite);
        // Watched over many frames because a leftover spin also passes through the upright
        // position, where a single check would miss it.
        for (int i = 0; i < 30; i++)
        {
            rig.Frames(1);
            Assert.Equal(Quaternion.Identity, b.image.Transform.LocalRotation);
        }
    }

    [Fact]
    public void TheRingDrainsLinearlyAndHidesAgainWhenTheButtonGoes()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        var b = MakeButton();
        Assert.False(b.imageProgression!.SceneObject.ActiveSelf);
        b.StartProgression(2f);
        Assert.True(b.imageProgression.SceneObject.ActiveSelf);
        rig.Run(1f);
        // Half of the 2 s has gone, so about half the ring is left; the margin allows for frame
        // steps.
        Assert.InRange(b.imageProgression.fillAmount, 0.48f, 0.52f);
        rig.Run(1.1f);
        Assert.Equal(0f, b.imageProgression.fillAmount);
        b.SceneObject.SetActive(false);
        Assert.False(b.showProgression);
        b.SceneObject.SetActive(true);
        Assert.False(b.imageProgression.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheDeclineButtonAppearsAfterItsDelayInRealTimeEvenWithTheGamePaused()
    {
        using var rig = new PublisherRig(configure: a => a.showBannerAtStart = false);
        var canvas = InterfaceBuilder.NewCanvas("Canvas");
        var pair = InterfaceBuilder.NewObject("Pair", canvas.SceneObject);
        // Inactive while it is built, so the delay starts only at SetActive(true), after time has
        // been stopped.
        pair.SetActive(false);
        var no = InterfaceBuilder.NewButton(pair, "No", "No thanks", Color.White);
        var group = no.SceneObject.AddComponent<CanvasGroup>();
        var yesNo = pair.AddComponent<ButtonYesNoRewarded>(y => { y.noButtonCanvasGroup = group; y.noButtonDelay = 1f; });
        int declined = 0;
        yesNo.OnNo.AddListener(() => declined++);
        // Scaled time now stands still, so only a delay and fade that run on real time can bring
        // the button in.
        Time.TimeScale = 0f;
        pair.SetActive(true);
        Assert.Equal((0f, false, false), (group.alpha, group.interactable, group.blocksRaycasts));
        rig.Run(0.9f);
        Assert.Equal(0f, group.alpha);
        rig.Run(0.2f);
        // At 1.1 s the button already takes clicks; full opacity is checked only at 1.4 s, leaving
        // room for a fade.
        Assert.True(group.interactable && group.blocksRaycasts);
        rig.Run(0.3f);
        Assert.Equal(1f, group.alpha, 3);
        yesNo.OnClickNo();
        Assert.Equal(1, declined);
        // TimeScale is static and would otherwise stay at zero beyond this test.
        Time.TimeScale = 1f;
    }
}
