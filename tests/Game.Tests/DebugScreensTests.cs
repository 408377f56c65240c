using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>The debug screens of a development build, and the debug restart leaving nothing of the old level.</summary>
public class DebugScreensTests
{
    [Fact]
    public void ADevelopmentBuildShowsTheResetScreenAtEveryLevelStartAndThePanelByButtonAndKey()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunSeconds(0.5f);
        var debug = game.Context.DebugScreens;
        Assert.True(debug.developmentBuild); // the game's build settings say Development
        var menus = game.Menus;
        Assert.True(menus.reset.IsShownOrAlmost);
        Assert.False(menus.start.IsDisplayed);

        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.reset, "DebugButton"));
        game.Host.RunSeconds(0.5f);
        Assert.True(menus.start.IsShownOrAlmost);
        // the panel names the build's version
        Assert.Contains(menus.start.SceneObject.GetComponentsInChildren<Label>(includeInactive: true), l => l.text == "v" + DeviceInfo.AppVersion);
        int money = CurrencyManager.MoneyCount();
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "AddMoneyButton"));
        Assert.Equal(money + CurrencyManager.Grant, CurrencyManager.MoneyCount());
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "CloseButton"));
        game.Host.RunSeconds(0.5f);
        Assert.False(menus.start.IsDisplayed);

        TestInput.PressKey(game.Host, DebugScreens.PanelKey);
        game.Host.RunSeconds(0.5f);
        Assert.True(menus.start.IsShownOrAlmost);
        TestInput.PressKey(game.Host, DebugScreens.PanelKey);
        game.Host.RunSeconds(0.5f);
        Assert.False(menus.start.IsDisplayed);

        // a win hides the reset screen at once; the next level brings it back
        GameManager.Instance!.LevelFinished(true);
        Assert.False(menus.reset.IsDisplayed);
        game.Host.RunSeconds(0.5f);
        GameManager.Instance.OnContinueClick();
        game.Host.RunSeconds(0.5f);
        Assert.True(menus.reset.IsShownOrAlmost);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void OtherBuildsNeverShowTheDebugScreens()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunFrames(1);
        game.Context.DebugScreens.developmentBuild = false;
        game.Menus.reset.HideImmediately();
        GameManager.Instance!.OnGameOver();
        TestInput.PressKey(game.Host, DebugScreens.PanelKey);
        game.Host.RunSeconds(0.5f);
        Assert.False(game.Menus.reset.IsDisplayed);
        Assert.False(game.Menus.start.IsDisplayed);
    }

    [Fact]
    public void TheDebugRestartLeavesNothingOfTheOldLevelInTheWorld()
    {
        using var game = new GameTestScene(storedLevel: 1, seed: 3);
        AutoplayBot.Join();
        game.Host.RunSeconds(30f); // mid-level: loose cubes, a clip, shots in flight
        var turret = game.Host.FindFirst<Cannon>()!;
        var oldField = game.Host.FindFirst<ResourcesManager>()!;
        // pooled cubes change roles, so a cube is judged by its state: loose, on its way to the clip, in it, or a shot
        int outOfField = game.Host.FindAll<Digcube>().Count(c => c.isActive || c.isStacked);
        Assert.True(outOfField > 0 && GameStats.Shots > 0 && turret.ammo.Count > 0,
            $"{outOfField} cubes out of the field, {GameStats.Shots} shots, {turret.ammo.Count} in the clip: the test means nothing");

        SceneObject.Destroy(AutoplayBot.Instance!.SceneObject); // its finger would share the tap's
        game.Host.RunFrames(3);
        Assert.True(game.Menus.reset.IsShownOrAlmost);
        int loads = game.Progressions("start").Count;
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.reset, "RestartButton"));
        game.Host.RunFrames(2);
        Assert.Equal(loads + 1, game.Progressions("start").Count);
        var field = game.Host.FindFirst<ResourcesManager>()!;
        Assert.NotSame(oldField, field);
        var cubes = game.Host.FindAll<Digcube>();
        var left = cubes.Where(c => c.isActive || c.isStacked || !ReferenceEquals(c.resourcesManager, field)).ToList();
        Assert.True(left.Count == 0, $"{left.Count} cubes of the old level are still out: {string.Join(", ", left.Take(5).Select(c => c.Transform.Position))}");
        Assert.Equal(field.levelCubes.Count, cubes.Count);
        Assert.Empty(game.Host.FindAll<Enemy>());
        Assert.Empty(turret.ammo);
        Assert.Equal(0, game.Host.ErrorCount);
    }
}
