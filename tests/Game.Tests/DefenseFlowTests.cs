/*
 * Plays the real game scene through its level cycle and checks that the defense's events reach the
 * menus, the stored level, the statistics and the analytics. Enemies and turrets are hit by direct
 * calls, so a test decides exactly when a lane is cleared or a turret falls. Time is then stepped
 * to separate what happens at once from what follows a delay. The last test covers the coin grant
 * and the coin's image.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Game.Tests;

/// <summary>The defense's wiring into the level cycle on the real game scene: the lanes start with play, deaths win, the turret's fall loses.</summary>
public class DefenseFlowTests
{
    [Fact]
    public void TheTutorialLaneStartsWithPlayItsLastDeathWinsAndContinueReportsLevelIndex1()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        var lane = game.Host.FindFirst<Spawner>()!;
        // Three seconds without input show that the lane waits for play to start; a lane running
        // on its own clock would have spawned by then.
        game.Host.RunSeconds(3f);
        Assert.Equal(0, lane.totalSpawn);

        // the first touch on the tutorial starts play
        Input.Synthetic.Touch(0, new Vector2(270f, 300f));
        game.Host.RunFrames(2);
        Input.Synthetic.Release(0);
        game.Host.RunSeconds(6f);
        Assert.False(game.Menus.tuto.IsDisplayed);
        // Copied, because the list belongs to the lane and these same enemies are checked again
        // after the level has been left.
        var enemies = lane.spawnedEnemies.ToList();
        Assert.Equal(5, enemies.Count);
        Assert.All(enemies, e => Assert.Equal("Tuto", e.Name));
        Assert.Equal("0 / 5", game.Menus.levelGauge.killCount.text);

        foreach (var e in enemies) e.OnHit(1000f);
        Assert.Equal("5 / 5", game.Menus.levelGauge.killCount.text);
        Assert.Equal(5, GameStats.EnemiesKilled);
        // Together the two waits pin the win screen's delay: still hidden 1.4 s after the last
        // death, shown by 1.6 s.
        game.Host.RunSeconds(1.4f);
        Assert.False(game.Menus.win.IsDisplayed);
        game.Host.RunSeconds(0.2f);
        Assert.True(game.Menus.win.IsShownOrAlmost);
        // The next level is stored with the win itself, before the continue button is tapped.
        Assert.Equal(1, Prefs.GetInt("Level"));

        game.Host.RunSeconds(1f);
        TestInput.Tap(game.Host, game.Menus.win.GetComponentsInChildren<Button>().Single(b => b.Name == "ContinueButton"));
        // Assert.Single with a condition passes for exactly one match, so a report sent twice
        // fails as well as one not sent.
        var report = Assert.Single(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "custom_levelReport");
        Assert.Equal(1, report.GetProperty("fields").GetProperty("level_index").GetInt32());
        // the enemies of the level left are back in the pool, and the next level's upgrade screen is up
        Assert.All(enemies, e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.True(game.Menus.upgrade.IsShownOrAlmost);
    }

    [Fact]
    public void TheTurretFallingUnderItsLastBlowLosesTheLevel()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunFrames(2);
        var turret = game.Host.FindFirst<Cannon>()!;
        Assert.Equal(QuarryGuard.Builders.DefenseLane.TurretHealth, turret.maxHealth);
        // Each hit takes one point, so this loop leaves the turret with one: with a health of 10
        // it would be nine hits, and the tenth, below, loses the level.
        for (int i = 0; i < turret.maxHealth - 1; i++) turret.GetHit();
        Assert.False(game.Menus.fail.IsDisplayed);
        turret.GetHit();
        Assert.True(game.Menus.fail.IsShownOrAlmost);
        Assert.Equal(1, GameStats.LevelsLost);
        Assert.Equal(0, GameStats.LevelsWon);
    }

    [Fact]
    public void ARestartWithoutLeavingTheLevelSendsItsEnemiesBackAndSparesTheNextTurret()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunFrames(2);
        var lane = game.Host.FindFirst<Spawner>()!;
        var turret = game.Host.FindFirst<Cannon>()!;
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        // The log event outlives this test, so the handler is taken off again in the finally
        // block; otherwise it would go on collecting errors from other scenes.
        Log.Logged += OnLog;
        try
        {
            // Placed 4 units from the turret and turned by 180 degrees, the enemy is close enough
            // to strike within the second that follows.
            var near = PooledObjectsHandler.Instance!.CreateEnemy(EnemyType.Base, turret.Transform.Position + new Vector3(0f, 0f, 4f), Rotations.Euler(0f, 180f, 0f));
            near.Init(turret, lane);
            // This enemy was not spawned by the lane, so it is entered in the lane's list by hand
            // to count as one of its own.
            lane.spawnedEnemies.Add(near);
            game.Host.RunSeconds(1f);
            // Proves that the enemy really does damage; without this, the next turret keeping its
            // full health would show nothing.
            Assert.True(turret.actualHealth < turret.maxHealth);

            // the reset screen's restart loads the level again without the level-complete channel
            QuillonTools.LevelManager.Example.GameManager.Instance!.OnGameOver();
            game.Host.RunFrames(2);
            Assert.False(near.SceneObject.ActiveSelf);
            var next = game.Host.FindFirst<Cannon>()!;
            Assert.NotSame(turret, next);
            game.Host.RunSeconds(3f);
            Assert.Equal(next.maxHealth, next.actualHealth);
            Assert.Empty(errors);
        }
        finally { Log.Logged -= OnLog; }
    }

    [Fact]
    public void TheDebugScreenGrants500CoinsAndTheCounterShowsTheFlyingCoinsLook()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        // The panel is hidden, so its button is found only with includeInactive, and its click is
        // invoked directly instead of tapped.
        var grant = game.Menus.start.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "AddMoneyButton");
        grant.onClick.Invoke();
        Assert.Equal(500, CurrencyManager.MoneyCount());
        Assert.Same(PooledObjectsHandler.Instance!.uiCoin.SceneObject.GetComponent<Image>()!.sprite,
            game.Menus.currency.coinImage.SceneObject.GetComponent<Image>()!.sprite);
    }
}
