/*
 * Checks the overlays of a development build by tapping buttons and pressing keys on a scene from
 * GameTestScene, then reading menu state, Time and the objects in the world. The world moves on
 * when the host is stepped, so a check right after a call sees what that call did at once, and a
 * check after RunSeconds sees what came later. Tests on a running level start from LevelInPlay;
 * EnemyPositions and Open let one theory ask the same questions of three different overlays. The
 * rest cover the debug restart, the panel's place above the fail screen, and which finger the
 * joystick may follow.
 */
using System.Numerics;
using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;
using QuillonTools.MobileJoystick;
using QuillonTools.Sextant;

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
        // `menus.start` is the debug panel here: it holds the money and close buttons and stays
        // hidden until the reset screen's button or PanelKey opens it.
        Assert.False(menus.start.IsDisplayed);

        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.reset, "DebugButton"));
        game.Host.RunSeconds(0.5f);
        Assert.True(menus.start.IsShownOrAlmost);
        // the panel names the build's version
        Assert.Contains(menus.start.SceneObject.GetComponentsInChildren<Label>(includeInactive: true), l => l.text == "v" + DeviceInfo.AppVersion);
        // The balance is read before the tap and the check is on the difference, so it holds
        // whatever money the scene starts with.
        int money = CurrencyManager.MoneyCount();
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "AddMoneyButton"));
        Assert.Equal(money + CurrencyManager.Grant, CurrencyManager.MoneyCount());
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "CloseButton"));
        game.Host.RunSeconds(0.5f);
        Assert.False(menus.start.IsDisplayed);

        // One key both opens and closes the panel. The half second after each press gives the
        // transition time to end before the state is read.
        TestInput.PressKey(game.Host, DebugScreens.PanelKey);
        game.Host.RunSeconds(0.5f);
        Assert.True(menus.start.IsShownOrAlmost);
        TestInput.PressKey(game.Host, DebugScreens.PanelKey);
        game.Host.RunSeconds(0.5f);
        Assert.False(menus.start.IsDisplayed);

        // a win hides the reset screen at once; the next level brings it back
        GameManager.Instance!.LevelFinished(true);
        // No frame runs between the win and this check, so the hiding has to happen inside the
        // LevelFinished call.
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
        // The scene comes up as a development build, so the flag is switched off by hand after the
        // first frame. What follows covers code that reads the flag at a later level start or key
        // press.
        game.Context.DebugScreens.developmentBuild = false;
        // The reset screen is already up from the first level start; left there, it would fail the
        // last check although nothing had shown it again.
        game.Menus.reset.HideImmediately();
        // OnGameOver loads the level again, which gives the reset screen a second level start at
        // which it could appear.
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
        // Guards against an empty pass: without cubes out of the field, shots fired and a filled
        // clip, the checks after the restart would hold even if it cleaned up nothing.
        Assert.True(outOfField > 0 && GameStats.Shots > 0 && turret.ammo.Count > 0,
            $"{outOfField} cubes out of the field, {GameStats.Shots} shots, {turret.ammo.Count} in the clip: the test means nothing");

        SceneObject.Destroy(AutoplayBot.Instance!.SceneObject); // its finger would share the tap's
        game.Host.RunFrames(3);
        Assert.True(game.Menus.reset.IsShownOrAlmost);
        // Counted before the tap because earlier level starts are in the list too. Exactly one
        // more afterwards means the restart loaded the level once, not twice.
        int loads = game.Progressions("start").Count;
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.reset, "RestartButton"));
        game.Host.RunFrames(2);
        Assert.Equal(loads + 1, game.Progressions("start").Count);
        var field = game.Host.FindFirst<ResourcesManager>()!;
        Assert.NotSame(oldField, field);
        var cubes = game.Host.FindAll<Digcube>();
        // A cube counts as left over if it is loose, stacked, or tied to another field. The last
        // condition catches a cube that looks at rest but still points to the old
        // ResourcesManager, and ReferenceEquals compares identity whatever equality the type
        // defines.
        var left = cubes.Where(c => c.isActive || c.isStacked || !ReferenceEquals(c.resourcesManager, field)).ToList();
        Assert.True(left.Count == 0, $"{left.Count} cubes of the old level are still out: {string.Join(", ", left.Take(5).Select(c => c.Transform.Position))}");
        // With no leftovers found, the totals must match as well: a higher count would mean a
        // stray cube, a lower one an entry in the field's list that is not found in the world.
        Assert.Equal(field.levelCubes.Count, cubes.Count);
        Assert.Empty(game.Host.FindAll<Enemy>());
        // `turret` still refers to the cannon found before the restart, so this checks that the
        // old clip was emptied, not that a new one starts empty.
        Assert.Empty(turret.ammo);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    /// <summary>A level in play with enemies on their way: the upgrade screen's play button tapped, 12 s later.</summary>
    static GameTestScene LevelInPlay()
    {
        var game = new GameTestScene(storedLevel: 2);
        // Waits out PlayButtonDelay with half a second to spare, so that the tap comes after the
        // delay and not during it.
        game.Host.RunSeconds(Upgrade.PlayButtonDelay + 0.5f);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.upgrade, "PlayButton"));
        // If the wait fails, no caller holds the scene yet and no `using` would end it, so it is
        // disposed here before the exception goes on.
        try { game.RunUntilEnemiesAreOut(); }
        catch { game.Dispose(); throw; }
        return game;
    }

    /// <summary>
    /// ToList takes a snapshot of vector values, so later movement does not change it. Two
    /// snapshots are compared element by element, which relies on FindAll giving the enemies in the
    /// same order.
    /// </summary>
    static List<Vector3> EnemyPositions(GameTestScene game) => game.Host.FindAll<Enemy>().Select(e => e.Transform.Position).ToList();

    /// <summary>
    /// The last arm serves "inspector", but any other string lands there too, so a mistyped overlay
    /// name in the test data would silently ask about the inspector.
    /// </summary>
    static bool Open(string overlay, GameTestScene game) => overlay switch
    {
        "panel" => game.Menus.start.IsShownOrAlmost,
        "checker" => QuillonTools.BrumeManager.IntegrationChecker.Instance!.checkerPanel!.IsActivated,
        _ => SextantGUI.IsOpen,
    };

    [Theory]
    [InlineData("panel", Key.F2)]
    [InlineData("checker", Key.F3)]
    [InlineData("inspector", Key.Backquote)]
    public void WhileADebugOverlayIsOpenTheGameStandsStillAndItGoesOnWhenItCloses(string overlay, Key key)
    {
        using var game = LevelInPlay();
        var turret = game.Host.FindFirst<Cannon>()!;
        TestInput.PressKey(game.Host, key);
        Assert.True(Open(overlay, game));
        // The reference values are taken once the overlay is open, so frames that ran during the
        // key press do not count against it.
        var positions = EnemyPositions(game);
        float gameTime = Time.TimeSinceStart;
        int health = turret.actualHealth, shots = GameStats.Shots;
        // The host's five seconds pass although the game's clock stands still, so exact equality
        // of the float times is the right check: nothing may be added at all.
        game.Host.RunSeconds(5f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(gameTime, Time.TimeSinceStart);
        Assert.Equal(positions, EnemyPositions(game));
        Assert.Equal((health, shots), (turret.actualHealth, GameStats.Shots));

        TestInput.PressKey(game.Host, key);
        Assert.False(Open(overlay, game));
        game.Host.RunSeconds(1f);
        Assert.Equal(1f, Time.TimeScale);
        // One second at scale 1 should add about 1 to the game time; asking for more than 0.5
        // leaves room for the frames around the key press.
        Assert.True(Time.TimeSinceStart > gameTime + 0.5f);
        Assert.NotEqual(positions, EnemyPositions(game));
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void TheDebugPanelLiesOverTheFailScreenSoItsRetryWaitsUntilThePanelCloses()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunSeconds(1f);
        GameManager.Instance!.LevelFinished(false); // the turret fell
        game.Host.RunSeconds(1f);
        var menus = game.Menus;
        var retry = GameTestScene.ButtonOf(menus.fail, "RetryButton");
        TestInput.PressKey(game.Host, DebugScreens.PanelKey);
        game.Host.RunSeconds(0.5f);
        Assert.True(menus.start.IsShownOrAlmost);
        // the pointer over the retry button finds the panel, drawn above the fail screen
        var hit = EventSystem.Raycast(TestInput.CentreOf(retry.Rect())).SceneObject!;
        Assert.True(hit.Transform.IsChildOf(menus.start.Transform), $"{hit.Name} is hit over the retry button");
        // The tap goes to the place of the retry button on the screen and meets whatever lies on
        // top. LevelEnded staying true shows that retry did not run.
        TestInput.Tap(game.Host, retry);
        game.Host.RunSeconds(0.5f);
        Assert.True(GameManager.Instance.LevelEnded);
        Assert.True(menus.fail.IsShownOrAlmost);
        Assert.True(menus.start.IsShownOrAlmost);

        TestInput.Tap(game.Host, GameTestScene.ButtonOf(menus.start, "CloseButton"));
        game.Host.RunSeconds(0.5f);
        Assert.False(menus.start.IsDisplayed);
        TestInput.Tap(game.Host, retry);
        game.Host.RunFrames(2);
        Assert.False(GameManager.Instance.LevelEnded);
        Assert.False(menus.fail.IsShownOrAlmost);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void ADragOnTheOpenInspectorSteersNothingEvenAfterItCloses()
    {
        using var game = LevelInPlay();
        var player = game.Host.FindFirst<Player>()!;
        var gui = SextantGUI.Current!;
        TestInput.PressKey(game.Host, Key.Backquote);
        Assert.True(gui.shown);
        // a tester drags the inspector's header sideways
        var at = TestInput.CentreOf(gui.header.Rect());
        Input.Synthetic.Touch(0, at);
        game.Host.RunFrames(1);
        // One move per frame, ending at an offset of (120, -40) when i is 20. The joystick is
        // checked in every frame, so even a brief activation fails the test.
        for (int i = 1; i <= 20; i++)
        {
            Input.Synthetic.Touch(0, at + new Vector2(6f * i, -2f * i));
            game.Host.RunFrames(1);
            Assert.False(MobileJoystick.i!.activated);
        }
        // closed with the key while the finger is still down: that finger is still the inspector's
        TestInput.PressKey(game.Host, Key.Backquote);
        Assert.False(gui.shown);
        var start = player.Transform.Position;
        // Goes on from where the first loop stopped: i = 0 gives (120, -40) again and i = 29 gives
        // (236, -40). The finger never lifts or jumps, so it stays the same touch.
        for (int i = 0; i < 30; i++)
        {
            Input.Synthetic.Touch(0, at + new Vector2(120f + 4f * i, -40f));
            game.Host.RunFrames(1);
        }
        Assert.False(MobileJoystick.i!.activated);
        Assert.False(player.isRunning);
        Assert.Equal(start, player.Transform.Position);
        // The finger has to lift here: the next touch uses id 0 again and must count as a new one
        // that the inspector has no hold on.
        Input.Synthetic.Release(0);
        game.Host.RunFrames(1);

        // a drag on the field drives the machine as ever
        var anchor = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        Input.Synthetic.Touch(0, anchor);
        game.Host.RunFrames(1);
        // After one frame at the anchor the finger is held 60 to its right for 30 frames, a steady
        // pull long enough for the machine's position to change.
        for (int i = 0; i < 30; i++) { Input.Synthetic.Touch(0, anchor + new Vector2(60f, 0f)); game.Host.RunFrames(1); }
        Assert.True(MobileJoystick.i!.activated);
        Assert.True(player.isRunning);
        Assert.NotEqual(start, player.Transform.Position);
        Input.Synthetic.Release(0);
        Assert.Equal(0, game.Host.ErrorCount);
    }
}
