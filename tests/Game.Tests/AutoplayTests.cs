/*
 * Plays seeded game scenes with the autoplay bot joined and checks what came of it. Each test
 * builds a GameTestScene, joins the bot, advances the host by frames or simulated seconds, then
 * reads the menus, GameStats, preferences or the bot's finger. Nothing moves between those calls,
 * so each check sees the state exactly where the last run stopped.
 */
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The autoplay bot through the real input path.</summary>
public class AutoplayTests
{
    /// <summary>Runs with the error lines collected, so a failure shows them.</summary>
    static List<string> CollectErrors(Action run)
    {
        var errors = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        Log.Logged += onLog;
        // Log.Logged is static, so the handler has to come off even when an assertion inside run
        // throws; otherwise it would go on collecting lines from later tests.
        try { run(); }
        finally { Log.Logged -= onLog; }
        return errors;
    }

    [Fact]
    public void TheBotLeavesTheTutorialWithATouchAndDigsTheField()
    {
        using var game = new GameTestScene(seed: 7);
        AutoplayBot.Join();
        var errors = CollectErrors(() =>
        {
            game.Host.RunSeconds(1.5f);
            Assert.False(game.Menus.tuto.IsDisplayed);
            game.Host.RunSeconds(20f);
        });
        Assert.True(GameStats.CubesDug > 10, $"{GameStats.CubesDug} cubes dug");
        Assert.Empty(errors);
    }

    [Fact]
    public void TheBotPressesPlayOnTheUpgradeScreen()
    {
        using var game = new GameTestScene(storedLevel: 3, seed: 7);
        AutoplayBot.Join();
        game.Host.RunSeconds(2f);
        Assert.False(game.Menus.upgrade.IsDisplayed);
        Assert.True(GameHost.Current.FindFirst<Player>()!.canWalk);
    }

    [Fact]
    public void OnACleanFieldTheBotDrivesIntoTheOpenExitAndWinsTheLevelFromItsWinScreen()
    {
        using var game = new GameTestScene(storedLevel: 4, seed: 7);
        AutoplayBot.Join();
        game.Host.RunFrames(2);
        // the field as the crusher leaves it once every cube went through: the door open, the field clean
        var exit = GameHost.Current.FindFirst<LevelExit>()!;
        // Sets the exit's total to four, so the four crushed cubes below make the field clean
        // without any digging.
        exit.GetCubesCount(4);
        for (int i = 0; i < 4; i++) exit.OnCubeCrushed();
        var errors = CollectErrors(() =>
        {
            // Gives the bot at most 1200 frames, 20 s at 60 a second, and stops on the frame the
            // win is counted, before it can play on into another level.
            for (int i = 0; i < 20 * 60 && GameStats.LevelsWon == 0; i++) game.Host.RunFrames(1);
        });
        Assert.Equal(1, GameStats.LevelsWonAtExit);
        Assert.Equal(1, GameStats.LevelsWon);
        Assert.Equal(5, Prefs.GetInt("Level"));
        Assert.Empty(errors);
    }

    [Fact]
    public void WhileTheInspectorIsOpenTheBotWaitsWithItsFingerUpAndTheTestersPointerWorksInIt()
    {
        using var game = new GameTestScene(storedLevel: 3, seed: 7);
        var bot = AutoplayBot.Join();
        game.Host.RunSeconds(4f);
        // The finger must be down first, or finding it up later would prove nothing.
        Assert.True(bot.IsFingerDown);
        var gui = QuillonTools.Sextant.SextantGUI.Current!;
        TestInput.PressKey(game.Host, Key.Backquote);
        Assert.True(gui.shown);
        // Serves twice: the count must still equal it after three seconds with the inspector open,
        // and exceed it once play resumes.
        int dug = GameStats.CubesDug;
        game.Host.RunSeconds(3f);
        Assert.False(bot.IsFingerDown);
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(dug, GameStats.CubesDug);
        // the tester's pointer opens the console tab
        TestInput.Tap(game.Host, gui.logsButtonImage);
        Assert.True(gui.logsPanel.ActiveSelf);
        TestInput.Tap(game.Host, gui.closeButtonImage);
        Assert.False(gui.shown);
        game.Host.RunSeconds(5f);
        Assert.True(bot.IsFingerDown);
        Assert.True(GameStats.CubesDug > dug, "the bot did not play on after the inspector closed");
    }
}
