using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;
using QuillonTools.Menus;

namespace Game.Tests;

/// <summary>The level exit on the real game scene: the counter, the door, the camera fly and arrow, the trigger, the clean field.</summary>
public class LevelExitTests
{
    /// <summary>
    /// Needs a live GameTestScene whose level has loaded, hence the two frames the tests run first.
    /// The null-forgiving mark only quiets the compiler, so a missing exit shows up at first use.
    /// </summary>
    static LevelExit ExitInPlay() => GameHost.Current.FindFirst<LevelExit>()!;

    /// <summary>The exit of the level in play with its door opened by crushed cubes (a field of 4, 3 crushed).</summary>
    static LevelExit OpenedExit()
    {
        // The new count replaces the one the real field reported. Three quarters of 4 is 3, so the
        // third crushed cube opens the door.
        var exit = ExitInPlay();
        exit.GetCubesCount(4);
        for (int i = 0; i < 3; i++) exit.OnCubeCrushed();
        Assert.True(exit.opened);
        return exit;
    }

    /// <summary>
    /// Moves the machine at once, without driving, and keeps its own height, so the Y of the given
    /// point is ignored.
    /// </summary>
    static void PlaceMachine(Player player, Vector3 at) => player.Transform.Position = new Vector3(at.X, player.Transform.Position.Y, at.Z);

    [Theory]
    [InlineData(200, 150)]
    [InlineData(6, 4)]   // 4.5 goes to the even neighbour
    [InlineData(10, 8)]  // 7.5 too
    [InlineData(1, 1)]
    public void ThreeQuartersOfTheFieldOpenTheDoorAndTheCounterThenStops(int cubes, int needed)
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var exit = ExitInPlay();
        exit.GetCubesCount(cubes);
        Assert.Equal(0, exit.crushCount);
        Assert.Equal(needed, exit.exitCount);
        Assert.Equal($"0 / {needed}", exit.counter.text);

        // Stops one cube short of the door. With needed at 1 the loop does not run and the counter
        // still reads "0 / 1".
        for (int i = 1; i < needed; i++) exit.OnCubeCrushed();
        Assert.False(exit.opened);
        Assert.False(exit.exitTrigger.ActiveSelf);
        Assert.Equal($"{needed - 1} / {needed}", exit.counter.text);

