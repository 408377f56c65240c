/*
 * Checks the integration checker panel: the rows it lists, how it reuses them and the key that
 * toggles it. The tests build a checker on a PublisherRig without ads or controller, show it, and
 * read the rows back as text through Lines. Rows are clones of hidden templates; Hide releases
 * them into the template's poolClones and the next showing takes them out again. The configuration
 * has to be set through the rig's settings callback, which runs before the SDK starts.
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.BrumeSDK;
using QuillonTools.BrumeManager;
using QuillonTools.BrumeManager.IntegrationCheckers;

namespace Publisher.Tests;

/// <summary>The integration checker and its row clones.</summary>
public class IntegrationCheckerTests
{
    static List<string> Lines(Panel panel)
    {
        // Titles and info rows are collected by separate searches, so each is paired with its
        // sibling index and the two lists are then sorted together into the order seen on the
        // panel. The hidden templates are not part of the result.
        var rows = panel.SceneObject.GetComponentsInChildren<Title>().Select(t => (t.Transform.GetSiblingIndex(), t.titleText!.text))
            .Concat(panel.SceneObject.GetComponentsInChildren<Info>().Select(i => (i.Transform.GetSiblingIndex(), i.titleText!.text + " " + i.valueText!.text)));
        return rows.OrderBy(r => r.Item1).Select(r => r.Item2).ToList();
    }

    [Fact]
    public void ItListsTheConfigurationAndTheServicesAndNeverShowsTheSecret()
    {
        // Set before the rig starts the SDK and cleared in the finally block, because an
        // environment variable belongs to the whole process and would reach other tests.
        Environment.SetEnvironmentVariable(Quillon.Internal.GameInfos.SecretKeyVariable, "s3cr3t-key");
        try
        {
            using var rig = new PublisherRig(AdsMode.None, controller: false, settings: s =>
            {
                s.StudioName = "Quillon";
                s.GameName = "Quarry Guard";
                s.GameState = 1;
                s.AndroidConfiguration.gameAnalyticsGameKey = "gk-1";
                s.AndroidConfiguration.attributionDevKey = "dev-2";
                s.AndroidConfiguration.attributionAppId = "app-3";
            });
            var checker = IntegrationChecker.Build();
            checker.Show();
            rig.Frames(1);
            var lines = Lines(checker.checkerPanel!);
            Assert.Equal(new[]
            {
                "-- BRUME --", "Studio Name: Quillon", "Game Name: Quarry Guard", "State: SL",
                "-- SOCIAL --", "Initialized: Yes", "App ID: (none)",
                "-- GAME ANALYTICS --", "Initialized: Yes", "Game Key: gk-1", "Secret Key: ********",
                "-- ATTRIBUTION --", "Initialized: Yes", "App Key: dev-2", "App ID: app-3",
            }, lines);
            // The row shows a mask, but the key could still sit in a label that is not visible, so
            // inactive labels are searched as well.
            Assert.DoesNotContain(checker.checkerPanel!.GetComponentsInChildren<Label>(includeInactive: true), l => l.text.Contains("s3cr3t"));
        }
        finally { Environment.SetEnvironmentVariable(Quillon.Internal.GameInfos.SecretKeyVariable, null); }
    }

    [Fact]
    public void ShowingTwiceDoesNotDuplicateRowsAndShowingAgainReusesTheReleasedOnes()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        var checker = IntegrationChecker.Build();
        var panel = checker.checkerPanel!;
        checker.Show();
        checker.Show();
        rig.Frames(1);
        // 4 titles and 11 info rows make 15. A second Show that added its rows again would give
        // 30.
        Assert.Equal(15, Lines(panel).Count);
        var firstRows = panel.SceneObject.GetComponentsInChildren<Info>().ToHashSet();
        checker.Hide();
        Assert.False(panel.SceneObject.ActiveSelf);
        // Hiding returns the 11 info rows to the pool of the template they were cloned from.
        Assert.Equal(11, panel.defaultInfo!.poolClones.Count);
        checker.Toggle();
        rig.Frames(1);
        Assert.Equal(15, Lines(panel).Count);
        // The sets hold the row objects themselves, so equality proves that the same 11 were taken
        // from the pool and no new ones were made. The pool is empty again afterwards.
        Assert.True(firstRows.SetEquals(panel.SceneObject.GetComponentsInChildren<Info>()));
        Assert.Empty(panel.defaultInfo.poolClones);
        // the templates stay hidden, and unclone on a template does nothing
        Assert.False(panel.defaultInfo.SceneObject.ActiveSelf);
        panel.defaultInfo.Unclone();
        Assert.Empty(panel.defaultInfo.poolClones);
    }

    [Theory]
    [InlineData(2, "Live")]
    [InlineData(3, "Killed")]
    [InlineData(7, "7")]
    public void TheStateIsNamed(int state, string shown)
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false, settings: s => s.GameState = state);
        var checker = IntegrationChecker.Build();
        checker.Show();
        Assert.Contains("State: " + shown, Lines(checker.checkerPanel!));
    }

    [Fact]
    public void TheDesktopKeyShowsAndHidesIt()
    {
        using var rig = new PublisherRig(AdsMode.None, controller: false);
        var checker = IntegrationChecker.Build();
        rig.Frames(1);
        Input.Synthetic.PressKey(IntegrationChecker.Key);
        rig.Frames(1);
        // The key is released, and a frame run, before the second press, so that it counts as a
        // new press and not as the first one still held.
        Input.Synthetic.ReleaseKey(IntegrationChecker.Key);
        rig.Frames(1);
        Assert.True(checker.checkerPanel!.IsActivated);
        Input.Synthetic.PressKey(IntegrationChecker.Key);
        rig.Frames(1);
        Input.Synthetic.ReleaseKey(IntegrationChecker.Key);
        Assert.False(checker.checkerPanel.IsActivated);
    }
}
