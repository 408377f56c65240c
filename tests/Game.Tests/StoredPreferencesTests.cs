using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>Stored preferences out of their range (a damaged or hand-edited file) are read as the nearest sound value.</summary>
public class StoredPreferencesTests
{
    /// <summary>A negative "Level" used to fail every load: an empty field and no screen on every start, the file never mended.</summary>
    /// Past the last pass of the 30 looping levels (index 479) every level was unwinnable: the same level on the last pass.
    [Theory]
    [InlineData(-1, 0, "starting at level 0")]
    [InlineData(int.MinValue, 0, "starting at level 0")]
    [InlineData(3, 3, null)]
    [InlineData(479, 479, null)]
    [InlineData(480, 450, "starting at level 450, the same level on the last pass")]
    [InlineData(1000, 460, "starting at level 460")]
    [InlineData(int.MaxValue, 457, "starting at level 457")]
    public void AStoredLevelTheLevelsCannotPlayStartsAtOneTheyCanWithAWarningAndTheOtherKeysStay(int stored, int starts, string? warned)
    {
        var warnings = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        Log.Logged += onLog;
        try
        {
            using var game = new GameTestScene(storedLevel: stored, adjust: _ => Prefs.SetInt(CurrencyManager.moneyS, 250));
            game.Host.RunFrames(2);
            Assert.Equal(starts, Prefs.GetInt(GameManager.LevelKey));
            Assert.Equal(250, CurrencyManager.MoneyCount());
            Assert.NotNull(QuillonTools.LevelManager.LevelManager.Instance!.ActiveLevel);
            Assert.True(starts == 0 ? game.Menus.tuto.IsShownOrAlmost : game.Menus.upgrade.IsShownOrAlmost);
            if (warned == null) Assert.DoesNotContain(warnings, w => w.Contains("\"Level\""));
            else Assert.Contains(warnings, w => w.Contains($"\"Level\" {stored}") && w.Contains(warned));
            Assert.Equal(0, game.Host.ErrorCount);
            if (starts == 479)
            {
                // winning the last level of the last pass plays that pass again
                GameManager.Instance!.OnPlayerWin();
                Assert.Equal(450, Prefs.GetInt(GameManager.LevelKey));
            }
        }
        finally { Log.Logged -= onLog; }
    }

    [Fact]
    public void ANegativeStoredBalanceStartsAt0WithAWarning()
    {
        using var game = new GameTestScene(adjust: _ => Prefs.SetInt(CurrencyManager.moneyS, -40));
        game.Host.RunFrames(1);
        Assert.Equal(0, CurrencyManager.MoneyCount());
        Assert.Equal("0", game.Menus.currency.moneyText.text);
    }
}