        exit.OnCubeCrushed();
        Assert.True(exit.opened);
        Assert.True(exit.exitTrigger.ActiveSelf);
        Assert.False(exit.exitCounter.ActiveSelf);
        // the opening cube leaves the text as it was, and the counter is hidden from then on
        Assert.Equal($"{needed - 1} / {needed}", exit.counter.text);
        // A cube crushed after the opening must not bring the counter back or close the door.
        exit.OnCubeCrushed();
        Assert.False(exit.exitCounter.ActiveSelf);
        Assert.True(exit.opened);
    }

    [Fact]
    public void TheFieldReportsItsCubesToTheExitAndCrushedCubesCountThroughTheCrusher()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var exit = ExitInPlay();
        var field = GameHost.Current.FindFirst<ResourcesManager>()!;
        Assert.True(field.cubeCount > 0);
        Assert.Equal(field.cubeCount, exit.cubeCount);
        Assert.Equal($"0 / {exit.exitCount}", exit.counter.text);

        // the crusher's body tells the field owner, which tells the exit; the statistics carry the dug share
        var crusher = GameHost.Current.FindFirst<Transformer>()!;
        for (int i = 0; i < 10; i++) crusher.OnCubeFell();
        Assert.Equal(10, exit.crushCount);
        // digPercent is a share from 0 to 1, taken of the whole field and not of the number that
        // opens the door.
        Assert.Equal(10f / field.cubeCount, CustomAnalytics.Instance!.digPercent, 5);
        Assert.False(CustomAnalytics.Instance.allClean);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void AFieldCrushedToTheLastCubeIsCleanInTheReportWithItsBanner()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var exit = ExitInPlay();
        // 8 cubes need 6 for the door, so the opening and the clean field fall on different cubes
        // and each shows its own banner.
        exit.GetCubesCount(8);
        for (int i = 0; i < 8; i++) exit.OnCubeCrushed();
        var stats = CustomAnalytics.Instance!;
        Assert.True(stats.allClean);
        Assert.Equal(1f, stats.digPercent);
        // two banners: the door's opening at 6, the clean field at 8
        Assert.Equal(2, UIBonusManager.Instance!.LiveCount);
        var texts = GameHost.Current.FindAll<UIBonus>().Select(b => b.text.text).ToList();
        Assert.Contains(LevelExit.UnlockedText, texts);
        Assert.Contains(LevelExit.CleanText, texts);
    }

    [Fact]
    public void OnLaterLevelsTheArrowPointsAtOnceAndHidesNearTheExit()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var exit = OpenedExit();
        var arrow = ArrowIndicator.Instance!;
        Assert.True(arrow.isShowing);
        Assert.True(arrow.arrow.ActiveSelf);
        Assert.Same(exit.triggerExit, arrow.worldTarget);

        // the arrow rides under the machine; within 7 units of the exit it goes
        var player = GameHost.Current.FindFirst<Player>()!;
        var goal = exit.triggerExit.Position;
        // 5 units along X is inside the 7 at which the arrow hides.
        PlaceMachine(player, new Vector3(goal.X + 5f, 0f, goal.Z));
        game.Host.RunFrames(2);
        Assert.False(arrow.isShowing);
        Assert.False(arrow.arrow.ActiveSelf);
    }

    [Fact]
    public void OnTheSecondLevelTheCameraFliesToTheExitAndTheArrowComes2SAfterItArrives()
    {
        using var game = new GameTestScene(storedLevel: 1);
        game.Host.RunFrames(2);
        var player = GameHost.Current.FindFirst<Player>()!;
        // Play has to be started first: canWalk is false before it, and the check below would then
        // say nothing about the camera flight.
        player.OnClickStart();
        var exit = OpenedExit();
        var arrow = ArrowIndicator.Instance!;
        Assert.False(arrow.isShowing);
        Assert.False(player.canWalk);

        var goal = exit.triggerExit.Position;
        int frames = 0;
        // Distance is measured on the ground plane only, as the follow point and the exit may
        // differ in height. The frame limit turns a camera that never arrives into a failed test
        // instead of an endless loop.
        while (Vector2.Distance(new(player.camFollow.Position.X, player.camFollow.Position.Z), new(goal.X, goal.Z)) > 0.5f && frames++ < 1200)
            game.Host.RunFrames(1);
        Assert.True(frames < 1200, "the follow point never reached the exit");
        // The loop ends up to 0.5 units early, about 0.025 s at 20 units per second. The arrow is
        // thus due 2 to 2.025 s from here: not yet at 1.9 s, but there at 2.1 s.
        game.Host.RunSeconds(1.9f);
        Assert.False(arrow.isShowing);
        game.Host.RunSeconds(0.2f);
        Assert.True(arrow.isShowing);
        Assert.True(player.canWalk);
        // The follow point is back on the machine, so the camera follows the player again.
        Assert.Equal(Vector3.Zero, player.camFollow.LocalPosition);
    }

    [Fact]
    public void DrivingIntoTheOpenExitShowsTheWinScreenLeavingHidesItAndComingBackShowsItAgain()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var exit = OpenedExit();
        var player = GameHost.Current.FindFirst<Player>()!;
        var trigger = exit.exitTrigger.GetComponent<ExitTrigger>()!;
        var win = game.Menus.win;
        var inside = exit.triggerExit.Position;
        var outside = inside + new Vector3(6f, 0f, 6f);

        // The second round proves that leaving resets the trigger, so the win screen can come up
        // again.
        for (int round = 0; round < 2; round++)
        {
            PlaceMachine(player, inside);
            game.Host.RunSeconds(0.6f);
            Assert.True(trigger.triggered);
            Assert.True(win.IsShownOrAlmost);
            PlaceMachine(player, outside);
            game.Host.RunSeconds(0.8f);
            Assert.False(trigger.triggered);
            Assert.False(win.IsShownOrAlmost);
        }
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void ContinuingFromTheExitsWinScreenTakesTheLevelAsWon()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var exit = OpenedExit();
        var player = GameHost.Current.FindFirst<Player>()!;
        var inside = exit.triggerExit.Position;
        PlaceMachine(player, inside);
        game.Host.RunSeconds(0.6f);
        Assert.True(game.Menus.win.IsShownOrAlmost);

        GameManager.Instance!.OnContinueClick();
        game.Host.RunFrames(2);
        // The stored level moves from 4 to 5. The progression event still names the level that was
        // played, Level_0004, while the level report carries 5.
        Assert.Equal(5, Prefs.GetInt("Level"));
        Assert.Equal(new[] { "Level_0004" }, game.Progressions("complete"));
        var report = game.AnalyticsEvents().Last(e => e.GetProperty("name").GetString() == "custom_levelReport");
        Assert.Equal(5, report.GetProperty("fields").GetProperty("level_index").GetInt32());
        Assert.Equal(0, game.Host.ErrorCount);
    }

    /// <summary>
    /// The machine waits in the open exit with the win screen up while the level plays on (the screen says the exit
    /// was reached, not that every enemy is down); the enemies bring the turret down: the level is lost, and the fail
    /// screen takes the win screen's place instead of coming up with it.
    /// </summary>
    [Fact]
    public void ATurretLostWhileTheMachineWaitsInTheOpenExitShowsTheFailScreenAlone()
    {
        using var game = new GameTestScene(storedLevel: 4);
        game.Host.RunFrames(2);
        var exit = OpenedExit();
        game.Host.RunSeconds(1f);
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.upgrade, "PlayButton"));
        var player = GameHost.Current.FindFirst<Player>()!;
        var trigger = exit.exitTrigger.GetComponent<ExitTrigger>()!;
        int frames = 0;
        while (!trigger.triggered && frames++ < 900) { SteerTowards(player, exit.triggerExit.Position); game.Host.RunFrames(1); }
        Input.Synthetic.Release(0);
        Assert.True(trigger.triggered, "the machine never reached the open exit");
        game.Host.RunSeconds(1f);
        Assert.True(game.Menus.win.IsShownOrAlmost);
        // the enemies are not all down: the screen does not say they are
        Assert.Equal(Menus.Win.ExitLine, game.Menus.win.subtitleText!.text);

        // nothing feeds the turret: the waves walk up and bring it down
        var turret = GameHost.Current.FindFirst<Cannon>()!;
        for (int s = 0; s < 240 && turret.alive; s++) game.Host.RunSeconds(1f);
        Assert.False(turret.alive, "the enemies never brought the turret down");
        game.Host.RunSeconds(1.5f);
        Assert.True(game.Menus.fail.IsShownOrAlmost);
        Assert.False(game.Menus.win.IsDisplayed, "the win screen stays up with the fail screen");
        Assert.Equal(0, game.Host.ErrorCount);
    }

    /// <summary>The bot's finger: held at the joystick's rest point and pushed towards a point on the ground.</summary>
    static void SteerTowards(Player player, Vector3 goal)
    {
        var anchor = DriveState.Anchor();
        var p = player.Transform.Position;
        var d = new Vector2(goal.X - p.X, goal.Z - p.Z);
        var heading = d.LengthSquared() > 1e-4f ? Vector2.Normalize(d) : Vector2.Zero;
        float radius = QuillonTools.MobileJoystick.MobileJoystick.i?.radius ?? 60f;
        var start = QuillonTools.MobileJoystick.MobileJoystick.i is { activated: true } j ? j.startPosition : anchor;
        Input.Synthetic.Touch(0, Input.TouchCount == 0 ? anchor : start + heading * radius * 0.95f);
    }

    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the largest machine touches the trigger from farther away
    public void DrivingThroughTheOpenDoorKeepsTheWinScreenUpUntilTheMachineDrivesAway(bool largestMachine)
    {
        using var game = new GameTestScene(storedLevel: 4, adjust: ctx =>
        {
            if (!largestMachine) return;
            var size = ctx.Upgrades.Single(u => u.type == UpgradeType.Size);
            size.ActualLevel = size.ValueCost.Count - 1;
        });
        game.Host.RunFrames(2);
        var exit = OpenedExit();
        game.Host.RunSeconds(1f); // the upgrade screen comes in
        TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.upgrade, "PlayButton"));
        var player = GameHost.Current.FindFirst<Player>()!;
        var trigger = exit.exitTrigger.GetComponent<ExitTrigger>()!;
        var win = game.Menus.win;
        var door = exit.triggerExit.Position;
        var start = player.Transform.Position;

        // in through the door with the joystick, on into the middle of the pad
        int frames = 0;
        while (!trigger.triggered && frames++ < 900) { SteerTowards(player, door); game.Host.RunFrames(1); }
        Assert.True(trigger.triggered, $"the machine never reached the open exit: at {player.Transform.Position}, door {door}, walk {player.canWalk}, upgrade {game.Menus.upgrade.State}, touches {Input.TouchCount}");
        float entered = FlatDistance(player.Transform.Position, door);
        Assert.True(entered < trigger.CurrentLeaveDistance(), $"entered at {entered}, gone at {trigger.CurrentLeaveDistance()}");
        for (int i = 0; i < 90; i++)
        {
            SteerTowards(player, door);
            game.Host.RunFrames(1);
            Assert.True(win.IsShownOrAlmost, $"the win screen went {i} frames after the entry");
        }
        Input.Synthetic.Release(0);
        game.Host.RunSeconds(1f);
        Assert.True(win.IsShownOrAlmost);
        Assert.Equal(Menu.States.Shown, win.State);

        // away again: the screen stays while the machine can still touch the trigger, then goes
        frames = 0;
        while (trigger.triggered && frames++ < 900)
        {
            SteerTowards(player, start);
            game.Host.RunFrames(1);
            if (trigger.triggered) Assert.True(win.IsShownOrAlmost);
        }
        Assert.False(trigger.triggered, "the win screen never went");
        Assert.True(FlatDistance(player.Transform.Position, door) >= trigger.CurrentLeaveDistance() - 0.2f);
        game.Host.RunSeconds(0.6f);
        Assert.False(win.IsShownOrAlmost);

        // and in again: the screen comes back
        frames = 0;
        while (!trigger.triggered && frames++ < 900) { SteerTowards(player, door); game.Host.RunFrames(1); }
        Assert.True(trigger.triggered);
        game.Host.RunSeconds(0.6f);
        Assert.True(win.IsShownOrAlmost);
        Assert.Equal(0, game.Host.ErrorCount);
    }
}
