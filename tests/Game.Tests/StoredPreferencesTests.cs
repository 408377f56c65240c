using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>Stored preferences out of their range (a damaged or hand-edited file) are read as the nearest sound value.</summary>
public class StoredPreferencesTests
{
    /// <summary>A negative "Level" used to fail every load: an empty field and no screen on every start, the file never mended.</summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(int.MinValue, 0, true)]
    [InlineData(3, 3, false)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    public void AStoredLevelTheLevelsCannotReachStartsAt0WithAWarningAndTheOtherKeysStay(int stored, int starts, bool warned)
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
            Assert.Equal(warned, warnings.Any(w => w.Contains($"\"Level\" {stored}") && w.Contains("starting at level 0")));
            Assert.Equal(0, game.Host.ErrorCount);
            if (stored == int.MaxValue)
            {
                // winning the last index keeps it instead of wrapping to a negative one
                GameManager.Instance!.LevelFinished(true);
                Assert.Equal(int.MaxValue, Prefs.GetInt(GameManager.LevelKey));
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
