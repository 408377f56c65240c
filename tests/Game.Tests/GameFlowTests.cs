/*
 * Plays the level cycle on the real game scene without a window and checks what each step leaves
 * behind. A test builds a GameTestScene, optionally with a stored level or a callback that swaps
 * the level sequence, and runs a few frames so the first level loads. It then drives the game by
 * raising channels, calling GameManager or tapping buttons through synthetic input, with host time
 * run in between. Results are read from the Prefs, the menus, GameStats and the analytics events.
 * Stored level numbers start at 0, so level 2 is "Level_0002" in the progression events but "World
 * 3" on the gauge.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;
using QuillonTools.LevelManager.Levels;
using QuillonTools.LevelManager.Levels.LevelSequences;
using QuillonTools.LevelManager.Levels.Prefabs;

namespace Game.Tests;

/// <summary>The level cycle on the real game scene: start, screens, win, loss, retry, continue and the level report.</summary>
public class GameFlowTests
{
    [Fact]
    public void FirstLaunchStoresLevel0LoadsItsLevelAndShowsTheTutorial()
    {
        using var game = new GameTestScene();
        // Passes when the key is missing as well as when it holds 0; the check after two frames
        // then demands that the key exists.
        Assert.False(Prefs.HasKey("Level") && Prefs.GetInt("Level") != 0);
        game.Host.RunFrames(2);

        Assert.True(Prefs.HasKey("Level"));
        Assert.Equal(0, Prefs.GetInt("Level"));
        Assert.True(game.Menus.tuto.IsShownOrAlmost);
        Assert.False(game.Menus.upgrade.IsDisplayed);
        Assert.True(game.Menus.levelGauge.IsShownOrAlmost);
        Assert.True(game.Menus.comboCount.IsShownOrAlmost);
        Assert.False(game.Menus.win.IsDisplayed);
        // One level under three numberings: stored as 0, shown as World 1, and sent as Level_0000.
        Assert.Equal("World 1", game.Menus.levelGauge.levelText.text);
        var level = Assert.IsType<GameLevel>(QuillonTools.LevelManager.LevelManager.Instance!.ActiveLevel);
        Assert.Equal("level01", level.LevelData!.Id);
        Assert.Equal(new[] { "Level_0000" }, game.Progressions("start"));
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void WithLevel4StoredTheUpgradeScreenShowsAndWorld5HidesAfter5RealSecondsEvenPaused()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        Assert.True(game.Menus.upgrade.IsShownOrAlmost);
        Assert.False(game.Menus.tuto.IsDisplayed);
        var gauge = game.Menus.levelGauge;
        Assert.Equal("World 5", gauge.levelText.text);

        // With game time stopped, only a timer on real time can still hide the label. The two runs
        // add up to 4.8 and then 5.2 seconds, one on each side of the 5 second limit.
        Time.TimeScale = 0f;
        game.Host.RunSeconds(4.8f);
        Assert.True(gauge.levelText.SceneObject.ActiveSelf);
        game.Host.RunSeconds(0.4f);
        Assert.False(gauge.levelText.SceneObject.ActiveSelf);
        Assert.True(gauge.IsShownOrAlmost); // the rest of the gauge stays
        Assert.Equal(new[] { "Level_0004" }, game.Progressions("start"));

        // Without the key the label falls back to World 1, and the update also brings back the
        // label that the timer had hidden.
        Prefs.DeleteKey("Level");
        gauge.UpdateLevelCount();
        Assert.Equal("World 1", gauge.levelText.text);
        Assert.True(gauge.levelText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePlayButtonStartsTheLevelAndHidesTheUpgradeScreen()
    {
        using var game = new GameTestScene(storedLevel: 1);
        int started = 0;
        // An extra listener on the same channel the game uses, so the test counts raises without
        // touching the game's own listeners.
        var counter = new SceneObject("Counter").AddComponent<VoidEventListener>(l => l.Event = game.Context.Channels.onClickStart);
        counter.Response.AddListener(() => started++);
        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, game.Menus.upgrade.playButton);
        Assert.Equal(1, started);
        Assert.False(game.Menus.upgrade.IsDisplayed);
        Assert.True(GameHost.Current.FindFirst<Player>()!.canWalk);
    }

    [Fact]
    public void AWinStoresTheNextLevelAtOnceAndContinueReportsAndLoadsIt()
    {
        using var game = new GameTestScene(storedLevel: 2);
        game.Host.RunFrames(2);
        var stats = CustomAnalytics.Instance!;
        // Values set by hand, each different, so a mixed-up field in the report shows. The upgrade
        // count is there to prove that it outlasts the level, unlike the dig share and the combo.
        stats.digPercent = 0.456f;
        stats.comboCount = 3;
        stats.bestCombo = 7;
        stats.power = 2;

        GameManager.Instance!.LevelFinished(true);
        // The next level is stored on the win itself, before any tap, so quitting on the win
        // screen does not lose the progress.
        Assert.Equal(3, Prefs.GetInt("Level"));
        Assert.Equal(1, GameStats.LevelsWon);
        Assert.True(game.Menus.win.IsShownOrAlmost);
        Assert.False(game.Menus.levelGauge.IsDisplayed);
        Assert.Equal(new[] { "Level_0002" }, game.Progressions("complete"));
        Assert.Contains(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "Time:Level_0002");
        // The level report waits for the continue button, while the completion and its time are
        // sent at the win.
        Assert.DoesNotContain(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "custom_levelReport");

        game.Host.RunSeconds(0.5f);
        Assert.Equal(Menus.Win.AllDownLine, game.Menus.win.subtitleText!.text);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.win, "ContinueButton"));

        var report = Assert.Single(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "custom_levelReport");
        Assert.Equal("design", report.GetProperty("kind").GetString());
        // The event's own value stays 0; the figures travel in the fields, whose order is checked
        // too.
        Assert.Equal(0, report.GetProperty("value").GetDouble());
        var fields = report.GetProperty("fields").EnumerateObject().ToList();
        Assert.Equal(new[] { "level_index", "dig_percent", "all_clean", "combo_count", "best_combo", "power_up", "size_up", "speed_up", "damage_up", "fire_rate" },
            fields.Select(f => f.Name));
        // Stored level 2 was won, yet the index sent is 3, the number that Level already holds
        // when the button is tapped.
        Assert.Equal(3, fields[0].Value.GetInt32());
        // 0.456 is sent as whole percent: 45.6 rounds to 46.
        Assert.Equal(46, fields[1].Value.GetInt32());
        Assert.Equal(System.Text.Json.JsonValueKind.False, fields[2].Value.ValueKind);
        Assert.Equal(3, fields[3].Value.GetInt32());
        Assert.Equal(7, fields[4].Value.GetInt32());
        Assert.Equal(2, fields[5].Value.GetInt32());

        Assert.Equal(new[] { "Level_0002", "Level_0003" }, game.Progressions("start"));
        Assert.False(game.Menus.win.IsDisplayed);
        Assert.True(game.Menus.upgrade.IsShownOrAlmost);
        Assert.Equal("level04", QuillonTools.LevelManager.LevelManager.Instance!.ActiveLevelData!.Id);
        // statistics of the level start again, the upgrade counters go on
        Assert.Equal(0f, CustomAnalytics.Instance!.digPercent);
        Assert.Equal(0, CustomAnalytics.Instance.comboCount);
        Assert.Equal(2, CustomAnalytics.Instance.power);
    }

    [Fact]
    public void ALossShowsFailAndARetryReloadsTheLevelWithoutANewProgressionStart()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunFrames(2);
        // Kept to prove by reference that the retry goes on with the same GALevel object, so no
        // second start is sent for it.
        var firstAttempt = GameManager.Instance!.GALevel;
        game.Host.RunSeconds(3f);

        game.Context.Channels.onCannonDestroyed.Raise();
        Assert.True(game.Menus.fail.IsShownOrAlmost);
        Assert.Equal(1, GameStats.LevelsLost);
        Assert.Equal(new[] { "Level_0001" }, game.Progressions("fail"));
        // a second end of the same level is not reported again
        GameManager.Instance.LevelFinished(true);
        Assert.Empty(game.Progressions("complete"));
        // The late win must not advance the stored level either, or the retry would load the wrong
        // one.
        Assert.Equal(1, Prefs.GetInt("Level"));

        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.fail, "RetryButton"));
        Assert.False(game.Menus.fail.IsDisplayed);
        Assert.Equal(1, Prefs.GetInt("Level"));
        Assert.Equal(new[] { "Level_0001" }, game.Progressions("start"));
        Assert.Same(firstAttempt, GameManager.Instance.GALevel);

        game.Host.RunSeconds(2f);
        GameManager.Instance.LevelFinished(true);
        Assert.Equal(new[] { "Level_0001" }, game.Progressions("complete"));
        // the time of the later result runs from the first attempt's start
        var times = game.AnalyticsEvents().Where(e => e.GetProperty("name").GetString() == "Time:Level_0001").Select(e => e.GetProperty("value").GetDouble()).ToList();
        Assert.Equal(2, times.Count);
        // The loss comes about 3 seconds after the start, then another 0.5 and 2 seconds pass, so
        // the second time is about 5.5. The margin of 2.4 leaves room for rounding to frames; a
        // clock restarted by the retry would give about 2 and fail.
        Assert.True(times[1] > times[0] + 2.4, $"times {times[0]} then {times[1]}");
    }

    /// <summary>
    /// 0.125 is the telling case: 12.5 goes to the even 12, where rounding halves away from zero
    /// would give 13. 13.5 goes to 14 under both rules.
    /// </summary>
    [Theory]
    [InlineData(0.456f, 46)]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(0.005f, 0)]
    [InlineData(1f, 100)]
    public void TheDigShareIsSentInPercentRoundedHalvesToEven(float digPercent, int expected) =>
        Assert.Equal(expected, CustomAnalytics.DigPercentField(digPercent));

    /// <summary>A level template with three spawners whose plans hold 5, 7 and 0 enemies.</summary>
    static void ThreeSpawnerLevel(QuarryGuard.Builders.GameSceneContext ctx)
    {
        // A template runs no steps itself, so its spawners and listener come to life only in the
        // copy that the level manager loads.
        var root = SceneObject.CreateTemplate("Spawner test level");
        var level = root.AddComponent<GameLevel>(l => l.levelData = DataAsset.Create<LevelDataSO>("test"));
        // Connects the death channel to the template's own GameLevel; a loaded copy answers
        // through its own component, which is what lets a retry count afresh.
        QuarryGuard.Builders.GameSceneContext.Listen(root, ctx.Channels.onDeath, level, nameof(GameLevel.OnEnemyDeath));
        // The waves of a plan add up, so 2 and 3 make 5; with 7 and 0 the level holds 12 enemies.
        // The empty plan still counts as a spawner, hence the 3 expected in enemySpawns.
        foreach (var counts in new[] { new[] { 2, 3 }, new[] { 7 }, Array.Empty<int>() })
        {
            var plan = DataAsset.Create<WaveData>("plan");
            foreach (var n in counts) plan.waves.Add(new Wave(0f, n, EnemyType.Base));
            new SceneObject("Spawner", root).AddComponent<Spawner>(s => s.waveData = plan);
        }
        // an inactive spawner does not count
        var off = new SceneObject("Off", root);
        var offPlan = DataAsset.Create<WaveData>("off");
        // Four enemies that would make the total 16 if inactive spawners were counted.
        offPlan.waves.Add(new Wave(0f, 4, EnemyType.Base));
        off.AddComponent<Spawner>(s => s.waveData = offPlan);
        off.SetActive(false);

        var data = DataAsset.Create<PrefabLevelData>("spawnerTest");
        data.m_id = "spawnerTest";
        data.m_levelRef = root;
        var sequence = DataAsset.Create<LevelSequenceByLoop>("test");
        sequence.m_levelsData = new LevelData[] { data };
        // Has to happen before the first level is loaded, which is why this method is handed to
        // GameTestScene as its adjust callback.
        ctx.LevelManager.m_levelSequence = sequence;
    }

    [Fact]
    public void ThreeSpawnersOf57And0EnemiesStartTheGaugeAt0Of12AndWin15SAfterTheTwelfthDeath()
    {
        using var game = new GameTestScene(adjust: ThreeSpawnerLevel);
        game.Host.RunFrames(2);
        var level = (GameLevel)QuillonTools.LevelManager.LevelManager.Instance!.ActiveLevel!;
        Assert.Equal(12, level.enemyCount);
        Assert.Equal(3, level.enemySpawns.Count);
        Assert.Equal("0 / 12", game.Menus.levelGauge.killCount.text);

        var onDeath = game.Context.Channels.onDeath;
        // Deaths are raised straight on the channel, so the count does not depend on enemies being
        // spawned or shot.
        for (int i = 0; i < 11; i++) onDeath.Raise(new Vector3(0f, 3f, 10f));
        Assert.Equal("11 / 12", game.Menus.levelGauge.killCount.text);
        // Three seconds is twice the win delay, so a win started one death too early would show
        // here.
        game.Host.RunSeconds(3f);
        Assert.Equal(0, GameStats.LevelsWon);

        onDeath.Raise(new Vector3(0f, 3f, 10f));
        Assert.Equal("12 / 12", game.Menus.levelGauge.killCount.text);
        Assert.Equal(12, GameStats.EnemiesKilled);
        // The runs end 1.45 and then 1.55 seconds after the twelfth death, which pins the delay of
        // 1.5 from both sides.
        game.Host.RunSeconds(1.45f);
        Assert.Equal(0, GameStats.LevelsWon);
        game.Host.RunSeconds(0.1f);
        Assert.Equal(1, GameStats.LevelsWon);
        Assert.Equal(1, Prefs.GetInt("Level"));
        Assert.True(game.Menus.win.IsShownOrAlmost);

        // a death after the win changes nothing more
        onDeath.Raise(new Vector3(0f, 3f, 10f));
        // Longer than the win delay, so a second win set off by the thirteenth death would have
        // come by now.
        game.Host.RunSeconds(2f);
        Assert.Equal(1, GameStats.LevelsWon);
        Assert.Equal(1, Prefs.GetInt("Level"));
    }

    [Fact]
    public void OnlyTheLevelInPlayCountsDeathsAfterARetry()
    {
        using var game = new GameTestScene(adjust: ThreeSpawnerLevel);
        game.Host.RunFrames(2);
        game.Context.Channels.onCannonDestroyed.Raise();
        GameManager.Instance!.OnRetryClick();
        game.Host.RunFrames(2);
        var level = (GameLevel)QuillonTools.LevelManager.LevelManager.Instance!.ActiveLevel!;
        game.Context.Channels.onDeath.Raise(Vector3.Zero);
        Assert.Equal(1, level.killedEnemies);
        // This total is where a leftover listener would show: if the level of the lost attempt
        // still heard the channel, one death would count as 2.
        Assert.Equal(1, GameStats.EnemiesKilled);
        Assert.Single(GameHost.Current.FindAll<GameLevel>());
    }

    [Fact]
    public void TheTutorialStartsTheLevelAtTheFirstTouchOnce()
    {
        using var game = new GameTestScene();
        int started = 0;
        var counter = new SceneObject("Counter").AddComponent<VoidEventListener>(l => l.Event = game.Context.Channels.onClickStart);
        counter.Response.AddListener(() => started++);
        game.Host.RunSeconds(0.5f);
        var player = GameHost.Current.FindFirst<Player>()!;
        // The machine may not move before the first touch; the same flag is checked again after
        // the start.
        Assert.False(player.canWalk);

        // two fingers in the same frame, then a second touch while the screen hides
        Input.Synthetic.Touch(0, new Vector2(270f, 300f));
        Input.Synthetic.Touch(1, new Vector2(100f, 300f));
        game.Host.RunFrames(1);
        Assert.Equal(1, started);
        Assert.True(game.Menus.tuto.IsHiddenOrAlmost);
        // Calls the handler directly while the screen is hiding, so the guard against a second
        // start is tested even if the input no longer reaches the hiding menu.
        game.Menus.tuto.OnFingerDown(new QuillonTools.TouchInput.FingerTouch());
        // The fingers must be lifted for a frame, or the next touch would be no new finger down.
        Input.Synthetic.ReleaseAll();
        game.Host.RunFrames(1);
        Input.Synthetic.Touch(0, new Vector2(270f, 300f));
        game.Host.RunFrames(1);
        Assert.Equal(1, started);
        Assert.True(player.canWalk);
    }

    [Fact]
    public void ASecondGameManagerRemovesItselfAndLoadsNothing()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunFrames(2);
        var first = GameManager.Instance;
        var requests = QuillonTools.LevelManager.LevelManager.Instance!.LoadedLevelDataCount;
        // Gets the same level manager as the first one, so a load it asked for would raise the
        // count compared below.
        var second = new SceneObject("Second").AddComponent<GameManager>(g => g.m_levelManager = game.Context.LevelManager);
        game.Host.RunFrames(2);
        Assert.Same(first, GameManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(requests, QuillonTools.LevelManager.LevelManager.Instance!.LoadedLevelDataCount);
    }

    [Fact]
    public void LeavingALevelSendsItsFieldCubesBackToThePoolBeforeTheTemplateGoes()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(3);
        var field = GameHost.Current.FindFirst<ResourcesManager>()!;
        // Taken while the level is in play, because the field belongs to the level that is about
        // to go.
        var cubes = field.levelCubes.Select(t => t.SceneObject).ToList();
        // Assert.All passes on an empty list, so without this line the check on the cubes could
        // prove nothing.
        Assert.NotEmpty(cubes);

        GameManager.Instance!.LevelFinished(true);
        GameManager.Instance.OnContinueClick();
        game.Host.RunFrames(2);
        // A cube still under the level when it is destroyed would be destroyed with it; being
        // alive means it left first.
        Assert.All(cubes, c => Assert.False(c.IsDestroyed));
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void DeletingTheSavedDataErasesThePreferencesAndResetsEveryUpgrade()
    {
        using var game = new GameTestScene(storedLevel: 5);
        Prefs.SetInt("MONEY", 300);
        game.Host.RunFrames(2);
        // Raises each upgrade to level 1 where there is one; with a single entry the minimum gives
        // 0, which keeps the index inside ValueCost.
        foreach (var data in UpgradeManager.Instance!.GetDatas()) data.ActualLevel = Math.Min(1, data.ValueCost.Count - 1);
        game.Menus.start.ShowImmediately();
        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.start, "DeleteSavedDataButton"));
        Assert.False(Prefs.HasKey("Level"));
        Assert.False(Prefs.HasKey("MONEY"));
        Assert.All(UpgradeManager.Instance.GetDatas(), d => Assert.Equal(0, d.ActualLevel));
    }

    [Fact]
    public void AfterResetProgressTheMoneyCounterTheUpgradeRowsAndTheMachineShowTheEmptyProgress()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunSeconds(1f);
        var menus = game.Menus;
        var speed = UpgradeManager.Instance!.Find(UpgradeType.Speed)!;
        var row = menus.upgrade.components.Single(r => r.type == UpgradeType.Speed);
        var player = game.Host.FindFirst<Player>()!;
        // Remembered from the fresh state, so the reset is compared with what the row really
        // showed and not with a fixed price.
        string firstPrice = row.price.text;

        // coins from the debug panel, then a speed upgrade bought on the upgrade screen
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.reset, "DebugButton"));
        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "AddMoneyButton"));
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "CloseButton"));
        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, row.button);
        Assert.Equal(1, speed.ActualLevel);
        Assert.NotEqual(firstPrice, row.price.text);
        // The level is an index into ValueCost, and the purchase reaches the player at once,
        // without a reload.
        Assert.Equal(speed.ValueCost[1].Value, player.movementSpeed);
        // Some coins must be left after the purchase, or the "0" expected after the reset would
        // prove nothing.
        Assert.NotEqual("0", menus.currency.moneyText.text);

        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.reset, "DebugButton"));
        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "DeleteSavedDataButton"));
        Assert.Equal(0, speed.ActualLevel);
        Assert.Equal("0", menus.currency.moneyText.text);
        Assert.Equal(firstPrice, row.price.text);
        // The reset has to reach the machine in play as well as the stored data, so its speed
        // returns to that of level 0.
        Assert.Equal(speed.ValueCost[0].Value, player.movementSpeed);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void TheKillCountAndMoneyLabelsMakeATextOnlyWhenTheirNumberChanges()
    {
        using var game = new GameTestScene(storedLevel: 2);
        game.Host.RunFrames(2);
        var gauge = game.Menus.levelGauge;
        gauge.UpdateProgressBar(3, 12);
        var kills = gauge.killCount.text;
        gauge.UpdateProgressBar(3, 12);
        // Compares references, not contents: building the label again would give an equal text but
        // another object.
        Assert.Same(kills, gauge.killCount.text);
        gauge.UpdateProgressBar(4, 12);
        Assert.Equal("4 / 12", gauge.killCount.text);
        // The total alone changes here, so a guard that looked just at the kills would leave "4 /
        // 12" standing.
        gauge.UpdateProgressBar(4, 13);
        Assert.Equal("4 / 13", gauge.killCount.text);

        // above the runtime's own cache of small number texts, so the same text means it was not made again
        var money = game.Menus.currency;
        money.UpdateMoneyCount(1345);
        var shown = money.moneyText.text;
        money.UpdateMoneyCount(1345);
        Assert.Equal("1345", shown);
        Assert.Same(shown, money.moneyText.text);
        // The other half of the rule: a new number must get through, so the label may not simply
        // stay as it is.
        money.UpdateMoneyCount(1346);
        Assert.Equal("1346", money.moneyText.text);
    }
}
