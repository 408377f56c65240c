/*
 * Checks which sounds the game plays and how the player's sound settings act on them, with the
 * real game scene run in a headless host. Each test builds a GameTestScene, steps game time with
 * RunFrames or RunSeconds, and then compares three views of the same state: the play counts of
 * GameSounds, the AudioManager's players, and the stored Prefs. Controls are set directly or
 * tapped, found by object name. The helpers read static instances, so a scene must be loaded
 * before they are used.
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.AudioManager;
using QuillonTools.LevelManager.Example;

namespace Game.Tests;

/// <summary>The game's sounds in the real game scene, headless: what plays when, and the player's sound settings.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// Looked up afresh at each use, so it follows the scene loaded last. Both Single calls throw
    /// unless there is exactly one music channel holding exactly one player.
    /// </summary>
    static AudioObject MusicPlayer => AudioManager.Instance!.Channels.Single(c => c.channel == Channels.Music).audioObjects.Single();
    /// <summary>
    /// Every effect player of the SFX channel, whether or not it is sounding, so mute checks cover
    /// idle players as well.
    /// </summary>
    static IEnumerable<AudioObject> EffectPlayers => AudioManager.Instance!.Channels.Single(c => c.channel == Channels.SFX).audioObjects;

    /// <summary>
    /// The name is that of the scene object, not of the component. Single makes a missing control
    /// or a second one of that type and name fail the test here.
    /// </summary>
    static T Control<T>(GameTestScene game, string name) where T : Component =>
        game.Host.FindAll<T>(true).Single(c => c.SceneObject.Name == name);

    [Fact]
    public void DuringPlayEachKindOfEventSoundsAndTheDrillBitesWithItsHapticPulse()
    {
        using var game = new GameTestScene(seed: 7);
        // The bot plays the level, since shots, digging, coins and taps have to come from real
        // play for their counts to rise.
        AutoplayBot.Join();
        var errors = new List<string>();
        // Anything above Info counts, so a mere warning during the 40 seconds fails the test too.
        Action<LogEntry> onLog = e => { if (e.Level != LogLevel.Info) errors.Add(e.Message); };
        // Log.Logged is static and outlives the scene; without the removal in finally this handler
        // would go on collecting after the test.
        Log.Logged += onLog;
        try { game.Host.RunSeconds(40f); }
        finally { Log.Logged -= onLog; }

        var sounds = GameSounds.Instance!;
        var plays = string.Join(", ", Enum.GetValues<GameSound>().Select(g => g + " " + sounds.Plays(g)));
        foreach (var kind in new[] { GameSound.DrillBite, GameSound.CubeLoose, GameSound.Crusher, GameSound.Shot, GameSound.EnemyHit, GameSound.EnemyDeath, GameSound.Coin, GameSound.Tap })
            Assert.True(sounds.Plays(kind) > 0, $"no {kind}: {plays}");
        // one bite per light pulse, so a stronger drill (shorter pulse delay) bites more often
        Assert.Equal(Haptics.Count(HapticKind.LightImpact), sounds.Plays(GameSound.DrillBite));
        // a burst of cubes breaking loose in one frame sounds once
        Assert.True(sounds.Plays(GameSound.CubeLoose) <= GameStats.CubesDug, plays);
        // Checked after 40 seconds of play, so the music must still be running then and not just
        // have been started.
        Assert.True(MusicPlayer.Source.IsPlaying && MusicPlayer.Source.loop, "the music loop stopped");
        Assert.Empty(errors);
    }

    [Fact]
    public void TheStingersAndThePurchaseSoundWhenTheyHappen()
    {
        using var game = new GameTestScene(storedLevel: 3);
        game.Host.RunFrames(2);
        var sounds = GameSounds.Instance!;
        // Enough money for the purchase to go through; the upgrade sound is expected only for a
        // purchase that succeeds.
        CurrencyManager.SetMoneyCount(10000);
        UpgradeManager.Instance!.TryBuy(UpgradeType.Damage, out bool bought);
        Assert.True(bought);
        Assert.Equal(1, sounds.Plays(GameSound.Upgrade));
        // The count shows that the sound was asked for; this shows that a player really holds the
        // clip and is playing it.
        Assert.Contains(EffectPlayers, p => p.currentAudioData?.ID == "Upgrade" && p.Source.IsPlaying);

        // False ends the level as lost, so Fail must count one and Win must stay at zero.
        GameManager.Instance!.LevelFinished(false);
        Assert.Equal(1, sounds.Plays(GameSound.Fail));
        Assert.Equal(0, sounds.Plays(GameSound.Win));
        Assert.Contains(EffectPlayers, p => p.currentAudioData?.ID == "Fail" && p.Source.IsPlaying);
        // Time has to pass around the retry, so that the level is running again before it is
        // finished a second time, now as won.
        game.Host.RunSeconds(0.5f);
        GameManager.Instance.OnRetryClick();
        game.Host.RunSeconds(1f);
        GameManager.Instance.LevelFinished(true);
        Assert.Equal(1, sounds.Plays(GameSound.Win));
    }

    [Fact]
    public void TheMusicLoopsFromTheStartAndTheStartScreensSettingsMuteScaleAndAreKept()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        var sounds = GameSounds.Instance!;
        Assert.Equal("CalmMusic", MusicPlayer.currentAudioData!.ID);
        Assert.True(MusicPlayer.Source.IsPlaying);
        // The level at the default volume setting, kept as the yardstick for the slider check
        // below.
        float full = MusicPlayer.Source.volume;
        Assert.True(full > 0f);

        Control<Toggle>(game, "MusicToggle").isOn = false;
        Assert.True(MusicPlayer.Source.mute);
        Assert.All(EffectPlayers, p => Assert.False(p.Source.mute));
        // The fallback is 1, so reading 0 proves the setting was written; a missing key would
        // fail.
        Assert.Equal(0, Prefs.GetInt(GameSounds.MusicOnKey, 1));
        Control<Toggle>(game, "EffectsToggle").isOn = false;
        Assert.All(EffectPlayers, p => Assert.True(p.Source.mute));
        Assert.Equal(0, Prefs.GetInt(GameSounds.EffectsOnKey, 1));
        Control<Toggle>(game, "MusicToggle").isOn = true;
        Assert.False(MusicPlayer.Source.mute);

        Control<Slider>(game, "MusicVolume").value = 0.5f;
        Assert.Equal(full * 0.5f, MusicPlayer.Source.volume, 4); // the track that plays follows at once
        Assert.Equal(0.5f, Prefs.GetFloat(GameSounds.MusicVolumeKey));
        Control<Slider>(game, "EffectsVolume").value = 0.25f;
        Assert.Equal(0.25f, Prefs.GetFloat(GameSounds.EffectsVolumeKey));
        // Effects were muted above and are turned on again before the sound is played.
        Control<Toggle>(game, "EffectsToggle").isOn = true;
        GameSounds.Play(GameSound.Upgrade);
        var upgrade = EffectPlayers.Single(p => p.currentAudioData?.ID == "Upgrade");
        // A clip's own volume is multiplied by the setting: a clip at 0.8 with the slider at 0.25
        // would play at 0.2.
        Assert.Equal(upgrade.currentAudioData!.volume * 0.25f, upgrade.Source.volume, 4);
    }

    [Fact]
    public void TheSoundButtonOfPlayTurnsAllSoundOffAndOnAgain()
    {
        using var game = new GameTestScene();
        game.Host.RunFrames(2);
        var button = Control<Button>(game, "SoundButton");
        var caption = button.SceneObject.GetComponentInChildren<Label>()!;
        Assert.Equal("SOUND ON", caption.text);
        button.Press();
        Assert.Equal("SOUND OFF", caption.text);
        Assert.True(MusicPlayer.Source.mute);
        Assert.All(EffectPlayers, p => Assert.True(p.Source.mute));
        Assert.Equal((0, 0), (Prefs.GetInt(GameSounds.MusicOnKey, 1), Prefs.GetInt(GameSounds.EffectsOnKey, 1)));
        Assert.False(Control<Toggle>(game, "MusicToggle").isOn);

        // one kind on is sound on: the button turns it off
        Control<Toggle>(game, "EffectsToggle").isOn = true;
        Assert.Equal("SOUND ON", caption.text);
        button.Press();
        Assert.False(Control<Toggle>(game, "EffectsToggle").isOn);
        // From silence the button turns both kinds on, even though only the effects were on before
        // the last press.
        button.Press();
        Assert.Equal("SOUND ON", caption.text);
        Assert.False(MusicPlayer.Source.mute);
        Assert.All(EffectPlayers, p => Assert.False(p.Source.mute));
        Assert.True(Control<Toggle>(game, "MusicToggle").isOn && Control<Toggle>(game, "EffectsToggle").isOn);
    }

    [Fact]
    public void UnderATopInsetTheSoundButtonStaysInTheSafeAreaBelowTheCoinCounterAndUnderTheOtherScreens()
    {
        // Screen y grows upwards: of 960 pixels the lowest 860 are safe, so YMax is a rectangle's
        // top edge and must not pass 860, with half a pixel allowed for rounding.
        using var game = new GameTestScene(storedLevel: 3, safeArea: new Rect(0, 0, 540, 860)); // a notch of 100 pixels
        game.Host.RunSeconds(1f);
        var button = Control<Button>(game, "SoundButton").Rect().GetScreenRect();
        var counter = game.Menus.currency.GetComponentsInChildren<Image>().Single(i => i.Name == "Counter").Rect().GetScreenRect();
        Assert.True(button.YMax <= 860f + 0.5f, $"the button reaches {button.YMax}, above the safe area");
        Assert.True(button.YMax <= counter.YMin, $"the button ({button}) overlaps the coin counter ({counter})");

        // the win screen is drawn over it: a tap there is no sound toggle
        GameManager.Instance!.LevelFinished(true);
        game.Host.RunSeconds(1f);
        // Casts at the centre of the sound button and takes the object hit there, which must
        // belong to the win screen.
        var hit = EventSystem.Raycast(TestInput.CentreOf(Control<Button>(game, "SoundButton").Rect())).SceneObject!;
        Assert.True(hit.Transform.IsChildOf(game.Menus.win.Transform), $"{hit.Name} is on top of the sound button");
    }

    [Fact]
    public void StoredSettingsApplyWhenTheGameStarts()
    {
        // The adjust callback runs while the scene is being built, after start-up but before its
        // objects are created, so the settings are already stored when the sounds first read them.
        using var game = new GameTestScene(adjust: _ =>
        {
            Prefs.SetInt(GameSounds.MusicOnKey, 0);
            Prefs.SetFloat(GameSounds.EffectsVolumeKey, 0.4f);
        });
        game.Host.RunFrames(2);
        Assert.True(MusicPlayer.Source.mute);
        Assert.All(EffectPlayers, p => Assert.False(p.Source.mute));
        // Only two settings were stored; the other two must come up at their defaults, effects on
        // and music volume 1.
        Assert.False(Control<Toggle>(game, "MusicToggle").isOn);
        Assert.True(Control<Toggle>(game, "EffectsToggle").isOn);
        Assert.Equal(0.4f, Control<Slider>(game, "EffectsVolume").value, 4);
        Assert.Equal(1f, Control<Slider>(game, "MusicVolume").value, 4);
    }

    /// <summary>
    /// The sound and shadow settings are no progress: a player who turned the sound off, the effects down and the
    /// shadows off, then pressed RESET PROGRESS, finds them so in this run and the next.
    /// </summary>
    [Fact]
    public void ResetProgressKeepsTheSoundAndShadowSettings()
    {
        // Declared outside the block because the second scene needs the folder after the first
        // host is disposed.
        string dir;
        using (var game = new GameTestScene(storedLevel: 2))
        {
            dir = game.Host.DataPath;
            game.Host.RunSeconds(0.5f);
            TestInput.Tap(game.Host, Control<Button>(game, "SoundButton"));
            // The same key is pressed before and after the tap on OFFButton, with half a second
            // each time for the panel to respond.
            TestInput.PressKey(game.Host, Menus.GamePause.PanelKey);
            game.Host.RunSeconds(0.5f);
            TestInput.Tap(game.Host, Control<Button>(game, "OFFButton"));
            TestInput.PressKey(game.Host, Menus.GamePause.PanelKey);
            game.Host.RunSeconds(0.5f);
            // Confirms that the tap took effect; otherwise the check after the restart would say
            // nothing about the reset.
            Assert.Equal(QuarryGuard.Host.Rendering.ShadowQuality.Off, QuarryGuard.Host.Rendering.RenderSettings.Shadows);
            TestInput.PressKey(game.Host, Menus.DebugScreens.PanelKey);
            game.Host.RunSeconds(0.5f);
            Control<Slider>(game, "EffectsVolume").value = 0.3f;
            TestInput.Tap(game.Host, GameTestScene.ButtonOf(game.Menus.start, "DeleteSavedDataButton"));
            game.Host.RunSeconds(0.5f);
            // The stored level 2 is gone, which proves the reset ran, while the sound setting
            // beside it survived.
            Assert.False(Prefs.HasKey("Level"));
            Assert.False(Control<Toggle>(game, "MusicToggle").isOn);
        }
        // The same data folder plays a restart: what the checks below find can only come from the
        // stored preferences.
        using var again = new GameTestScene(dataDir: dir);
        again.Host.RunFrames(2);
        Assert.True(MusicPlayer.Source.mute);
        Assert.All(EffectPlayers, p => Assert.True(p.Source.mute));
        Assert.Equal("SOUND OFF", Control<Button>(again, "SoundButton").SceneObject.GetComponentInChildren<Label>()!.text);
        Assert.Equal(0.3f, Control<Slider>(again, "EffectsVolume").value, 4);
        Assert.Equal("off", Prefs.GetString(ShadowSetting.PreferenceKey));
    }
}
