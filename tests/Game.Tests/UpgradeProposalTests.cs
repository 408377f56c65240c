using Menus;
using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>
/// The upgrade screen at level starts and as the mid-level proposal a bonus brings up: each level start shows it as
/// its level wants whatever the last level left, and the proposal holds the game's time while it is on screen.
/// </summary>
public class UpgradeProposalTests
{
    /// <summary>The screen as a level start of <paramref name="level"/> must show it.</summary>
    static void AssertLevelStartState(Upgrade up, int level)
    {
        Assert.True(up.IsShownOrAlmost, $"level {level}: the upgrade screen is not shown");
        Assert.Equal(level >= 1, up.playerPanel.SceneObject.ActiveSelf);
        Assert.Equal(level >= 2, up.weaponPanel.SceneObject.ActiveSelf);
        Assert.Equal(level == 2, up.hand.SceneObject.ActiveSelf);
        Assert.Equal(level != 2, up.playButton.SceneObject.ActiveSelf);
        Assert.False(up.HoldsTime);
        Assert.Equal(1f, Time.TimeScale);
    }

    static void StartPlay(GameTestScene game)
    {
        game.Host.RunSeconds(0.5f);
        GameManager.Instance!.OnClickStart();
        game.Host.RunSeconds(0.5f);
    }

    [Theory]
    [InlineData(1)] // the next level (index 2) wants the turret panel, the hand and PLAY after 4 s
    [InlineData(2)] // the proposal's own 4 s wait for PLAY is still running when the level ends
    public void AProposalOpenWhenTheLevelEndsLeavesTheNextLevelStartItsScreenAfresh(int level)
    {
        using var game = new GameTestScene(storedLevel: level);
        StartPlay(game);
        var up = game.Menus.upgrade;
        game.Context.Channels.onNewUpgradeProposed.Raise();
        game.Host.RunSeconds(0.5f);
        Assert.True(up.IsShownOrAlmost);

        GameManager.Instance!.LevelFinished(true);
        Assert.False(up.IsDisplayed); // the proposal goes with the level
        CurrencyManager.SetMoneyCount(10_000); // the next start must price the rows with this balance
        game.Host.RunSeconds(0.5f);
        GameManager.Instance.OnContinueClick();

        AssertLevelStartState(up, level + 1);
        var speedRow = up.components.Single(c => c.type == UpgradeType.Speed);
        Assert.True(speedRow.button.interactable);
        Assert.NotEqual(UpgradeComponent.Unaffordable, speedRow.price.color);
        if (level + 1 == 2)
        {
            game.Host.RunSeconds(Upgrade.PlayButtonDelay + 0.2f);
            Assert.True(up.playButton.SceneObject.ActiveSelf);
        }
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void WhileTheProposalIsOnScreenTheWavesAndTheTurretWaitWithTheMachine()
    {
        using var game = new GameTestScene(storedLevel: 2);
        game.Host.RunSeconds(Upgrade.PlayButtonDelay + 0.5f);
        GameManager.Instance!.OnClickStart();
        game.RunUntilEnemiesAreOut();
        var spawners = game.Host.FindAll<Spawner>();
        var turret = game.Host.FindFirst<Cannon>()!;
        int spawned = spawners.Sum(s => s.totalSpawn);
        var enemies = game.Host.FindAll<Enemy>();
        var positions = enemies.Select(e => e.Transform.Position).ToList();
        int health = turret.actualHealth;

        game.Context.Channels.onNewUpgradeProposed.Raise();
        var up = game.Menus.upgrade;
        var player = game.Host.FindFirst<Player>()!;
        Assert.True(up.IsShownOrAlmost);
        Assert.False(player.canWalk);
        Assert.True(up.HoldsTime);
        // the third level's screen keeps PLAY back for a few real seconds: the game must not go on meanwhile
        game.Host.RunSeconds(Upgrade.PlayButtonDelay + 2f);
        Assert.True(up.playButton.SceneObject.ActiveSelf);
        Assert.Equal(spawned, spawners.Sum(s => s.totalSpawn));
        Assert.Equal(positions, enemies.Select(e => e.Transform.Position));
        Assert.Equal(health, turret.actualHealth);

        // a second pick-up while the screen is up changes nothing
        game.Context.Channels.onNewUpgradeProposed.Raise();
        GameManager.Instance.OnClickStart();
        Assert.False(up.IsDisplayed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(player.canWalk);
        game.Host.RunSeconds(6f);
        Assert.True(spawners.Sum(s => s.totalSpawn) > spawned, "the waves did not go on after PLAY");
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void APickUpThatArrivesAfterTheLevelEndedProposesNothing()
    {
        using var game = new GameTestScene(storedLevel: 3);
        StartPlay(game);
        GameManager.Instance!.LevelFinished(false);
        game.Context.Channels.onNewUpgradeProposed.Raise();
        Assert.False(game.Menus.upgrade.IsDisplayed);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The bot plays the second and third levels through the real input path, bonuses and their proposals (and any
    /// loss and retry) included, up to the start of the fourth; every level start shows the upgrade screen in the
    /// state of its level.
    /// </summary>
    [Fact]
    public void UnderAutoplayEveryLevelStartShowsTheUpgradeScreenOfItsLevel()
    {
        using var game = new GameTestScene(storedLevel: 1, seed: 3);
        AutoplayBot.Join();
        int proposals = 0;
        bool loaded = false;
        var onStart = new SceneObject("Starts").AddComponent<VoidEventListener>(l => l.Event = game.Context.Channels.onGameStart);
        onStart.Response.AddListener(() => loaded = true);
        var onProposal = new SceneObject("Proposals").AddComponent<VoidEventListener>(l => l.Event = game.Context.Channels.onNewUpgradeProposed);
        onProposal.Response.AddListener(() => proposals++);
        var checkedLevels = new List<int>();
        for (int frame = 0; frame < 60 * 240 && !checkedLevels.Contains(3); frame++)
        {
            game.Host.RunFrames(1);
            if (!loaded) continue;
            loaded = false;
            int level = Prefs.GetInt("Level");
            AssertLevelStartState(game.Menus.upgrade, level);
            checkedLevels.Add(level);
        }
        Assert.Equal(new[] { 1, 2, 3 }, checkedLevels.Distinct());
        Assert.True(proposals > 0, "no bonus was picked up: the proposals went untried");
        Assert.Equal(0, game.Host.ErrorCount);
    }
}
