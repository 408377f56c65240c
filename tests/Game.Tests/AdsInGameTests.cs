using System.Numerics;
using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.BrumeSDK;
using Quillon.Internal.Advertisement;
using QuillonTools.BrumeManager;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.LevelManager.Example;
using QuillonTools.Menus;

namespace Game.Tests;

/// <summary>
/// Ads in the real game scene with the debug network, reached as a player reaches them: the win screen's x3 COINS,
/// the fail screen's REVIVE, the interstitial between levels and the auto ad, the game's time and sound held under
/// an ad, the ad's timers held by a pause, and no offer where no ad can be shown.
/// </summary>
public class AdsInGameTests
{
    /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    static void RunUntil(GameTestScene game, Func<bool> done, float seconds, string what, bool wiggleMouse = false)
    {
        for (float t = 0f; t < seconds && !done(); t += 0.5f)
        {
            // a player watching, hand on the mouse: activity that steers nothing
            if (wiggleMouse) Input.Synthetic.MoveMouse(new Vector2(20f + t % 50f, 20f));
            game.Host.RunSeconds(0.5f);
        }
        Assert.True(done(), what + " did not come");
    }

    static bool Shown(Menu menu) => menu.State == Menu.States.Shown;

    /// <summary>The bot plays the level until its win screen is up, then leaves the rest to the test.</summary>
    static void PlayToWin(GameTestScene game)
    {
        var bot = AutoplayBot.Join();
        RunUntil(game, () => game.Menus.win.IsShownOrAlmost && GameManager.Instance!.LevelWon, 400f, "the win");
        SceneObject.Destroy(bot.SceneObject);
        game.Host.RunSeconds(1f); // the screen fully shown, the coins arrived
    }

