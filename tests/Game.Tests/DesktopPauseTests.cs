/*
 * Checks that the game's time stops and resumes for the right reasons when focus loss, the Escape
 * panel and an upgrade proposal each hold it, alone or overlapping. LevelInPlay supplies a moving
 * level, and enemy positions and spawn counts show whether it truly stands still. Two tests cover
 * the way out: one runs the whole program through HostApp with PausePlayer pressing the buttons
 * from inside, the other steps a scene and compares the preferences in memory with those on disk.
 */
using System.Numerics;
using System.Text.Json;
using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>
/// The desktop's pause: the game's time stops while the window is out of focus and while the Escape panel is up,
/// the holds overlap (the focus coming back does not start a paused game), the panel's buttons resume, switch the
/// sound and quit through the host's quit steps, which write the preferences.
/// </summary>
public class DesktopPauseTests
{
    /// <summary>A level in play with its first enemies out (the third level, PLAY pressed).</summary>
    static GameTestScene LevelInPlay()
    {
        var game = new GameTestScene(storedLevel: 2);
        game.Host.RunSeconds(Upgrade.PlayButtonDelay + 0.5f);
        // Starts the level by calling the handler directly; the pause tests need a level in play,
        // not the tap that leads to it.
        GameManager.Instance!.OnClickStart();
        try { game.RunUntilEnemiesAreOut(); }
        catch { game.Dispose(); throw; }
        return game;
    }

    static List<Vector3> EnemyPositions(GameTestScene game) => game.Host.FindAll<Enemy>().Select(e => e.Transform.Position).ToList();

