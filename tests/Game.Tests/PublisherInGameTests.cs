/*
 * Plays the game scene through GameTestScene and checks what the publisher layer gives off: the
 * analytics events in order, the banner and the room it takes, the remote settings and the
 * integration checker. A test builds a scene, steps it by frames or seconds, acts through the
 * menus or GameManager, then reads the result. Much of what it reads is static, such as
 * SafeArea.adsHeight, RemoteConfigManager.settingsFetched and the Instance properties, so the
 * scene must exist and have run before those are read. The using on each scene ends it before the
 * test returns.
 */
using System.Text.Json;
using QuarryGuard;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.BrumeSDK;
using QuillonTools.BrumeManager;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.LevelManager.Example;
using QuillonTools.Menus.Utils;

namespace Game.Tests;

/// <summary>The publisher layer inside the real game: the order of what leaves, the banner, the screens above it.</summary>
public class PublisherInGameTests
{
    /// <summary>
    /// Flattens one event to "service kind name", so a whole sequence compares as plain strings. A
    /// progression adds its status, as in "gameanalytics progression Level_0002 start", because its
    /// start and complete share a name; AppLaunch adds its value, which tells the first session
    /// from the second. GetProperty throws when a field is absent, so a malformed event fails the
    /// test.
    /// </summary>
    static string Describe(JsonElement e)
    {
        var text = $"{e.GetProperty("service").GetString()} {e.GetProperty("kind").GetString()} {e.GetProperty("name").GetString()}";
        if (e.GetProperty("kind").GetString() == "progression") text += " " + e.GetProperty("fields").GetProperty("status").GetString();
        if (e.GetProperty("name").GetString() is "AppLaunch") text += " " + e.GetProperty("value").GetDouble();
        return text;
    }

    [Fact]
    public void LaunchLevelAndAdEventsLeaveInThisOrder()
    {
        // The stored level gives the numbers below: Level_0002 is played and won, then Level_0003
        // starts.
        using var game = new GameTestScene(storedLevel: 2, ads: AdsMode.Debug);
        game.Host.RunSeconds(6f); // the banner comes at 5 s
        // The win must come after the banner's 5 s, or the banner's three events would no longer
        // stand between the level's start and its completion.
        GameManager.Instance!.LevelFinished(true);
        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, game.Menus.win.GetComponentsInChildren<Button>().Single(b => b.Name == "ContinueButton"));
        // The whole list is compared, so an extra, missing or swapped event fails as well.
        Assert.Equal(new[]
        {
            "gameanalytics design FirstAppLaunch",
            "attribution event af_app_install2",
            "gameanalytics design AppLaunch 1",
            "attribution event af_app_session",
            "social activation ActivateApp",
            "gameanalytics progression Level_0002 start",
            "gameanalytics design AdsEstimation:Banner:Show",
            "gameanalytics ad banner",
            "attribution event af_ads_banner_watched",
            "gameanalytics progression Level_0002 complete",
            "gameanalytics design Time:Level_0002",
            "gameanalytics design custom_levelReport",
            "gameanalytics progression Level_0003 start",
        }, game.AnalyticsEvents().Select(Describe));
    }

    [Fact]
    public void ARestartOfTheGameReportsTheSecondSessionOnly()
    {
        // Declared outside the using because the folder has to outlive the first scene: the second
        // opens on it only after the first is disposed.
        string dir;
        using (var first = new GameTestScene())
        {
            first.Host.RunFrames(2);
            dir = first.Host.DataPath;
        }
        using var second = new GameTestScene(dataDir: dir);
        second.Host.RunFrames(2);
        // The events of both sessions are in this list, since the second scene carries on in the
        // same folder.
        var lines = second.AnalyticsEvents().Select(Describe).ToList();
        int at = lines.LastIndexOf("gameanalytics design AppLaunch 2");
        // Above 0, not merely found: -1 means the second launch is missing, and 0 would mean
        // nothing of the first session stands before it.
        Assert.True(at > 0, string.Join("\n", lines));
        Assert.Equal(new[] { "gameanalytics design AppLaunch 2", "attribution event af_app_session", "social activation ActivateApp", "gameanalytics progression Level_0000 start" },
            lines.Skip(at));
        // Counted over both sessions, so the one FirstAppLaunch belongs to the first and the
        // restart adds none.
        Assert.Single(lines, l => l == "gameanalytics design FirstAppLaunch");
    }

    [Fact]
    public void TheBannerStripComesAtFiveSecondsAndEveryScreenFitsAboveIt()
    {
        using var game = new GameTestScene(storedLevel: 3, ads: AdsMode.Debug);
        // 4.5 s here and 1 s more below fall on either side of the banner's 5 s.
        game.Host.RunSeconds(4.5f);
        var areas = game.Host.FindAll<SafeArea>(includeInactive: true);
        Assert.NotEmpty(areas);
        Assert.Equal(0f, SafeArea.adsHeight);
        game.Host.RunSeconds(1f);
        var ads = Advertisement.Instance!;
        Assert.True(ads.IsBannerDisplayed);
        Assert.Equal(84f, SafeArea.adsHeight);
        Assert.True(QuillonSDK.Advertisement!.BannerBackground!.ActiveSelf);
        // a shown screen's safe area starts 84 screen pixels up; its buttons are above the strip and still work
        var upgrade = game.Menus.upgrade;
        var area = upgrade.GetComponentInChildren<SafeArea>(includeInactive: true)!;
        // The last argument is a precision: both values are compared rounded to one decimal place.
        Assert.Equal(84f, area.Rect().GetScreenRect().Y, 1);
        // Y is a rectangle's lower edge, so the first in this order is the lowest button; if it
        // clears 84, the others do too.
        var play = upgrade.GetComponentsInChildren<Button>().OrderBy(b => b.Rect().GetScreenRect().Y).First();
        Assert.True(play.Rect().GetScreenRect().Y >= 84f);
        // hidden again: back to the whole screen
        ads.HideBanner();
        game.Host.RunFrames(2);
        Assert.Equal(0f, area.Rect().GetScreenRect().Y, 1);
    }

    [Fact]
    public void WithoutANetworkTheGameRequestsNoBannerAndTheScreensKeepTheWholeHeight()
    {
        using var game = new GameTestScene(storedLevel: 3);
        // Past the 5 s at which a banner would have come, so its absence means something.
        game.Host.RunSeconds(6f);
        Assert.False(Advertisement.Instance!.IsBannerDisplayed);
        Assert.Equal(0f, SafeArea.adsHeight);
        Assert.DoesNotContain(game.AnalyticsEvents(), e => e.GetProperty("name").GetString()!.StartsWith("AdsEstimation:"));
    }

    /// <summary>
    /// A null option gives no mode, and ?? falls through to the build kind. "none" is a real
    /// answer, AdsMode.None and not null, so it holds even for Development, which by itself would
    /// give Debug.
    /// </summary>
    [Theory]
    [InlineData(null, BuildTypes.Development, AdsMode.Debug)]
    [InlineData(null, BuildTypes.UA, AdsMode.None)]
    [InlineData(null, BuildTypes.Launch, AdsMode.Debug)]
    [InlineData("none", BuildTypes.Development, AdsMode.None)]
    [InlineData("debug", BuildTypes.UA, AdsMode.Debug)]
    public void TheCommandLineChoosesTheNetworkAndElseTheBuildKind(string? option, BuildTypes kind, AdsMode expected) =>
        Assert.Equal(expected, GameSetup.AdsFromCommandLine(option) ?? GameSetup.AdsForBuild(kind));
}

