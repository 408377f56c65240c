using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Menus;
using Quillon.Internal.Analytics;
using Quillon.Internal.Collector;

namespace Game.Tests;

/// <summary>"Share anonymous play data" in the real game: the pause panel's and the debug panel's toggle, kept in the preferences.</summary>
public class PlayDataSharingTests
{
    static GameTestScene Start(TestHttpServer server, string? dir = null)
    {
        Environment.SetEnvironmentVariable(EventCollector.UrlVariable, server.Url.ToString());
        try { return new GameTestScene(storedLevel: 2, dataDir: dir); }
        finally { Environment.SetEnvironmentVariable(EventCollector.UrlVariable, null); }
    }

    /// <summary>
    /// The game started twice on one data folder, with a collector: <paramref name="first"/> plays the first run and
    /// <paramref name="next"/> the next, each half a second after its start; the next run ends without an error.
    /// </summary>
    static void InTwoRuns(Action<GameTestScene, TestHttpServer> first, Action<GameTestScene, TestHttpServer> next)
    {
        using var server = new TestHttpServer("/c/");
        string dir;
        using (var game = Start(server))
        {
            dir = game.Host.DataPath;
            game.Host.RunSeconds(0.5f);
            first(game, server);
        }
        using var again = Start(server, dir);
        again.Host.RunSeconds(0.5f);
        next(again, server);
        Assert.Equal(0, again.Host.ErrorCount);
    }

    static Toggle DebugPanelToggle(GameTestScene game) =>
        game.Menus.start.GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.Name == "ShareDataToggle");

    /// <summary>Taps the named button of a screen and lets half a second pass.</summary>
    static void TapAndWait(GameTestScene game, QuillonTools.Menus.Menu screen, string button)
    {
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(screen, button));
        game.Host.RunSeconds(0.5f);
    }

    static void Restart(GameTestScene game) => TapAndWait(game, game.Menus.reset, "RestartButton");

    static void OpenDebugPanel(GameTestScene game) => TapAndWait(game, game.Menus.reset, "DebugButton");

    static void CloseDebugPanel(GameTestScene game) => TapAndWait(game, game.Menus.start, "CloseButton");

    [Fact]
    public void ThePlayerTurnsSharingOffInThePausePanelAndNothingIsRecordedOrSentUntilItIsOnAgain() => InTwoRuns(
        (game, server) =>
        {
            var host = game.Host;
            // the debug panel has been up once, so its toggle is there to follow the pause panel's
            OpenDebugPanel(game);
            Assert.True(DebugPanelToggle(game).isOn);
            CloseDebugPanel(game);
            var pause = (Pause)game.Context.GamePause.panel;
            TestInput.PressKey(host, GamePause.PanelKey);
            host.RunSeconds(0.5f);
            Assert.True(pause.shareDataToggle.isOn); // on by default
            // what the start queued has reached the collector first: with sharing off, what is still queued waits
            Assert.True(EventCollector.Current!.Flush(TimeSpan.FromSeconds(10)));
            TestInput.Tap(host, pause.shareDataToggle);
            Assert.False(pause.shareDataToggle.isOn);
            Assert.False(PlayDataSharing.IsOn);
            Assert.Equal(0, Prefs.GetInt(PlayDataSharing.PreferenceKey, 1));
            Assert.False(DebugPanelToggle(game).isOn); // the debug panel shows the same
            TestInput.Tap(host, pause.resumeButton);
            host.RunSeconds(0.5f);

            int recorded = game.AnalyticsEvents().Count;
            int sent = server.Events.Count;
            Restart(game); // a level start: its progression event is neither recorded nor sent
            Assert.Equal(recorded, game.AnalyticsEvents().Count);
            Assert.Equal("off", game.AnalyticsEvents()[^1].GetProperty("name").GetString());
            Assert.Equal(0, EventCollector.Current!.PendingCount); // nothing was queued
            Assert.Equal(sent, server.Events.Count);
        },
        // the next start keeps the choice: nothing of the launch is recorded or sent
        (again, server) =>
        {
            Assert.False(PlayDataSharing.IsOn);
            int before = again.AnalyticsEvents().Count;
            Restart(again);
            Assert.Equal(before, again.AnalyticsEvents().Count);
            // the debug panel's toggle turns it on again
            OpenDebugPanel(again);
            var toggle = DebugPanelToggle(again);
            Assert.False(toggle.isOn);
            TestInput.Tap(again.Host, toggle);
            Assert.True(PlayDataSharing.IsOn);
            CloseDebugPanel(again);
            TestInput.PressKey(again.Host, GamePause.PanelKey); // the pause panel, up for the first time in this run, shows it on
            again.Host.RunSeconds(0.5f);
            Assert.True(((Pause)again.Context.GamePause.panel).shareDataToggle.isOn);
            TestInput.PressKey(again.Host, GamePause.PanelKey);
            again.Host.RunSeconds(0.5f);
            Restart(again);
            Assert.Equal("Level_0002", again.Progressions("start")[^1]);
            Assert.True(EventCollector.Current!.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal("Level_0002", server.Names[^1]);
        });

    /// <summary>
    /// The player's "no" to play data is no progress: RESET PROGRESS in the debug panel erases the level, the money and
    /// the upgrades, and sharing stays off (nothing of the next level start is recorded), in this run and the next.
    /// </summary>
    [Fact]
    public void ResetProgressKeepsThePlayersNoToSharingPlayData() => InTwoRuns(
        (game, _) =>
        {
            var host = game.Host;
            OpenDebugPanel(game);
            // what the start queued has reached the collector first: with sharing off, what is still queued waits
            Assert.True(EventCollector.Current!.Flush(TimeSpan.FromSeconds(10)));
            TestInput.Tap(host, DebugPanelToggle(game));
            Assert.False(PlayDataSharing.IsOn);
            TapAndWait(game, game.Menus.start, "DeleteSavedDataButton");
            Assert.False(Prefs.HasKey("Level"));
            Assert.False(PlayDataSharing.IsOn);
            Assert.False(DebugPanelToggle(game).isOn);
            CloseDebugPanel(game);
            int recorded = game.AnalyticsEvents().Count;
            Restart(game);
            Assert.Equal(recorded, game.AnalyticsEvents().Count);
            Assert.Equal(0, EventCollector.Current!.PendingCount);
        },
        (again, _) => Assert.False(PlayDataSharing.IsOn));
}
