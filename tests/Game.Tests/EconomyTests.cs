/*
 * Drives a running GameTestScene to check the money balance, the upgrade tables and the upgrade
 * screen, comparing the stored state with what the labels, buttons and panels show. A test builds
 * the scene, often for a chosen stored level, and runs a frame or more so that start-up is over
 * before it touches anything. The balance is reached through static CurrencyManager methods and
 * lies in Prefs under moneyS, while prices and levels come from the upgrade tables held by the
 * scene's context. A purchase therefore joins three things the tests read back: the balance, the
 * table's ActualLevel and the row on screen. The load-time checks of a table need no scene and
 * call Check on one built by hand.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Game.Tests;

/// <summary>Money and upgrades on the real game scene: the balance, purchases, the upgrade rows and the panels of the upgrade screen.</summary>
public class EconomyTests
{
    /// <summary>
    /// MoneyCount alone could not tell a stored zero from a missing entry, so HasKey is asserted
    /// first: start-up has to write the key, not merely read a default.
    /// </summary>
    [Fact]
    public void AFreshInstallStoresNoMoneyAs0AndShows0()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(1);
        Assert.True(Prefs.HasKey(CurrencyManager.moneyS));
        Assert.Equal(0, CurrencyManager.MoneyCount());
        Assert.True(game.Menus.currency.IsShownOrAlmost);
        Assert.Equal("0", game.Menus.currency.moneyText.text);
    }

    /// <summary>
    /// The two cases sit on either side of the price: 99 is one short and stays whole, while 100 is
    /// exactly enough and goes down to 0, so the comparison has to let an equal balance through.
    /// </summary>
    [Theory]
    [InlineData(99, false, 99)]
    [InlineData(100, true, 0)]
    public void BuyingFor100TakesTheMoneyOnlyWhenTheBalanceCoversIt(int balance, bool bought, int left)
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(1);
        // SetMoneyCount adds its argument to the balance. A fresh install starts at 0, so adding
        // the amount here makes it the balance.
        CurrencyManager.SetMoneyCount(balance);
        CurrencyManager.TryBuy(100, out bool canBuy);
        Assert.Equal(bought, canBuy);
        Assert.Equal(left, CurrencyManager.MoneyCount());
        // The label is read without running another frame, so the counter has to be updated within
        // the purchase call itself.
        Assert.Equal(left.ToString(), game.Menus.currency.moneyText.text);
    }

    /// <summary>
    /// Shows that SetMoneyCount takes a change and not a new total: 0 + 50 gives 50, then -30
    /// leaves 20. AddMoney then grants its fixed 500, which makes 520.
    /// </summary>
    [Fact]
    public void AChangeOfMinus30On50Leaves20AndTheGrantAdds500()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(1);
        CurrencyManager.SetMoneyCount(50);
        CurrencyManager.SetMoneyCount(-30);
        Assert.Equal(20, CurrencyManager.MoneyCount());
        Assert.Equal("20", game.Menus.currency.moneyText.text);
        game.Context.CurrencyManager.AddMoney();
        Assert.Equal(520, CurrencyManager.MoneyCount());
    }

    /// <summary>The balance stops at the ends of the integer range; it used to wrap (2147483647 + 121 was saved as -2147483528).</summary>
    [Theory]
    [InlineData(int.MaxValue, 121, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 20, int.MaxValue)]
    [InlineData(int.MinValue, -5, int.MinValue)]
    [InlineData(100, -30, 70)]
    public void TheBalanceSaturatesInsteadOfWrappingAndTheSavedValueIsTheSaturatedOne(int stored, int change, int expected)
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(1);
        // The starting balance goes straight into Prefs, so each case begins at exactly the given
        // number and the call below is the only addition under test. For example 2147483637 + 20
        // would pass the top by 10 and has to stop at 2147483647, while 100 - 30 is the ordinary
        // case in range.
        Prefs.SetInt(CurrencyManager.moneyS, stored);
        CurrencyManager.SetMoneyCount(change);
        Assert.Equal(expected, CurrencyManager.MoneyCount());
        Assert.Equal(expected.ToString(), game.Menus.currency.moneyText.text);
        // a coin reaching the counter at the top adds nothing more
        if (stored == int.MaxValue) game.Menus.currency.OnEnemyDeath(Vector3.Zero);
        // The wait gives the coin from the counter time to arrive. The test asks for no save, so
        // it also relies on the host having written prefs.json by the end of this time.
        game.Host.RunSeconds(1.5f);
        Assert.Equal(expected, CurrencyManager.MoneyCount());
        // Reading the file from disk checks the persisted number separately from the one
        // MoneyCount returns. Integers lie under "ints", keyed by their Prefs name.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Host.DataPath, "prefs.json")));
        Assert.Equal(expected, saved.RootElement.GetProperty("ints").GetProperty(CurrencyManager.moneyS).GetInt32());
    }

    /// <summary>
    /// Single throws when no row, or more than one, has the kind, so a test cannot go on with the
    /// wrong row.
    /// </summary>
    static UpgradeComponent Row(GameTestScene game, UpgradeType type) => game.Menus.upgrade.components.Single(r => r.type == type);

    /// <summary>
    /// Follows one row through its whole life. From 120 the first purchase costs 100 and leaves 20,
    /// which is too little for the 250 of the next step; adding 300 makes 320, and the second
    /// purchase leaves 70 with nothing further to buy.
    /// </summary>
    [Fact]
    public void ARowShows100Then250InRedAfterBuyingAndMAXAtTheTop()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunFrames(1);
        var speed = game.Context.Upgrades.Single(u => u.type == UpgradeType.Speed);
        // The table is replaced so that the expected numbers do not depend on the game's own
        // balancing. Row 0 is the starting value and costs nothing; the price on show is that of
        // the row after ActualLevel, here 100 for level 0.
        speed.ValueCost = new List<ValueCost> { new(0, 5f), new(100, 6f), new(250, 7f) };
        speed.ActualLevel = 0;
        CurrencyManager.SetMoneyCount(120);
        var upgrade = game.Menus.upgrade;
        // The table and level were changed behind the screen's back, so the rows have to be
        // redrawn before their texts are read.
        upgrade.DisplayData();
        var row = Row(game, UpgradeType.Speed);
        Assert.Equal("100", row.price.text);
        Assert.Equal(row.fontStartColor, row.price.color);
        Assert.True(row.button.interactable);
        Assert.True(row.coinImage.SceneObject.ActiveSelf);

        row.OnUpgradeClick();
        Assert.Equal(1, speed.ActualLevel);
        Assert.Equal(20, CurrencyManager.MoneyCount());
        // The value of row 1 has to reach the machine as part of the purchase, with no frame run
        // in between.
        Assert.Equal(6f, game.Context.Player.movementSpeed);
        Assert.Equal("250", row.price.text);
        Assert.Equal(UpgradeComponent.Unaffordable, row.price.color);
        Assert.False(row.button.interactable);
        // with too little money the button does nothing
        row.OnUpgradeClick();
        Assert.Equal(1, speed.ActualLevel);

        // The balance becomes 320 here, and the row is clicked without a redraw. The purchase must
        // go by the current balance and not by what the row showed when money was short.
        CurrencyManager.SetMoneyCount(300);
        row.OnUpgradeClick();
        Assert.Equal(2, speed.ActualLevel);
        Assert.Equal(70, CurrencyManager.MoneyCount());
        Assert.Equal(UpgradeComponent.MaxText, row.price.text);
        Assert.False(row.coinImage.SceneObject.ActiveSelf);
        Assert.False(row.button.interactable);
        // Two purchases went through and one click was turned down, so a count of 2 shows that a
        // refused click is not reported.
        Assert.Equal(2, CustomAnalytics.Instance!.speed);
    }

    /// <summary>
    /// Row 0 is what the player owns from the beginning, so a table with that row alone has no next
    /// price to show.
    /// </summary>
    [Fact]
    public void AKindWithASingleRowShowsMAXFromTheStart()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunFrames(1);
        var size = game.Context.Upgrades.Single(u => u.type == UpgradeType.Size);
        size.ValueCost = new List<ValueCost> { new(0, 3f) };
        game.Menus.upgrade.DisplayData();
        Assert.Equal("MAX", Row(game, UpgradeType.Size).price.text);
    }

    /// <summary>
    /// The turret is not notified of the purchase. It holds the very same table object as the
    /// context, which the last assertion proves, so its next GetActualValue sees the raised level.
    /// Giving the turret a copy of the table would break this.
    /// </summary>
    [Fact]
    public void BuyingDamageIsCountedForTheReportAndChangesTheTurretsNextShotWithoutTellingIt()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunFrames(1);
        var turret = game.Host.FindFirst<Cannon>()!;
        float before = turret.damageData.GetActualValue();
        CurrencyManager.SetMoneyCount(10000);
        UpgradeManager.Instance!.TryBuy(UpgradeType.Damage, out bool bought);
        Assert.True(bought);
        Assert.Equal(1, CustomAnalytics.Instance!.damage);
        Assert.True(turret.damageData.GetActualValue() > before);
        Assert.Same(game.Context.Upgrades.Single(u => u.type == UpgradeType.Damage), turret.damageData);
    }

    /// <summary>
    /// Stored levels count from 0: the machine's panel opens at 1, the turret's at 2, and 5 shows
    /// that both stay open later. Level 2 also goes on to the hand and the delayed play button,
    /// which the other cases leave out by returning early.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(5, true, true)]
    public void ThePanelsUnlockWithTheLevel(int level, bool machine, bool turret)
    {
        using var game = new GameTestScene(storedLevel: level);
        game.Host.RunFrames(2);
        var upgrade = game.Menus.upgrade;
        // At level 0 the test opens the upgrade screen itself; the other cases rely on it being up
        // after start-up.
        if (level == 0) upgrade.Show(null, false, null, true);
        game.Host.RunFrames(1);
        Assert.Equal(machine, upgrade.playerPanel.SceneObject.ActiveSelf);
        Assert.Equal(turret, upgrade.weaponPanel.SceneObject.ActiveSelf);
        // the machine's tab is in front
        Assert.Same(upgrade.tabOn, upgrade.playerImage.sprite);
        Assert.Same(upgrade.tabOff, upgrade.weaponImage.sprite);
        // Siblings are drawn in order, so index 0 puts the turret's panel behind the machine's.
        Assert.Equal(0, upgrade.weaponPanel.GetSiblingIndex());

        // Stored level 2 is the third level. There the hand is shown and the play button is held
        // back; on the other levels it is the other way round.
        bool third = level == 2;
        Assert.Equal(third, upgrade.hand.SceneObject.ActiveSelf);
        Assert.Equal(!third, upgrade.playButton.SceneObject.ActiveSelf);
        if (!third) return;
        float y0 = upgrade.hand.LocalPosition.Y;
        game.Host.RunSeconds(0.5f);
        // Half a second must carry the hand more than 50 units up, which shows that it is moving
        // and not merely visible.
        Assert.True(upgrade.hand.LocalPosition.Y > y0 + 50f);
        // the play button comes after 4 s of real time, even while the game is paused
        Time.TimeScale = 0f;
        // With the half second already run, this reaches about 3.5 s, when the button must still
        // be hidden. The 0.7 s below leads to about 4.2 s, just past the 4 s mark.
        game.Host.RunSeconds(3f);
        Assert.False(upgrade.playButton.SceneObject.ActiveSelf);
        game.Host.RunSeconds(0.7f);
        Assert.True(upgrade.playButton.SceneObject.ActiveSelf);
        Time.TimeScale = 1f;

        // opening the turret's panel brings it to the front and puts the hand away
        upgrade.OnPanelSelected(false);
        Assert.False(upgrade.hand.SceneObject.ActiveSelf);
        Assert.Same(upgrade.tabOn, upgrade.weaponImage.sprite);
        Assert.Equal(0, upgrade.playerPanel.GetSiblingIndex());
    }

    /// <summary>
    /// On the second level the turret's panel is still locked: its tab cannot be chosen, so a tap on it leaves the
    /// machine's tab selected over the machine's rows instead of lighting up over them.
    /// </summary>
    [Fact]
    public void TheLockedTurretTabCannotBeChosen()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunSeconds(1f);
        var upgrade = game.Menus.upgrade;
        var tab = GameTestScene.ButtonOf(upgrade, "TurretTab");
        Assert.False(tab.interactable);
        Assert.True(GameTestScene.ButtonOf(upgrade, "MachineTab").interactable);
        // The tap is made on the button itself instead of calling OnPanelSelected, so the button's
        // interactable state decides whether anything happens.
        TestInput.Tap(game.Host, tab);
        game.Host.RunFrames(2);
        Assert.Same(upgrade.tabOn, upgrade.playerImage.sprite);
        Assert.Same(upgrade.tabOff, upgrade.weaponImage.sprite);
    }

    /// <summary>
    /// The tab a player taps brings its panel in front of the other, and the front panel hides the one behind: the
    /// turret's two rows do not let the machine's third row show through below them.
    /// </summary>
    [Fact]
    public void TheTabsPanelInFrontHidesThePanelBehindIt()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunSeconds(1f);
        var upgrade = game.Menus.upgrade;
        // The machine's panel is in front when the screen opens, so the turret's tab goes first.
        // Each tap then has to change the order, and the second one proves that the way back works
        // too.
        foreach (var (tab, front, back) in new[]
        {
            ("TurretTab", upgrade.weaponPanel, upgrade.playerPanel),
            ("MachineTab", upgrade.playerPanel, upgrade.weaponPanel),
        })
        {
            TestInput.Tap(game.Host, GameTestScene.ButtonOf(upgrade, tab));
            game.Host.RunFrames(2);
            Assert.True(front.GetSiblingIndex() > back.GetSiblingIndex(), $"{tab}: {front.Name} is not drawn over {back.Name}");
            var card = front.SceneObject.GetComponent<Image>()!;
            // Being drawn later is not enough to hide a panel: the card must be fully opaque, and
            // its rectangle must contain the rows behind it, which the loop below checks.
            Assert.True(card.color.A >= 1f, $"{tab}: {front.Name} lets what is behind it show through (alpha {card.color.A})");
            var cover = ((RectTransform)front).GetScreenRect();
            foreach (var row in back.SceneObject.GetComponentsInChildren<UpgradeComponent>())
            {
                // Both rectangles are in screen space, so they can be compared although the row
                // and the front panel have different parents.
                var r = row.Rect().GetScreenRect();
                Assert.True(r.X >= cover.X && r.Y >= cover.Y && r.XMax <= cover.XMax && r.YMax <= cover.YMax,
                    $"{tab}: {row.Name} {r} is not covered by {front.Name} {cover}");
            }
        }
    }

    /// <summary>Values that passed the old checks but locked play up without an error are refused at load, naming the row.</summary>
    [Theory]
    [InlineData(UpgradeType.Speed, 0f, false)]
    [InlineData(UpgradeType.Speed, 1e30f, false)]
    [InlineData(UpgradeType.Speed, 8f, true)]
    [InlineData(UpgradeType.Power, 0f, false)]
    [InlineData(UpgradeType.Power, 40f, true)]
    [InlineData(UpgradeType.Size, 0f, false)]
    [InlineData(UpgradeType.Size, -3f, false)]
    [InlineData(UpgradeType.Size, 6.3f, true)]
    [InlineData(UpgradeType.Damage, -5f, false)]
    [InlineData(UpgradeType.Damage, 0f, false)]
    [InlineData(UpgradeType.Damage, 10f, true)]
    [InlineData(UpgradeType.FireRate, 0f, false)]
    [InlineData(UpgradeType.FireRate, 1e6f, false)]
    [InlineData(UpgradeType.FireRate, 0.2f, true)]
    public void UpgradeValuesThatWouldLockPlayAreRefusedNamingTheRow(UpgradeType type, float value, bool accepted)
    {
        var (low, _, _) = UpgradeData.Range(type);
        // Row 0 is given a value within the range, so only row 1 can be refused. The starting
        // value is the lower bound, or 0.5 where that bound is smaller, which keeps it above zero.
        var table = DefenseRig.Table(type, (0, Math.Max(low, 0.5f)), (100, value));
        if (accepted)
        {
            // Check reports a bad table by throwing, so returning normally is the whole assertion
            // for an accepted value.
            table.Check("upgrades/x.json");
            return;
        }
        var e = Assert.Throws<AssetException>(() => table.Check("upgrades/x.json"));
        // The message and field must point at the row that holds the bad value, index 1, and not
        // just at the table.
        Assert.Equal("ValueCost[1].Value", e.Field);
        Assert.Contains($"a {type} of {value}", e.Message);
    }

    [Fact]
    public void UpgradeTablesAreCheckedAtLoadAndTheStoredLevelsAreAppliedToTheMachineAtStart()
    {
        // A table without rows has no starting value, so the error names the whole ValueCost list
        // instead of one row.
        var empty = DefenseRig.Table(UpgradeType.Speed);
        Assert.Equal("ValueCost", Assert.Throws<AssetException>(() => empty.Check("upgrades/speed.json")).Field);

        // The level is set through adjust, while the scene is being made, so that start-up finds
        // it there. No purchase is made, which leaves start-up as the only thing that can have
        // scaled the shovel.
        using var game = new GameTestScene(storedLevel: 3, adjust: ctx => ctx.Upgrades.Single(u => u.type == UpgradeType.Size).ActualLevel = 2);
        game.Host.RunFrames(2);
        var size = game.Context.Upgrades.Single(u => u.type == UpgradeType.Size);
        Assert.Equal(size.ValueCost[2].Value, game.Context.Shovel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheTurretsUpgradesGoOnWithRisingPricesAndReachTheLastPassesStakes()
    {
        using var game = new GameTestScene();
        foreach (var table in game.Context.Upgrades)
        {
            var rows = table.ValueCost;
            // The first comparison is row 2 against row 1, so the step from the free starting row
            // to the first purchase is not covered here.
            for (int i = 2; i < rows.Count; i++)
            {
                Assert.True(rows[i].Cost > rows[i - 1].Cost, $"{table.type} row {i}: {rows[i].Cost} after {rows[i - 1].Cost}");
                // every row buys something: a shorter interval for the fire rate, more of the others
                if (table.type == UpgradeType.FireRate) Assert.True(rows[i].Value < rows[i - 1].Value, $"{table.type} row {i}");
                else Assert.True(rows[i].Value > rows[i - 1].Value, $"{table.type} row {i}");
            }
        }
        var damage = game.Context.Upgrades.Single(u => u.type == UpgradeType.Damage).ValueCost;
        var fireRate = game.Context.Upgrades.Single(u => u.type == UpgradeType.FireRate).ValueCost;
        // The row counts are checked first because the growth below reads damage[9], the tenth
        // row, which has to exist.
        Assert.True(damage.Count >= 40 && fireRate.Count > 10, $"{damage.Count} damage rows, {fireRate.Count} fire-rate rows");
        // beyond its first ten rows the damage grows as far as the enemies' health does from the second pass to the last
        Assert.True(damage[^1].Value / damage[9].Value >= LevelStakes.ForPass(LevelStakes.MaxPass).Health / LevelStakes.ForPass(2).Health,
            $"top damage {damage[^1].Value} against {damage[9].Value}");
    }
}
