/*
 * Drives the publisher's example scene headless, finding its buttons and toggles by name and
 * reading the outcome from its "State" label, the ad card or the safe area. Each test builds a
 * PublisherRig without its own advertisement controller, registers and loads the scene, and runs
 * three frames before looking anything up. After that the waits go through Frames and Run, so the
 * seconds given to Run decide which delays have passed when a button is pressed.
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.BrumeSDK;
using QuillonTools.BrumeManager.Example;

namespace Publisher.Tests;

/// <summary>The publisher example screen, headless, through its own buttons.</summary>
public class ExampleSceneTests
{
    /// <summary>
    /// First throws when no object has the name, so a renamed button fails the test at the lookup.
    /// Inactive objects are searched too.
    /// </summary>
    static T Find<T>(GameHost host, string name) where T : Component =>
        host.FindAll<T>(includeInactive: true).First(c => c.Name == name);

    [Fact]
    public void ItsButtonsDriveTheControllerAndItsTextShowsTheStateLive()
    {
        using var rig = new PublisherRig(controller: false, bannerHeight: 80);
        rig.Host.Scenes.Register(94, "Scenes/PublisherExample", PublisherExampleScene.Build);
        rig.Host.Scenes.Load("publisher-example");
        rig.Frames(3);
        var state = Find<Label>(rig.Host, "State");
        Assert.Contains("Rewarded available: <color=#1E9E55><b>yes</b>", state.text);
        Assert.Contains("Last ad ended: ", state.text);

        Find<Toggle>(rig.Host, "Banner Toggle").isOn = true;
        rig.Frames(2);
        Assert.Contains("Banner shown: <color=#1E9E55><b>yes</b>", state.text);
        Assert.Contains("Safe area height: 80 px", state.text);

        Find<Button>(rig.Host, "Interstitial Button").Press(); // too soon after start: skipped
        rig.Frames(1);
        Assert.Null(rig.Card);
        Assert.Contains("interstitial skipped", state.text);
        Find<Button>(rig.Host, "Forced Interstitial Button").Press();
        rig.Frames(1);
        Assert.NotNull(rig.Card);
        // The close button stays locked for a time and CloseCard does nothing until it opens,
        // hence the wait of 3.1 s first.
        rig.Run(3.1f);
        rig.CloseCard();
        rig.Frames(1);
        Assert.Contains("forced interstitial closed", state.text);

        rig.Run(31f);
        Find<Button>(rig.Host, "Rewarded Button").Press();
        rig.Run(7.1f);
        rig.CloseCard();
        rig.Frames(1);
        Assert.Contains("Rewards earned: 1", state.text);
        Assert.Contains("AdsEstimation:Rewarded:Placement:example:Completed", rig.AdEstimations());

        Find<Toggle>(rig.Host, "Auto Ads Toggle").isOn = true;
        rig.Frames(1);
        Assert.Contains("Auto ads: on, idle", state.text);
        Find<Toggle>(rig.Host, "Banner Toggle").isOn = false;
        rig.Frames(2);
        Assert.Contains("Safe area height: 0 px", state.text);
    }

    [Fact]
    public void WithoutANetworkItsBannerToggleTakesNoRoomFromTheScreen()
    {
        // The banner height is not zero, so a safe area of 0 px below shows that no room was
        // taken.
        using var rig = new PublisherRig(ads: AdsMode.None, controller: false, bannerHeight: 84);
        rig.Host.Scenes.Register(94, "Scenes/PublisherExample", PublisherExampleScene.Build);
        rig.Host.Scenes.Load("publisher-example");
        rig.Frames(3);
        var state = Find<Label>(rig.Host, "State");
        Find<Toggle>(rig.Host, "Banner Toggle").isOn = true;
        rig.Run(1f);
        Assert.Equal(0f, QuillonTools.Menus.Utils.SafeArea.adsHeight);
        Assert.Contains("Safe area height: 0 px", state.text);
        Assert.Contains("Banner shown: <color=#C0392B><b>requested, none served</b>", state.text);
        Assert.Equal(0f, rig.Host.FindObject("SafeArea")!.Rect().offsetMin.Y);
    }

    [Fact]
    public void AnAdOnScreenHoldsItsTimerWhileTheWindowIsOutOfFocus()
    {
        using var rig = new PublisherRig(controller: false);
        rig.Host.Scenes.Register(94, "Scenes/PublisherExample", PublisherExampleScene.Build);
        rig.Host.Scenes.Load("publisher-example");
        rig.Frames(3);
        // Focused time adds up to 1 + 1.5 = 2.5 s with the button still locked, then 0.6 s more
        // makes 3.1 s and opens it. Were the 10 s out of focus counted, it would be open at the
        // first check.
        Find<Button>(rig.Host, "Forced Interstitial Button").Press();
        rig.Run(1f);
        rig.Host.SetFocus(false);
        rig.Run(10f);
        Assert.False(rig.Card!._hideButton!._hideButton!.interactable);
        rig.Host.SetFocus(true);
        rig.Run(1.5f);
        Assert.False(rig.Card._hideButton._hideButton.interactable);
        rig.Run(0.6f);
        Assert.True(rig.Card._hideButton._hideButton.interactable);
    }
}