    /// <summary>The level's PLAY pressed, then no play at all: the enemies break through.</summary>
    static void IdleToFail(GameTestScene game)
    {
        RunUntil(game, () => Shown(game.Menus.upgrade), 5f, "the upgrade screen");
        game.Host.RunSeconds(Upgrade.PlayButtonDelay + 0.2f);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.upgrade, "PlayButton"));
        RunUntil(game, () => Shown(game.Menus.fail), 400f, "the loss", wiggleMouse: true);
    }

    static DebugInterstitial? Ad => DebugAdvertisementManager.Showing();

    static Button CloseOf(DebugInterstitial ad) => ad._hideButton!._hideButton!;

    static AudioSource MusicSource(GameTestScene game)
    {
        var sounds = game.Context.Sounds;
        return sounds.manager.AllAudioObjects.First(p => p.currentAudioData == sounds.music).Source;
    }

    /// <summary>The game's time and sound stand still under the ad for <paramref name="seconds"/> of real time.</summary>
    static void AssertGameHeld(GameTestScene game, float seconds)
    {
        float gameTime = Time.TimeSinceStart;
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.Context.Sounds.Held);
        Assert.True(MusicSource(game).IsPaused);
        game.Host.RunSeconds(seconds);
        Assert.Equal(gameTime, Time.TimeSinceStart);
    }

    static void AssertGameRuns(GameTestScene game)
    {
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(game.Context.Sounds.Held);
        Assert.True(MusicSource(game).IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void X3CoinsPaysTheLevelsCoinsTwiceMoreWhenTheVideoIsWatchedAndNothingWhenSkipped(bool watch)
    {
        using var game = new GameTestScene(storedLevel: 2, ads: AdsMode.Debug, seed: 3);
        PlayToWin(game);
        var win = game.Menus.win;
        int levelCoins = CurrencyManager.LevelCoins;
        int before = CurrencyManager.MoneyCount();
        Assert.True(levelCoins > 0);
        Assert.Equal($"+{levelCoins} COINS", win.coinsText!.text);
        var offer = GameTestScene.ButtonOf(win, "TripleCoinsButton");
        Assert.True(offer.IsInteractable());

        TestInput.Tap(game.Host, offer);
        var ad = Assert.IsType<DebugInterstitial>(Ad);
        Assert.Equal(InterstitialDebugType.RewardedVideo, ad.type);
        if (watch)
        {
            AssertGameHeld(game, 7.1f);
            TestInput.Tap(game.Host, CloseOf(ad));
        }
        else
        {
            AssertGameHeld(game, 2f);
            TestInput.Tap(game.Host, ad._skipButton!);
        }
        Assert.Null(Ad);
        AssertGameRuns(game);
        Assert.Equal(before + (watch ? 2 * levelCoins : 0), CurrencyManager.MoneyCount());
        Assert.Equal($"+{(watch ? 3 : 1) * levelCoins} COINS", win.coinsText.text);
        Assert.Equal(!watch, win.tripleOffer!.ActiveSelf); // taken once; a skipped offer stays
        var outcome = watch ? "Completed" : "Cancelled";
        Assert.Contains(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == $"AdsEstimation:Rewarded:Placement:TripleCoins:{outcome}");
        Assert.Contains(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "AdsEstimation:Rewarded:Placement:TripleCoins:Propose");

        // CONTINUE goes on; the video just seen keeps the interstitial away
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(win, "ContinueButton"));
        game.Host.RunSeconds(0.5f);
        Assert.Null(Ad);
        Assert.Equal(3, Prefs.GetInt(GameManager.LevelKey));
        Assert.Equal((1, watch ? 1 : 0, watch ? 0 : 1), (GameStats.RewardedOffers, GameStats.RewardedWatched, GameStats.RewardedSkipped));
    }

    /// <summary>
    /// REVIVE watched to the end stands the turret up and throws the enemies at its door back along their way: they
    /// walk in again (a second chance, not the win: none dies, no coins, no kills), and the level goes on. On the
    /// second level, lost by waiting, knocking them down won it outright.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ReviveStandsTheTurretUpAndTheLevelGoesOnOncePerAttempt(int level)
    {
        using var game = new GameTestScene(storedLevel: level, ads: AdsMode.Debug);
        IdleToFail(game);
        var cannon = game.Host.FindFirst<Cannon>()!;
        Assert.False(cannon.alive);
        var revive = GameTestScene.ButtonOf(game.Menus.fail, "ReviveButton");
        TestInput.Tap(game.Host, revive);
        var ad = Assert.IsType<DebugInterstitial>(Ad);
        AssertGameHeld(game, 7.1f);
        var atDoor = game.Host.FindAll<Enemy>().Where(e => e.alive && e.AtItsLine).ToList();
        Assert.True(atDoor.Count > 0, "no enemy at the turret; the test means nothing");
        var gameLevel = game.Host.FindFirst<GameLevel>()!;
        int killed = gameLevel.killedEnemies, money = CurrencyManager.MoneyCount(), levelCoins = CurrencyManager.LevelCoins;
        TestInput.Tap(game.Host, CloseOf(ad));
        game.Host.RunSeconds(1f);

        // thrown back out of reach, alive, walking in again; the turret whole
        foreach (var e in atDoor)
        {
            Assert.True(e.alive);
            Assert.True(e.Transform.Position.Z - cannon.Transform.Position.Z - Enemy.StopDistance > cannon.reviveClearance * 0.6f,
                $"an enemy at {e.Transform.Position} is still near the turret at {cannon.Transform.Position}");
        }
        Assert.Equal(cannon.maxHealth, cannon.actualHealth);
        Assert.Equal((killed, money, levelCoins), (gameLevel.killedEnemies, CurrencyManager.MoneyCount(), CurrencyManager.LevelCoins));
        Assert.False(GameManager.Instance!.LevelWon);
        Assert.False(game.Menus.fail.IsDisplayed);
        Assert.False(GameManager.Instance!.LevelEnded);
        Assert.True(cannon.alive);
        Assert.True(cannon.turretTransform.SceneObject.ActiveSelf);
        Assert.True(game.Host.FindFirst<Player>()!.canWalk);
        // the waves the loss cut short go on (from their wave's delay: the idle turret falls again before it is over)
        foreach (var lane in game.Host.FindAll<Spawner>())
            Assert.True(lane.totalSpawn < lane.enemyCount == lane.spawnRoutine is { IsRunning: true },
                $"the waves did not go on: {lane.totalSpawn}/{lane.enemyCount} wave {lane.waveCount}");
        // they come back to the door and strike again
        RunUntil(game, () => atDoor.Any(e => e.AtItsLine) && cannon.actualHealth < cannon.maxHealth, 15f, "the enemies' return");
        Assert.InRange(cannon.actualHealth, 1, cannon.maxHealth);
        Assert.Contains(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "AdsEstimation:Rewarded:Placement:Revive:Completed");

        // the level goes on and is lost again: no second revive in this attempt
        RunUntil(game, () => Shown(game.Menus.fail), 400f, "the second loss", wiggleMouse: true);
        Assert.False(GameTestScene.ButtonOf(game.Menus.fail, "RetryButton").SceneObject.GetComponentInParent<Fail>()!.reviveOffer!.ActiveSelf);
        // a retry is a new attempt, with its own revive
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.fail, "RetryButton"));
        if (Ad is { } interstitial)
        {
            game.Host.RunSeconds(3.1f);
            TestInput.Tap(game.Host, CloseOf(interstitial));
        }
        IdleToFail(game);
        Assert.True(game.Menus.fail.reviveOffer!.ActiveSelf);
        Assert.Equal(2, GameStats.RewardedOffers);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void LeavingAnEndScreenFromTheThirdLevelOnBringsAnInterstitialOverTheNextLevel(int level, bool interstitial)
    {
        using var game = new GameTestScene(storedLevel: level, ads: AdsMode.Debug);
        IdleToFail(game); // more than half a minute after the start: the gap since start is over
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.fail, "RetryButton"));
        if (!interstitial)
        {
            game.Host.RunSeconds(1f);
            Assert.Null(Ad);
            Assert.Equal(0, GameStats.Interstitials);
            return;
        }
        var ad = Assert.IsType<DebugInterstitial>(Ad);
        Assert.Equal(InterstitialDebugType.Interstitial, ad.type);
        Assert.True(game.Menus.upgrade.IsShownOrAlmost); // the next attempt is loaded under the ad
        AssertGameHeld(game, 3.1f);
        TestInput.Tap(game.Host, CloseOf(ad));
        Assert.Null(Ad);
        AssertGameRuns(game);
        Assert.Equal(1, GameStats.Interstitials);
        Assert.Contains(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "AdsEstimation:Interstitial:Placement:LevelEnd:Completed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAdsTimersHoldWhileTheWindowIsOutOfFocusOrThePausePanelIsUp(bool panel)
    {
        using var game = new GameTestScene(storedLevel: 2, ads: AdsMode.Debug);
        IdleToFail(game);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.fail, "RetryButton"));
        var ad = Assert.IsType<DebugInterstitial>(Ad);
        game.Host.RunSeconds(1.5f);
        string countdown = ad._countdownText!.text;
        if (panel) TestInput.PressKey(game.Host, GamePause.PanelKey);
        else game.Host.SetFocus(false);
        game.Host.RunSeconds(5f);
        Assert.True(ad.Paused);
        Assert.Equal(countdown, ad._countdownText.text);
        Assert.False(CloseOf(ad).IsInteractable());
        // the panel lies over the ad: its RESUME takes the tap
        if (panel) TestInput.Tap(game.Host, game.Context.GamePause.panel.resumeButton);
        else game.Host.SetFocus(true);
        game.Host.RunSeconds(1f);
        Assert.False(ad.Paused);
        Assert.False(CloseOf(ad).IsInteractable()); // about 2.5 s of its 3 have passed
        game.Host.RunSeconds(0.6f);
        TestInput.Tap(game.Host, CloseOf(ad));
        Assert.Null(Ad);
        game.Host.RunSeconds(0.5f);
        AssertGameRuns(game);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void AnAutoAdComesFromTheThirdLevelOnAfterHalfAMinuteWithoutInput(int level, bool comes)
    {
        using var game = new GameTestScene(storedLevel: level, ads: AdsMode.Debug);
        game.Host.RunSeconds(29f); // on the upgrade screen, nobody there
        Assert.Null(Ad);
        game.Host.RunSeconds(3f);
        Assert.Equal(comes, Ad != null);
        if (comes) Assert.Contains(game.AnalyticsEvents(), e => e.GetProperty("name").GetString() == "AdsEstimation:Interstitial:Placement:Idle:Show");
    }

    [Theory]
    [InlineData(AdsMode.None, BuildTypes.Development)]
    [InlineData(AdsMode.Debug, BuildTypes.UA)]
    public void WhereNoAdCanBeShownTheEndScreensOfferNothingAndNoAdComes(AdsMode ads, BuildTypes build)
    {
        using var game = new GameTestScene(storedLevel: 2, ads: ads, build: build);
        PlayToWin(game);
        Assert.True(CurrencyManager.LevelCoins > 0);
        Assert.False(game.Menus.win.tripleOffer!.ActiveSelf);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.win, "ContinueButton"));
        game.Host.RunSeconds(0.5f);
        Assert.Null(Ad);
        IdleToFail(game);
        Assert.False(game.Menus.fail.reviveOffer!.ActiveSelf);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.fail, "RetryButton"));
        game.Host.RunSeconds(40f);
        Assert.Null(Ad);
        Assert.False(Advertisement.Instance!.IsBannerDisplayed);
        Assert.Equal((0, 0), (GameStats.Interstitials, GameStats.RewardedOffers));
    }
}