    [Fact]
    public void OutOfFocusTheGameStandsStillAndOnReturnItRunsAtTheScaleItHad()
    {
        using var game = LevelInPlay();
        GameManager.Instance!.SetTimeScale(2f); // a tester's speed must come back, not 1
        var spawners = game.Host.FindAll<Spawner>();
        // The sum over the lanes catches spawning during the pause on its own, apart from the
        // check on the positions.
        int spawned = spawners.Sum(s => s.totalSpawn);
        var positions = EnemyPositions(game);
        float gameTime = Time.TimeSinceStart;

        game.Host.SetFocus(false);
        // Read with no frame in between: the scale has to drop inside the SetFocus call.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.Context.GamePause.OutOfFocus);
        game.Host.RunSeconds(5f);
        Assert.Equal(gameTime, Time.TimeSinceStart);
        Assert.Equal(positions, EnemyPositions(game));
        Assert.Equal(spawned, spawners.Sum(s => s.totalSpawn));
        Assert.False(game.Context.GamePause.panel.IsDisplayed); // losing the focus pauses without the panel

        game.Host.SetFocus(true);
        Assert.Equal(2f, Time.TimeScale);
        game.Host.RunSeconds(1f);
        // One second at scale 2 adds about 2 to the game time, while scale 1 would add only about
        // 1. The limit of 1.5 lies between them, so it tells the two speeds apart.
        Assert.True(Time.TimeSinceStart > gameTime + 1.5f, "the game did not run again at twice the speed");
        Assert.NotEqual(positions, EnemyPositions(game));
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void TheAutoplayBotPlaysOnOutOfFocus()
    {
        using var game = new GameTestScene(storedLevel: 2);
        AutoplayBot.Join();
        game.Host.RunSeconds(0.5f);
        game.Host.SetFocus(false);
        // With the bot joined, losing the focus does not hold the time, unlike in the test above,
        // where the scale drops to 0.
        Assert.Equal(1f, Time.TimeScale);
        game.Host.SetFocus(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void EscapeOpensThePanelAndTheFocusComingBackLeavesTheGamePausedUntilItCloses()
    {
        using var game = LevelInPlay();
        var panel = game.Context.GamePause.panel;
        TestInput.PressKey(game.Host, GamePause.PanelKey);
        Assert.True(panel.IsShownOrAlmost);
        Assert.Equal(0f, Time.TimeScale);
        game.Host.RunSeconds(1f); // the panel's show transition runs in real time
        Assert.Equal(QuillonTools.Menus.Menu.States.Shown, panel.State);

        // Focus goes and comes back while the panel is up. The return releases the focus hold
        // alone, so the panel's hold must still keep the scale at 0.
        game.Host.SetFocus(false);
        game.Host.SetFocus(true);
        Assert.Equal(0f, Time.TimeScale);
        var positions = EnemyPositions(game);
        game.Host.RunSeconds(2f);
        Assert.Equal(positions, EnemyPositions(game));

        TestInput.PressKey(game.Host, GamePause.PanelKey);
        // IsShownOrAlmost turns false as soon as the panel starts to close, whereas IsDisplayed is
        // checked after a second, when the transition has had time to end.
        Assert.False(panel.IsShownOrAlmost);
        Assert.Equal(1f, Time.TimeScale);
        game.Host.RunSeconds(1f);
        Assert.False(panel.IsDisplayed);
        Assert.NotEqual(positions, EnemyPositions(game));

        // the same again with the resume button
        TestInput.PressKey(game.Host, GamePause.PanelKey);
        game.Host.RunSeconds(0.5f);
        TestInput.Tap(game.Host, ((Pause)panel).resumeButton);
        Assert.Equal(1f, Time.TimeScale);
        game.Host.RunSeconds(0.5f);
        Assert.False(panel.IsDisplayed);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    [Fact]
    public void ThePanelOverAnUpgradeProposalHandsTheTimeBackToTheProposal()
    {
        using var game = LevelInPlay();
        // The proposal stops the time by itself, before any pause, so from here two holds can
        // overlap.
        game.Context.Channels.onNewUpgradeProposed.Raise();
        Assert.Equal(0f, Time.TimeScale);
        TestInput.PressKey(game.Host, GamePause.PanelKey);
        game.Host.RunSeconds(0.5f);
        TestInput.PressKey(game.Host, GamePause.PanelKey);
        game.Host.RunSeconds(0.5f);
        Assert.False(game.Context.GamePause.panel.IsDisplayed);
        Assert.Equal(0f, Time.TimeScale); // the proposal still holds it
        game.Host.SetFocus(false);
        // Two holds are active here, the proposal's and the focus's. PLAY releases the first and
        // the scale stays 0; the focus coming back releases the second and the scale becomes 1.
        GameManager.Instance!.OnClickStart(); // the proposal's PLAY while the window is away: still paused
        Assert.Equal(0f, Time.TimeScale);
        game.Host.SetFocus(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ATapOnThePanelOverTheTutorialDoesNotStartTheLevel()
    {
        using var game = new GameTestScene(storedLevel: 0);
        game.Host.RunSeconds(0.5f);
        Assert.True(game.Menus.tuto.IsShownOrAlmost);
        TestInput.PressKey(game.Host, GamePause.PanelKey);
        game.Host.RunSeconds(0.5f);
        var pause = (Pause)game.Context.GamePause.panel;
        // A touch on the tutorial starts the level, so the tap on RESUME must be used up by the
        // panel and not reach the tutorial below.
        TestInput.Tap(game.Host, pause.resumeButton);
        game.Host.RunSeconds(0.5f);
        Assert.False(pause.IsDisplayed);
        Assert.True(game.Menus.tuto.IsShownOrAlmost, "the tap on RESUME started the level");
        // the next touch is the player's and starts it
        TestInput.Tap(game.Host, game.Menus.tuto.Body);
        Assert.False(game.Menus.tuto.IsShownOrAlmost);
        Assert.Equal(0, game.Host.ErrorCount);
    }

    /// <summary>Presses Escape, then taps the panel's SOUND and QUIT, a few frames apart, as a player would.</summary>
    sealed class PausePlayer : Component
    {
        int _frame;

        protected override void OnUpdate()
        {
            // Counted up before the comparisons, so the first update is frame 1. The script then
            // runs: Escape at 30, SOUND at 70, QUIT at 90, each released one frame later. The 40
            // frames after Escape give the panel time to come up before it is touched.
            _frame++;
            var pause = FindFirstPause();
            if (_frame == 30) Input.Synthetic.PressKey(GamePause.PanelKey);
            if (_frame == 31) Input.Synthetic.ReleaseKey(GamePause.PanelKey);
            if (_frame == 70) Input.Synthetic.Touch(1, Centre(pause.soundToggle));
            if (_frame == 71) Input.Synthetic.Release(1);
            if (_frame == 90) Input.Synthetic.Touch(1, Centre(pause.quitButton));
            if (_frame == 91) Input.Synthetic.Release(1);
        }

        /// <summary>
        /// The cast gives null if the panel is missing or of another type, and the throw turns that
        /// into a clear message. As the lookup runs in every update, it would fail at the first
        /// one.
        /// </summary>
        static Pause FindFirstPause() => GameHost.Current.FindFirst<GamePause>()!.panel as Pause ?? throw new InvalidOperationException("no pause panel");

        static Vector2 Centre(Component c)
        {
            var r = c.Rect().GetScreenRect();
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    [Fact]
    public void QuitOnThePanelEndsTheProgramRunEarlyThroughItsQuitStepsAndReport()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "r.json");
        var definition = QuarryGuard.GameSetup.Definition();
        // The existing hook is kept in a local and called first. Calling
        // definition.AfterFirstScene inside the lambda instead would call the lambda itself
        // without end, since the property then holds it.
        var after = definition.AfterFirstScene;
        definition.AfterFirstScene = (host, cl) =>
        {
            after(host, cl);
            new SceneObject("PausePlayer").AddComponent<PausePlayer>();
        };
        int status = HostApp.Run(new[] { "--headless", "--seconds", "60", "--level", "2", "--data-dir", dir, "--report", report }, definition);
        Assert.Equal(0, status);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // QUIT is touched in frame 90 and released in 91, so a run that ends through it reports a
        // little over 90 frames. The upper bound of 100 leaves a few for the quit to take effect.
        Assert.InRange(doc.RootElement.GetProperty("frames").GetInt32(), 90, 100); // quit, not the 60 s limit
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetArrayLength());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, PreferencesSystem.FileName)));
        var ints = prefs.RootElement.GetProperty("ints");
        Assert.Equal(0, ints.GetProperty(GameSounds.MusicOnKey).GetInt32());
        Assert.Equal(2, ints.GetProperty("Level").GetInt32());
        Assert.Contains("quit from the pause panel", File.ReadAllText(Path.Combine(dir, "quarryguard.log")));
    }

    /// <summary>
    /// Reads the file on disk and not Prefs, so a test can tell what is stored from what is merely
    /// set. The element is cloned because it belongs to the document, which is disposed on return.
    /// </summary>
    static JsonElement StoredPrefs(GameHost host)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(host.DataPath, PreferencesSystem.FileName)));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void TheSoundToggleSwitchesMusicAndEffectsTogetherAndQuitSavesThroughTheQuitSteps()
    {
        var game = new GameTestScene(storedLevel: 2);
        try
        {
            var host = game.Host;
            host.RunSeconds(0.5f);
            var sounds = game.Context.Sounds;
            var pause = (Pause)game.Context.GamePause.panel;
            TestInput.PressKey(host, GamePause.PanelKey);
            host.RunSeconds(0.5f);
            Assert.True(pause.soundToggle.isOn);

            TestInput.Tap(host, pause.soundToggle);
            Assert.False(pause.soundToggle.isOn);
            Assert.False(sounds.MusicOn);
            Assert.False(sounds.EffectsOn);
            // The default of 1 matters: a key that was never written would read as 1 and fail, so
            // these pass only if the toggle really stored 0.
            Assert.Equal(0, Prefs.GetInt(GameSounds.MusicOnKey, 1));
            Assert.Equal(0, Prefs.GetInt(GameSounds.EffectsOnKey, 1));
            Assert.False(sounds.musicToggle!.isOn); // the start screen's settings show the same
            Assert.False(sounds.effectsToggle!.isOn);

            // one of the two on is sound on; switching it on turns both on
            sounds.SetMusicOn(true);
            // The panel is still open, so the first press closes it and the second opens it again;
            // the toggle is then read from a fresh opening, with music on and effects still off.
            TestInput.PressKey(host, GamePause.PanelKey);
            TestInput.PressKey(host, GamePause.PanelKey);
            host.RunSeconds(0.5f);
            Assert.True(pause.soundToggle.isOn);
            // The toggle shows on although only music was on, so this tap switches it off and must
            // leave both off.
            TestInput.Tap(host, pause.soundToggle);
            Assert.False(sounds.MusicOn || sounds.EffectsOn);

            TestInput.Tap(host, pause.quitButton);
            // The tap only requests the quit; the host and its preferences stay usable until
            // Shutdown, which lets the test set a value in between.
            Assert.True(host.QuitRequested);
            // a value stored in the loop's last frame is not on disk yet; the quit steps write it
            Prefs.SetInt("Level", 4);
            // Memory now holds 4 while the file still says 2. Without this check, the 4 read after
            // Shutdown could have been written by SetInt itself.
            Assert.Equal(2, StoredPrefs(host).GetProperty("ints").GetProperty("Level").GetInt32());
            host.Shutdown(); // what the program does when its loop ends
            var ints = StoredPrefs(host).GetProperty("ints");
            Assert.Equal(4, ints.GetProperty("Level").GetInt32());
            Assert.Equal(0, ints.GetProperty(GameSounds.MusicOnKey).GetInt32());
            Assert.Equal(0, ints.GetProperty(GameSounds.EffectsOnKey).GetInt32());
            Assert.Equal(0, host.ErrorCount);
        }
        finally { game.Dispose(); }
    }
}
