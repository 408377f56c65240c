/*
 * Drives the registered audio-example scene through its own buttons, toggles and slider, then
 * reads the audio sources to see what each control did. xUnit builds the class anew for each test,
 * so the constructor gives every test a freshly loaded scene and runs one frame before a control
 * is looked up. Log entries above info level gather in _warnings, which both tests expect to be
 * empty at their end.
 */
using QuarryGuard;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.AudioManager;

namespace Game.Tests;

/// <summary>The audio example scene as the game registers it, with its real sound assets, driven through its controls.</summary>
public class AudioExampleTests : IDisposable
{
    readonly GameHost _host = new(HostOptions.ForTests());
    readonly List<string> _warnings = new();

    public AudioExampleTests()
    {
        // Hooked up before the scene is registered and loaded, so a warning raised during loading
        // fails the test as well.
        Log.Logged += OnLogged;
        GameSetup.Definition().RegisterScenes(_host, _host.Scenes, CommandLine.Parse(Array.Empty<string>()));
        _host.Scenes.Load("audio-example");
        _host.RunFrames(1);
    }

    /// <summary>
    /// The lock keeps the list whole if entries are logged from more than one thread.
    /// </summary>
    void OnLogged(LogEntry e) { if (e.Level != LogLevel.Info) lock (_warnings) _warnings.Add(e.Message); }

    public void Dispose()
    {
        // Logged is static: left subscribed, this instance would stay alive and go on collecting
        // what later tests log.
        Log.Logged -= OnLogged;
        _host.Dispose();
    }

    /// <summary>
    /// Single throws when no control, or more than one, bears the name, so a renamed control fails
    /// here.
    /// </summary>
    T Control<T>(string name) where T : Component =>
        _host.FindAll<T>(true).Single(c => c.SceneObject.Name == name);

    void Press(string caption) => Control<Button>(caption + " Button").Press();

    /// <summary>
    /// Looked up afresh at each use. The inner Single also demands that the music channel has
    /// exactly one audio object, which is why a new track replaces the old one.
    /// </summary>
    AudioObject MusicPlayer => AudioManager.Instance!.Channels.Single(c => c.channel == Channels.Music).audioObjects.Single();

    [Fact]
    public void TheButtonsPlayPauseAndResumeTheTracksAndTheEffects()
    {
        var m = AudioManager.Instance!;
        Assert.Equal(new[] { "Laser", "PowerUp", "Music_1", "Music_2" }, m.AllAudioData.Select(d => d.ID));
        Assert.All(m.AllAudioData, d => Assert.True(d.audioClip!.Length > 0.1f, d.ID));

        Press("Music 1");
        Assert.True(MusicPlayer.Source.IsPlaying);
        Assert.Equal("Music_1", MusicPlayer.currentAudioData!.ID);
        _host.RunSeconds(0.5f);
        Press("Music 1"); // the music channel does not restart the track that plays
        Assert.True(MusicPlayer.Source.PlaybackTime > 0.45f);
        Press("Music 2");
        Assert.Equal("Music_2", MusicPlayer.currentAudioData!.ID);
        Assert.True(MusicPlayer.Source.PlaybackTime < 0.05f);

        Press("Pause");
        Assert.True(MusicPlayer.Source.IsPaused);
        Press("Resume");
        Assert.True(MusicPlayer.Source.IsPlaying);

        Press("Laser");
        Press("Power up");
        // The query is lazy and runs inside the assert below. Both effects must be playing at once
        // there, each on its own audio object; sorting makes the order of those objects
        // irrelevant.
        var effects = m.Channels.Single(c => c.channel == Channels.SFX).audioObjects.Where(o => o.Source.IsPlaying).Select(o => o.currentAudioData!.ID);
        Assert.Equal(new[] { "Laser", "PowerUp" }, effects.OrderBy(x => x));

        // a looping track plays on past its length
        _host.RunSeconds(MusicPlayer.Source.clip!.Length + 0.5f);
        Assert.True(MusicPlayer.Source.IsPlaying);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void TheTogglesMuteOneChannelAndTheSliderSetsTheVolume()
    {
        var m = AudioManager.Instance!;
        Press("Music 1");
        Press("Laser");
        Control<Toggle>("Mute Music").isOn = true;
        Assert.True(MusicPlayer.Source.mute);
        Assert.All(m.Channels.Single(c => c.channel == Channels.SFX).audioObjects, o => Assert.False(o.Source.mute));
        Control<Toggle>("Mute Effects").isOn = true;
        Assert.All(m.AllAudioObjects, o => Assert.True(o.Source.mute));
        Control<Toggle>("Mute Music").isOn = false;
        Assert.False(MusicPlayer.Source.mute);

        Control<Slider>("Volume").value = 0.25f;
        Assert.Equal(0.25f, m.globalVolume);
        // The source's volume is the product of 0.7 and the global volume, here 0.175.
        Assert.Equal(0.7f * 0.25f, MusicPlayer.Source.volume, 4);
        Assert.Empty(_warnings);
    }
}
