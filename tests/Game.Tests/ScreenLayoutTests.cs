using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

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
    public void TheFirstScreenKeepsItsTextsClearOfTheButtons(int width, int height)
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
    }

    /// <summary>Every level of the shipped list, by its index.</summary>
    public static TheoryData<int> EveryLevel()
    {
        using var list = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", "levels.json")));
        var levels = new TheoryData<int>();
        for (int i = 0; i < list.RootElement.GetProperty("levels").GetArrayLength(); i++) levels.Add(i);
        return levels;
    }

    /// <summary>Phone-shaped screens, a 540 x 960 game letterboxed in a 900 x 500 window, and a landscape window.</summary>
    static readonly (int width, int height)[] Screens =
    {
        (540, 960), (360, 640), (Letterbox.Fit(900, 500, 540, 960).Width, Letterbox.Fit(900, 500, 540, 960).Height), (1200, 700),
    };

    /// <summary>
    /// At each level's start, in the camera's resting view, the turret's read-out (clip count and health bar) lies
    /// wholly on the screen, under none of the top bar's pills nor any control or text shown, and its count reads at
    /// least as large as the top bar's "ENEMIES": on a long field the turret stands above the view or behind the bar.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void AtEveryLevelsStartTheTurretsReadOutReadsOnScreenClearOfTheTopBarAndTheButtons(int level)
    {
        using var game = new GameTestScene(storedLevel: level);
        game.Host.RunFrames(1); // the level loads at the game manager's first run
        var menus = game.Menus;
        var cannon = game.Host.FindFirst<Cannon>()!;
        var readOut = (RectTransform)cannon.ammoText.Transform.Parent!.Parent!;
        Assert.Equal("Hud", readOut.Name);
        var caption = menus.levelGauge.GetComponentsInChildren<Label>().Single(l => l.Name == "Caption");
        var clear = new List<Component>
        {
            Named<Image>(menus.levelGauge, "Gauge"), Named<Image>(menus.currency, "Counter"), menus.levelGauge.levelText,
            GameTestScene.ButtonOf(menus.currency, "SoundButton"), Named<Image>(menus.tuto, "Band"),
        };
        clear.AddRange(menus.reset.GetComponentsInChildren<Button>(includeInactive: true));
        clear.AddRange(menus.upgrade.GetComponentsInChildren<Button>(includeInactive: true));
        for (int i = 0; i < Screens.Length; i++)
        {
            var (width, height) = Screens[i];
            game.Host.Screen.SetSize(width, height);
            game.Host.RunSeconds(i == 0 ? 1f : 0.25f); // the camera at rest on the machine, the screens in place
            var at = readOut.GetScreenRect();
            string where = $"level {level + 1} at {width} x {height}: the read-out {at}";
            Assert.True(at.X >= 0f && at.Y >= 0f && at.XMax <= width && at.YMax <= height, $"{where} leaves the screen");
            foreach (var c in clear)
                if (c.SceneObject.ActiveInHierarchy)
                    Assert.False(at.Overlaps(RectOf(c)), $"{where} lies over {c.Name} {RectOf(c)}");
            Assert.True(PixelSize(cannon.ammoText) >= PixelSize(caption), $"{where}: its count is {PixelSize(cannon.ammoText)} px, ENEMIES {PixelSize(caption)} px");
        }
    }

    /// <summary>A label's font size in screen pixels, as it is drawn.</summary>
    static float PixelSize(Label label) => label.fontSize * RectOf(label).Height / label.Rect().rect.Height;

    /// <summary>
    /// The upgrade screen, with the banner up, keeps its tabs, rows and play button clear of the development build's
    /// RESTART and DEBUG buttons, in a portrait window and in one opened landscape (where the screen is short and wide).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1200, 700)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    public void TheUpgradeScreenKeepsClearOfTheDebugButtons(int width, int height)
    {
        using var game = new GameTestScene(storedLevel: 3, ads: Quillon.BrumeSDK.AdsMode.Debug);
        game.Host.Screen.SetSize(width, height);
        game.Host.RunSeconds(7f); // the banner comes from 5 s on
        var menus = game.Menus;
        Assert.True(menus.upgrade.IsShownOrAlmost);
        var buttons = new[] { "RestartButton", "DebugButton" }.Select(n => (n, r: RectOf(GameTestScene.ButtonOf(menus.reset, n)))).ToList();
        var parts = new List<(string, Rect)>
        {
            ("MachineTab", RectOf(GameTestScene.ButtonOf(menus.upgrade, "MachineTab"))),
            ("TurretTab", RectOf(GameTestScene.ButtonOf(menus.upgrade, "TurretTab"))),
            ("PlayButton", RectOf(menus.upgrade.playButton)),
        };
        parts.AddRange(menus.upgrade.components.Select(c => (c.Name, RectOf(c))));
        foreach (var (b, br) in buttons)
            foreach (var (p, pr) in parts)
                Assert.False(br.Overlaps(pr), $"{b} {br} lies over {p} {pr}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1200, 700)]
    [InlineData(281, 500)] // a 540 x 960 window resized to 900 x 500: the game between the black bars
    public void UnderTheBannerTheDebugPanelsControlsAndTheBannersCaptionKeepClearOfEachOther(int width, int height)
    {
        using var game = new GameTestScene(storedLevel: 3, ads: Quillon.BrumeSDK.AdsMode.Debug);
        game.Host.Screen.SetSize(width, height);
        game.Host.RunSeconds(7f); // the banner comes from 5 s on
        var banner = game.Host.FindAll<Label>().Single(l => l.Name == "Text" && l.Transform.Parent?.Name == "Card" && l.text.Contains("Test banner"));
        var badge = ((RectTransform)banner.Transform.Parent!.Find("Badge")!).GetScreenRect();
        var caption = RectOf(banner);
        Assert.False(caption.Overlaps(badge), $"the banner's caption {caption} runs under its badge {badge}");
        var shown = banner.TextSize; // as laid out at the size it is drawn at, wrapped or not
        var box = banner.Rect().rect;
        Assert.True(shown.X <= box.Width + 1f && shown.Y <= box.Height + 1f, $"the caption is {shown} in a box of {box.Width} x {box.Height}");

        TestInput.PressKey(game.Host, Menus.DebugScreens.PanelKey);
        game.Host.RunSeconds(1f);
        var panel = game.Menus.start;
        string[] names = { "Title", "Subtitle", "Version", "IntegrationCheckerButton", "ShareDataToggle", "SoundSettings", "CloseButton", "AddMoneyButton", "DeleteSavedDataButton" };
        var rects = names.Select(n => (n, r: panel.GetComponentsInChildren<Component>().First(c => c.Name == n).Rect().GetScreenRect())).ToList();
        float bannerTop = badge.YMax; // the banner's card is below its badge's top
        foreach (var (n, r) in rects)
        {
            Assert.True(r.X >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{n} {r} leaves the screen");
            Assert.True(r.Y >= bannerTop - 0.5f, $"{n} {r} lies under the banner");
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].n} {rects[i].r} overlaps {rects[j].n} {rects[j].r}");
    }
}
