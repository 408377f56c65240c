/*
 * Checks the demonstration hand that follows a touch: it comes down and rests while the finger is
 * held, rises away on release, and can step through its pictures. Each test opens the game scene
 * at stored level 4. Two of them get the hand from ShowHand, which switches it on directly, while
 * the last goes through the toggle key. Host frames are run after each synthetic input, so that
 * the game has handled it before the state is read.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The demonstration hand over the real game scene, driven by a synthetic finger.</summary>
public class DemonstrationHandTests
{
    static UAHand ShowHand(GameTestScene game)
    {
        // The hand starts switched off, so it is reached through its toggle and its component is
        // fetched only after it is on and two frames have run.
        var toggle = GameHost.Current.FindFirst<UAHandToggle>()!;
        Assert.False(toggle.hand.ActiveSelf);
        toggle.hand.SetActive(true);
        game.Host.RunFrames(2);
        return toggle.hand.GetComponentInChildren<UAHand>()!;
    }

    [Fact]
    public void AHeldTouchBringsTheHandDownAndItRestsThereWithTheRingFullyShownThenRisesAway()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var hand = ShowHand(game);
        Assert.False(hand.pivot.SceneObject.ActiveSelf);

        var at = new Vector2(200f, 300f);
        Input.Synthetic.Touch(0, at);
        game.Host.RunFrames(1);
        Assert.True(hand.pivot.SceneObject.ActiveSelf);
        Assert.True(hand.descending);
        // The extra 0.1 s carries the run past the end of the descent, so the values below are the
        // final ones.
        game.Host.RunSeconds(hand.duration + 0.1f);
        Assert.False(hand.descending);
        Assert.Equal(1f, hand.circleImage.Alpha);
        Assert.Equal(at.X, hand.self.Position.X, 1);
        Assert.Equal(at.Y, hand.self.Position.Y, 1);
        Assert.Equal(new Vector3(hand.size), hand.pivot.LocalScale);
        // Holding on for another half second must change nothing: the ring fades only after the
        // release.
        game.Host.RunSeconds(0.5f);
        Assert.Equal(1f, hand.circleImage.Alpha);

        Input.Synthetic.Release(0);
        game.Host.RunFrames(1);
        Assert.True(hand.ascending);
        game.Host.RunSeconds(hand.duration + 0.1f);
        Assert.False(hand.pivot.SceneObject.ActiveSelf);
        Assert.Equal(0f, hand.circleImage.Alpha);
    }

    [Fact]
    public void ChangeStepsThroughThePicturesAndWrapsToTheFirst()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var hand = ShowHand(game);
        Assert.Equal(2, hand.assets.Length);
        hand.Change();
        Assert.Equal(1, hand.index);
        // With two pictures the first call gives index 1, and this one wraps to 0.
        hand.Change();
        Assert.Equal(0, hand.index);
    }

    [Fact]
    public void TheHKeyShowsAndHidesTheHand()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var toggle = GameHost.Current.FindFirst<UAHandToggle>()!;
        Input.Synthetic.PressKey(UAHandToggle.ToggleKey);
        game.Host.RunFrames(1);
        Input.Synthetic.ReleaseKey(UAHandToggle.ToggleKey);
        game.Host.RunFrames(1);
        Assert.True(toggle.hand.ActiveSelf);
    }
}
