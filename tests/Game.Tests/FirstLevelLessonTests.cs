using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Game.Tests;

/// <summary>
/// The first level's lessons as a new player meets them, the bot's finger playing: the crusher hint from the first
/// touch until the first crushed cube, pointing at the crusher's mouth; no upgrade screen on a level that has nothing
/// to buy yet; no hint on later levels.
/// </summary>
public class FirstLevelLessonTests
{
    static Vector2 MouthOnScreen()
    {
        var crusher = GameHost.Current.FindFirst<Transformer>()!;
        var p = Camera.Main!.WorldToScreenPoint(crusher.Transform.Position - new Vector3(0f, 0f, QuarryGuard.Builders.DefenseLane.CrusherDepth * 0.5f));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void TheCrusherHintPointsAtTheMouthUntilTheFirstCubeIsCrushedAndTheFirstLevelShowsNoUpgradeScreen()
    {
        using var game = new GameTestScene(seed: 4);
        var hint = game.Context.CrusherHint;
        AutoplayBot.Join(BotProfile.Novice);

        game.Host.RunSeconds(0.5f);
        Assert.True(game.Menus.tuto.IsDisplayed);
        Assert.False(hint.IsDisplayed); // not before play starts

        bool upgradeSeen = false, hintShown = false;
        int frames = 0;
        while (GameStats.CubesCrushed == 0 && frames++ < 60 * 90)
        {
            game.Host.RunFrames(1);
            upgradeSeen |= game.Menus.upgrade.IsDisplayed;
            if (!hint.IsDisplayed || hint.State != QuillonTools.Menus.Menu.States.Shown) continue;
            if (!hintShown)
            {
                // the hand's fingertip (the pointer's top edge) stands under the mouth on the screen
                var top = hint.pointer.GetScreenRect();
                var mouth = MouthOnScreen();
                Assert.InRange(top.X + top.Width * 0.5f, mouth.X - 40f, mouth.X + 40f);
                Assert.InRange(top.YMax, mouth.Y - 40f, mouth.Y + 5f);
            }
            hintShown = true;
        }
        Assert.True(hintShown, "the hint showed while nothing was crushed yet");
        Assert.True(GameStats.CubesCrushed > 0, "the first cube was crushed");

        int wonBefore = GameStats.LevelsWon;
        frames = 0;
        bool hintAgain = false;
        game.Host.RunSeconds(1f);
        while (GameStats.LevelsWon == wonBefore && frames++ < 60 * 90)
        {
            game.Host.RunFrames(1);
            hintAgain |= hint.IsShownOrAlmost;
            upgradeSeen |= game.Menus.upgrade.IsDisplayed;
        }
        Assert.True(GameStats.LevelsWon > wonBefore, "the first level was won");
        Assert.False(hintAgain, "the hint stays away once a cube went through");
        Assert.False(upgradeSeen, "the first level has no upgrade screen: nothing can be bought there yet");
    }

    [Fact]
    public void LaterLevelsGiveNoCrusherHint()
    {
        using var game = new GameTestScene(storedLevel: 1, seed: 4);
        AutoplayBot.Join(BotProfile.Novice);
        bool shown = false;
        for (int f = 0; f < 60 * 15; f++)
        {
            game.Host.RunFrames(1);
            shown |= game.Context.CrusherHint.IsShownOrAlmost;
        }
        Assert.False(game.Menus.upgrade.IsDisplayed); // play went on
        Assert.False(shown);
    }
}
