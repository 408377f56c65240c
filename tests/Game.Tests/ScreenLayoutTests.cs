using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

namespace Game.Tests;

/// <summary>What a player reads on the first screens keeps clear of the controls beside it, in tall and narrow windows.</summary>
public class ScreenLayoutTests
{
    static Rect RectOf(Component c) => c.Rect().GetScreenRect();

    static T Named<T>(QuillonTools.Menus.Menu menu, string name) where T : Component =>
        menu.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.Name == name);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1200, 700)]
    public void TheFirstScreenKeepsItsTextsClearOfTheButtonsAndTheTurretsCountClearOfTheTopBar(int width, int height)
    {
        using var game = new GameTestScene(storedLevel: 0);
        game.Host.Screen.SetSize(width, height);
        game.Host.RunSeconds(1f); // the camera at rest on the machine, the tutorial and the world's name up
        var menus = game.Menus;
        var debug = RectOf(GameTestScene.ButtonOf(menus.reset, "DebugButton"));
        var restart = RectOf(GameTestScene.ButtonOf(menus.reset, "RestartButton"));
        var band = RectOf(Named<Image>(menus.tuto, "Band"));
        Assert.False(band.Overlaps(debug), $"the lesson's band {band} covers DEBUG {debug}");
        Assert.False(band.Overlaps(restart), $"the lesson's band {band} covers RESTART {restart}");
        var title = menus.levelGauge.levelText;
        Assert.True(title.SceneObject.ActiveInHierarchy);
        Assert.False(RectOf(title).Overlaps(restart), $"the world's name {RectOf(title)} touches RESTART {restart}");
        Assert.True(title.shadowColor.A > 0f);

        // the turret's clip count, where the camera shows it, lies under none of the top bar's pills
        var ammo = game.Host.FindFirst<Cannon>()!.ammoText;
        var at = Camera.Main!.WorldToScreenPoint(ammo.Transform.Position);
        var spot = new Vector2(at.X, at.Y);
        Assert.InRange(spot.Y, 0f, height);
        var gauge = RectOf(menus.levelGauge.GetComponentsInChildren<Image>().Single(i => i.Name == "Gauge"));
        var coins = RectOf(menus.currency.GetComponentsInChildren<Image>().Single(i => i.Name == "Counter"));
        Assert.False(gauge.Contains(spot), $"the clip count at {spot} lies under the enemy counter {gauge}");
        Assert.False(coins.Contains(spot), $"the clip count at {spot} lies under the coin counter {coins}");
    }
}
