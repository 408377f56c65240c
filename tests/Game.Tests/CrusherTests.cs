/*
 * Feeds cubes into the crusher of a real game scene and follows them through the combo count to
 * the turret's clip. The nested Crusher builds the scene and finds its parts; Drop puts a loosened
 * field cube straight into the intake, while Loose puts one anywhere, such as in the mouth.
 * Effects appear only as the host runs frames, so the tests alternate drops with short runs.
 * Results are read from the intake, the turret, the event channels, GameStats and CustomAnalytics,
 * and a RecordingCannon takes the turret's place where the calls to it matter.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The crusher on the real game scene: the mouth's pull, the intake's hand-over to the turret, combos and their levels.</summary>
public class CrusherTests
{
    /// <summary>
    /// Owns the scene, which ends with Dispose, so tests hold it in a using.
    /// </summary>
    sealed class Crusher : IDisposable
    {
        public readonly GameTestScene Game;
        public readonly CubeTransformer Intake;
        public readonly Cannon Turret;
        public readonly ResourcesManager Field;
        /// <summary>
        /// Index of the next unused field cube. It only grows, so no cube is handed out twice, and
        /// a test can take no more cubes than the field holds.
        /// </summary>
        int _next;

        public Crusher(Action<QuarryGuard.Builders.GameSceneContext>? adjust = null)
        {
            // The adjust callback goes to the scene's construction, so it can change the templates
            // before the first frames run.
            Game = new GameTestScene(adjust: adjust);
            // The level's objects are looked up only after two frames, and the lookups below rely
            // on finding them.
            Game.Host.RunFrames(2);
            Intake = Game.Host.FindFirst<CubeTransformer>()!;
            Turret = Game.Host.FindFirst<Cannon>()!;
            Field = Game.Host.FindFirst<ResourcesManager>()!;
        }

        /// <summary>A field cube dug loose and put at <paramref name="position"/>.</summary>
        public Digcube Loose(Vector3 position)
        {
            var cube = Field.levelCubes[_next++].SceneObject.GetComponent<Digcube>()!;
            cube.Activate();
            cube.Transform.Position = position;
            // Clears any speed the cube has after being activated, so it starts at rest from the
            // given place.
            cube.rb.velocity = Vector3.Zero;
            return cube;
        }

        /// <summary>The middle of the intake's box.</summary>
        public Vector3 IntakeCentre => Intake.Transform.Position + new Vector3(0f, 0.6f, 0.4f);

        /// <summary>
        /// Spreads successive cubes over eight places 0.7 apart along x, so quick drops don't land
        /// on each other. _next is read before Loose raises it: the first cube gets -3, the second
        /// -2.3, the eighth 1.9, and the ninth -3 again.
        /// </summary>
        public Digcube Drop() => Loose(IntakeCentre + new Vector3(-3f + 0.7f * (_next % 8), 0f, 0f));

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void FromTheThirdCubeOfAComboEveryCubeTellsTheTurretItsComboLevel()
    {
        using var c = new Crusher();
        var recorder = DefenseRig.Turret<RecordingCannon>("Recorder", c.Turret.Transform.Position + new Vector3(20f, 0f, 0f), c.Turret.spawner);
        // From here the intake feeds the recorder instead of the scene's turret, so the combo
        // calls can be compared as a list.
        c.Intake.cannon = recorder;
        var published = DefenseRig.Record(c.Game.Context.Channels.onComboIncreased);
        var expected = new List<(float, int)>();
        for (int n = 1; n <= 10; n++)
        {
            c.Drop();
            c.Game.Host.RunSeconds(0.1f);
            // The highest level is tested first because ten also passes the lower limits. Cubes 1
            // and 2 add nothing, 3 to 5 add level 1, 6 to 9 level 2 and 10 level 3, which makes
            // eight calls in all.
            if (n >= 10) expected.Add((0.4f, 3));
            else if (n >= 6) expected.Add((0.6f, 2));
            else if (n >= 3) expected.Add((0.8f, 1));
            Assert.Equal(expected, recorder.Calls);
        }
        Assert.Equal(Enumerable.Range(1, 10), published);
        Assert.Equal(10, GameStats.CubesCrushed);
        // This counts combos, not cubes: drops 0.1 s apart stay within the one-second timer, so
        // all ten belong to one.
        Assert.Equal(1, CustomAnalytics.Instance!.comboCount);
        // Cubes reach the clip some time after they are crushed, so the ammo is counted only after
        // this wait.
        c.Game.Host.RunSeconds(0.6f);
        Assert.Equal(10, recorder.ammo.Count);
        Assert.Equal("10", recorder.ammoText.text);
    }

    /// <summary>
    /// With a timer of 1 s, cubes 0.8 s apart make one combo of two, and cubes 1.2 s apart make two
    /// combos of one.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1, 2)]
    [InlineData(1.2f, 2, 1)]
    public void CubesLessThanTheComboTimerApartFormOneCombo(float apart, int combos, int best)
    {
        using var c = new Crusher();
        Assert.Equal(1f, c.Intake.comboTimer);
        c.Drop();
        c.Game.Host.RunSeconds(apart);
        c.Drop();
        c.Game.Host.RunFrames(1);
        Assert.Equal(combos == 1 ? 2 : 1, c.Intake.comboCount);
        // Longer than the timer, so the last combo closes and its size is in the analytics before
        // they are read.
        c.Game.Host.RunSeconds(1.5f);
        Assert.False(c.Intake.isCounting);
        Assert.Equal(0, c.Intake.comboCount);
        Assert.Equal(combos, CustomAnalytics.Instance!.comboCount);
        Assert.Equal(best, CustomAnalytics.Instance.bestCombo);
    }

    [Fact]
    public void ACubeThatEntersTheIntakeAgainIsStackedOnce()
    {
        using var c = new Crusher();
        var published = DefenseRig.Record(c.Game.Context.Channels.onComboIncreased);
        var cube = c.Drop();
        c.Game.Host.RunFrames(2);
        Assert.True(cube.isStacked);
        Assert.Equal(1, c.Intake.comboCount);
        // its collider back on while it is still inside: it enters again
        cube.collider.Enabled = true;
        // Time enough for a second entry to be noticed; the combo, the published counts and the
        // crushed total must all stay at one.
        c.Game.Host.RunFrames(3);
        Assert.Equal(1, c.Intake.comboCount);
        Assert.Equal(new[] { 1 }, published);
        Assert.Equal(1, GameStats.CubesCrushed);
        c.Game.Host.RunSeconds(0.6f);
        Assert.Single(c.Turret.ammo);
    }

    [Fact]
    public void ALooseCubePushedIntoTheMouthIsPulledInAndFliesIntoTheClip()
    {
        using var c = new Crusher();
        var mouth = c.Game.Host.FindFirst<TransformTrigger>()!;
        // Half the crusher's depth towards negative z and 0.35 back in, so the cube starts in the
        // mouth and has to be drawn to the intake.
        var cube = c.Loose(mouth.Transform.Position + new Vector3(1f, 0.5f, -QuarryGuard.Builders.DefenseLane.CrusherDepth * 0.5f + 0.35f));
        c.Game.Host.RunFrames(3);
        // Fallen but not yet stacked shows that the mouth has the cube before the intake does.
        Assert.True(cube.fell);
        Assert.False(cube.isStacked);
        c.Game.Host.RunSeconds(1.5f);
        Assert.True(cube.isStacked);
        c.Game.Host.RunSeconds(0.6f);
        Assert.Equal(new[] { cube }, c.Turret.ammo);
        // the cube waits at the clip, invisible and switched off, until it is fired
        Assert.Equal(Vector3.Zero, cube.Transform.LocalScale);
        Assert.True(Vector3.Distance(c.Turret.GetNextPositionOnClip(), cube.Transform.Position) < 1e-3f, $"{cube.Transform.Position} vs {c.Turret.GetNextPositionOnClip()}");
        Assert.False(cube.SceneObject.ActiveSelf);

        // leaving the level sends the rounds of the clip back to the pool with the other cubes
        var template = PooledObjectsHandler.Instance!.dirtCube.SceneObject;
        // Taken before the level ends, since the check below needs the drop: at least the clip's
        // one round must return, and other cubes may return with it.
        int inUse = QuillonTools.Reservoir.Reservoir.InUseCount(template);
        c.Game.Context.Channels.onLevelComplete.Raise();
        Assert.Empty(c.Turret.ammo);
        Assert.Equal("0", c.Turret.ammoText.text);
        Assert.True(QuillonTools.Reservoir.Reservoir.InUseCount(template) <= inUse - 1);
        Assert.Same(QuillonTools.Reservoir.Reservoir.HolderOf(template), cube.Transform.Parent);
    }

    [Fact]
    public void AnIntakeWithoutComboRowsFeedsTheTurretAndCountsCombosSayingSoOnce()
    {
        var warnings = new List<string>();
        Action<LogEntry> onLog = e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        // Subscribed before the scene is built, so a warning given while the level loads is caught
        // too.
        Log.Logged += onLog;
        try
        {
            // Clears the rows on the templates rather than on one intake, so the next level's
            // intake comes without them as well.
            using var c = new Crusher(ctx => { foreach (var intake in ctx.IntakeTemplates) intake.comboThresholds.Clear(); });
            var recorder = DefenseRig.Turret<RecordingCannon>("Recorder", c.Turret.Transform.Position + new Vector3(20f, 0f, 0f), c.Turret.spawner);
            c.Intake.cannon = recorder;
            for (int n = 0; n < 12; n++) { c.Drop(); c.Game.Host.RunSeconds(0.1f); }
            c.Game.Host.RunSeconds(0.6f);
            Assert.Equal(12, recorder.ammo.Count);
            Assert.Empty(recorder.Calls); // no combo level to reach
            Assert.Equal(12, GameStats.CubesCrushed);
            Assert.Equal(1, CustomAnalytics.Instance!.comboCount);
            Assert.Equal(12, CustomAnalytics.Instance.bestCombo);
            QuillonTools.LevelManager.Example.GameManager.Instance!.OnGameOver(); // the next level's intake has none either: no second line
            c.Game.Host.RunFrames(3);
            Assert.Equal(0, c.Game.Host.ErrorCount);
        }
        finally { Log.Logged -= onLog; }
        // Checked after both levels have run, so a warning repeated by the second intake would
        // fail here.
        Assert.Single(warnings, w => w.Contains("no combo rows"));
    }

    [Fact]
    public void EachComboStepShowsItsCountFullyOpaqueWhileTheLastStepsFadeStillRuns()
    {
        using var c = new Crusher();
        var label = c.Game.Menus.comboCount.score;
        for (int n = 1; n <= 4; n++)
        {
            c.Drop();
            string before = label.text;
            int frames = 0;
            while (label.text == before && frames++ < 60) c.Game.Host.RunFrames(1);
            // The loop above stops on the very frame the text changes, so the opacity checked next
            // is that of the step's first frame, before its own fade has gone far.
            Assert.True(label.text != before, $"cube {n}: the combo label never changed");
            Assert.Equal(1f, label.Alpha, 3);
            // Also shorter than the one-second combo timer, so the next cube continues the combo
            // and the label has a new count to show.
            c.Game.Host.RunSeconds(0.85f); // the step's fade is well on when the next cube comes
            Assert.True(label.Alpha < 0.99f, $"the fade of step {n} hardly ran: {label.Alpha}");
        }
    }

    [Fact]
    public void AFieldCrushedToItsLastCubeIsCelebratedOnceHoweverManyCubesFollow()
    {
        using var c = new Crusher();
        var exit = c.Game.Host.FindFirst<LevelExit>()!;
        exit.GetCubesCount(3); // a field of three: the third cube through the crusher cleans it
        // shows counts the times the text appears after being absent, and most is the largest
        // number seen at once; together they catch both a repeat and a duplicate.
        int shows = 0, most = 0;
        bool shown = false;
        for (int n = 0; n < 8; n++)
        {
            c.Drop();
            for (int f = 0; f < 6; f++)
            {
                // Looks after every single frame, so a celebration that comes and goes between two
                // drops is not missed.
                c.Game.Host.RunFrames(1);
                int now = c.Game.Host.FindAll<UIBonus>().Count(b => b.text.text == LevelExit.CleanText);
                most = Math.Max(most, now);
                if (now > 0 && !shown) shows++;
                shown = now > 0;
            }
        }
        // The count runs on past the field's three cubes to eight, while digPercent stays at 1.
        Assert.Equal(8, exit.crushCount);
        Assert.Equal((1, 1), (shows, most));
        Assert.True(CustomAnalytics.Instance!.allClean);
        Assert.Equal(1f, CustomAnalytics.Instance.digPercent);
    }

    [Fact]
    public void ComboRowsAreCheckedAtLoad()
    {
        var rows = DataAsset.Create<ComboThresholdsData>("rows");
        // An empty table is refused as a whole, so the error names the list and not a row.
        Assert.Equal("thresholds", Assert.Throws<AssetException>(() => rows.Check("combo/rows.json")).Field);
        rows.thresholds.Add(new ComboThreshold(3, 0.8f));
        rows.thresholds.Add(new ComboThreshold(3, 0.6f));
        // The second row repeats the trigger count 3, and the error points at that later row,
        // index 1.
        Assert.Equal("thresholds[1].triggerCount", Assert.Throws<AssetException>(() => rows.Check("combo/rows.json")).Field);
    }
}