/// <summary>Remote configuration and the integration checker in the real game scene.</summary>
public class RemoteConfigInGameTests
{
    [Fact]
    public void TheGameTakesRemoteValuesInAndItsLevelStartHookWaitsForThem()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunFrames(3);
        var remote = QuillonTools.EasyRemoteConfigs.EasyRemoteConfig.Instance!;
        Assert.Equal(4, remote.remoteConfigs.Count);
        // Compares the two flags with each other, whichever value they have, so the component and
        // the manager must agree.
        Assert.Equal(RemoteConfigManager.settingsFetched, remote.isRemoteConfigFetched);
        Assert.NotNull(RemoteConfigManager.Instance);
        var hook = RemoteConfigManager.Instance!.GetComponent<OnGameStartListener>();
        Assert.NotNull(hook);
        // Same, not Equal: the hook has to listen on the very channel object that the game's
        // context holds.
        Assert.Same(game.Context.Channels.onGameStart, hook!.Event);
    }

    [Fact]
    public void WithTheShippedSettingsTheLevelStartWaitEndsAndLevelStartsLeaveNoRoutineBehind()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunSeconds(0.5f);
        Assert.True(RemoteConfigManager.settingsFetched); // no remote values: the defaults count as fetched
        Assert.Equal(30, QuillonTools.BrumeManager.Advertisement.showAdsEvery);
        // Both counts are taken after the first level has started, so start-up's own routines and
        // events are not put down to the restarts.
        int routines = game.Host.Routines.Count;
        int starts = game.Progressions("start").Count;
        for (int i = 0; i < 12; i++)
        {
            TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.reset, "RestartButton"));
            game.Host.RunSeconds(0.5f);
        }
        Assert.Equal(starts + 12, game.Progressions("start").Count);
        Assert.False(RemoteConfigManager.Instance!.IsWaiting);
        // At most, not equal, because a start-up routine may end meanwhile. One routine left
        // behind per level start would show as up to twelve more.
        Assert.True(game.Host.Routines.Count <= routines, $"{routines} routines after the first level, {game.Host.Routines.Count} after twelve more");
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void TheDebugPanelOpensTheIntegrationChecker()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunFrames(2);
        var button = game.Menus.start.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "IntegrationCheckerButton");
        var checker = IntegrationChecker.Instance!;
        Assert.False(checker.checkerPanel!.IsActivated);
        // Invokes the click handler directly instead of tapping, so the test does not depend on
        // the button being on the screen.
        button.onClick.Invoke();
        Assert.True(checker.checkerPanel.IsActivated);
        Assert.True(checker.keyEnabled); // a development build
    }
}
