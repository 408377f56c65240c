/*
 * Plays short stretches of the real game and checks what remains afterwards: tweens on the combo
 * label, fields of the level report, and saved upgrades. The restart cases run two GameTestScene
 * instances one after the other on one data folder, disposing the first before the second starts.
 * Preferences reach that folder at the end of a frame, so the first game must run a frame after
 * its last change.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>The combo label's fades, the level report's best combo, and upgrade levels kept across launches.</summary>
public class ReportAndStoreTests
{
    [Fact]
    public void ANewComboStepLeavesTheLabelsRunningFadeAlone()
    {
        using var game = new GameTestScene(storedLevel: 2);
        game.Host.RunFrames(2);
        var combo = game.Menus.comboCount;
        combo.OnComboIncreased(3);
        game.Host.RunSeconds(1f);
        combo.OnComboIncreased(4);
        Assert.Equal("x4", combo.score.text);
        // The label is fully opaque again at the new step, although the earlier fade has not been
        // stopped.
        Assert.Equal(1f, combo.score.Alpha);
        // the fade of x3 and the fade of x4 both run on the label; the pop of its transform was restarted
        Assert.Equal(2, Tweens.Kill(combo.score));
    }

    [Fact]
    public void AComboStillRunningWhenContinueIsTappedCountsAsTheBestCombo()
    {
        using var game = new GameTestScene(storedLevel: 2);
        game.Host.RunFrames(2);
        var intake = game.Host.FindFirst<CubeTransformer>()!;
        var field = game.Host.FindFirst<ResourcesManager>()!;
        var cube = field.levelCubes[0].SceneObject.GetComponent<Digcube>()!;
        cube.Activate();
        // The cube is set down just above and in front of the intake and its velocity cleared, so
        // it is taken in within the next few frames instead of flying past.
        cube.Transform.Position = intake.Transform.Position + new Vector3(0f, 0.6f, 0.4f);
        cube.rb.velocity = Vector3.Zero;
        game.Host.RunFrames(3);
        Assert.Equal(1, intake.comboCount);
        Assert.True(intake.isCounting);

        GameManager.Instance!.LevelFinished(true);
        GameManager.Instance.OnContinueClick(); // at once: the combo of one is still running
        var report = Assert.Single(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "custom_levelReport");
        var fields = report.GetProperty("fields");
        Assert.Equal(1, fields.GetProperty("combo_count").GetInt32());
        // One cube was taken in, so the combo stands at 1. It never ran out by itself, so the
        // report has to include the combo in progress to reach a best of 1.
        Assert.Equal(1, fields.GetProperty("best_combo").GetInt32());
    }

    [Fact]
    public void AnUpgradeBoughtBeforeARestartOfTheGameIsStillThereAfterIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        float boughtSpeed;
        int money;
        using (var first = new GameTestScene(storedLevel: 3, dataDir: dir))
        {
            first.Host.RunFrames(2);
            CurrencyManager.SetMoneyCount(1000);
            var manager = UpgradeManager.Instance!;
            manager.TryBuy(UpgradeType.Speed, out bool bought);
            Assert.True(bought);
            manager.TryBuy(UpgradeType.Damage, out bought);
            manager.TryBuy(UpgradeType.Damage, out bought);
            Assert.True(bought);
            // Value and money are read before the first game is disposed, to be compared with what
            // the second game loads.
            boughtSpeed = manager.Find(UpgradeType.Speed)!.GetActualValue();
            money = CurrencyManager.MoneyCount();
            first.Host.RunFrames(1); // the preferences are written at the end of the frame
        }

        using var second = new GameTestScene(dataDir: dir);
        second.Host.RunFrames(2);
        var again = UpgradeManager.Instance!;
        // The money left after the purchases is kept too, so the restart neither refunds nor
        // charges them again.
        Assert.Equal(money, CurrencyManager.MoneyCount());
        Assert.Equal(1, again.Find(UpgradeType.Speed)!.ActualLevel);
        Assert.Equal(2, again.Find(UpgradeType.Damage)!.ActualLevel);
        Assert.Equal(0, again.Find(UpgradeType.Power)!.ActualLevel);
        // The restored level must also take effect: the player starts with the speed that was
        // bought, not just with the number stored.
        Assert.Equal(boughtSpeed, second.Host.FindFirst<Player>()!.movementSpeed);
        // the screen prices the next levels
        var speedRow = second.Menus.upgrade.components.Single(c => c.type == UpgradeType.Speed);
        Assert.Equal(again.Find(UpgradeType.Speed)!.NextCost.ToString(), speedRow.price.text);

        // erasing the saved data takes the levels with it
        GameManager.Instance!.DeleteSavedData();
        Assert.All(again.GetDatas(), d => Assert.False(Prefs.HasKey(d.PrefKey)));
    }

    [Fact]
    public void AStoredLevelOutsideItsTableIsKeptInsideIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        using (var first = new GameTestScene(dataDir: dir))
        {
            // Written straight to the preferences, past the manager, because buying could not
            // produce levels such as 999 or -3.
            Prefs.SetInt(UpgradeData.PrefKeyPrefix + "speed", 999);
            Prefs.SetInt(UpgradeData.PrefKeyPrefix + "power", -3);
            first.Host.RunFrames(1);
        }
        using var second = new GameTestScene(dataDir: dir);
        second.Host.RunFrames(2);
        var speed = UpgradeManager.Instance!.Find(UpgradeType.Speed)!;
        // Too high a level ends at the top of its table and a negative one at 0, and neither is
        // reported as an error.
        Assert.True(speed.IsMaxed);
        Assert.Equal(0, UpgradeManager.Instance.Find(UpgradeType.Power)!.ActualLevel);
        Assert.Equal(0, second.Host.ErrorCount);
    }
}
