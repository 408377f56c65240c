/*
 * Drives AudioManager through sounds and channels built in code and checks what the resulting
 * players do. The helpers make tones, wrap them in AudioData, group them into ChannelData and hand
 * the lists to a new manager; a test then plays by asset, identifier or enum value and reads each
 * player's Source. Playback time is moved on with _host.RunSeconds, so clip lengths and waits are
 * chosen together. Messages are checked through _log, which collects over the whole test, so an
 * expected warning list also depends on the calls made before it.
 */
using QuarryGuard.Host;
using QuillonTools.AudioManager;

namespace Toolkit.Tests;

public class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so host and log start afresh.
    /// Initializers run in written order, which puts the host in place before the log and before
    /// any scene object.
    /// </summary>
    readonly GameHost _host = new(HostOptions.ForTests());
    readonly LogCapture _log = new();

    /// <summary>
    /// Releases in the reverse order of creation, so the log is closed while the host still exists.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The sample count is seconds times 8000, cut to a whole number: 0.1 s gives 800 samples and 1
    /// s gives 8000. That count sets how long the clip plays, which the timing tests rely on. Half
    /// amplitude keeps the wave within -0.5 to 0.5.
    /// </summary>
    static AudioClip Tone(string name, float seconds = 1f, float hz = 440f)
    {
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * hz * MathF.Tau / rate) * 0.5f;
        return AudioClip.Create(name, samples, 1, rate);
    }

    /// <summary>
    /// Clip and asset share one name, so a message or a clip name leads back to the sound that a
    /// test created.
    /// </summary>
    static AudioData Sound(string name, Channels channel = Channels.SFX, float seconds = 1f, Action<AudioData>? configure = null)
    {
        var data = DataAsset.Create<AudioData>(name);
        data.audioClip = Tone(name, seconds);
        data.channel = channel;
        // Runs last, so a test can override whatever was set above, the channel and clip included.
        configure?.Invoke(data);
        return data;
    }

    /// <summary>
    /// Clip names carry a number counted from 1, so Multi("ordered", mode, 3) holds ordered1,
    /// ordered2 and ordered3, and a test can tell from the name which clip was drawn. The channel
    /// is left at the asset's default.
    /// </summary>
    static AudioData Multi(string name, AudioData.ShuffleModes mode, int clips)
    {
        var data = DataAsset.Create<AudioData>(name);
        data.multi = true;
        data.shuffleMode = mode;
        for (int i = 0; i < clips; i++) data.audioClips.Add(Tone(name + (i + 1)));
        return data;
    }

    static ChannelData ChannelOf(string name, int players, bool canOverride, params AudioData[] sounds) =>
        new() { name = name, maxAudioSources = players, canOverride = canOverride, audioDataList = sounds.ToList() };

    /// <summary>
    /// The list is assigned inside the AddComponent callback, and tests read Channels as soon as
    /// this returns. The manager therefore has to build its players during AddComponent; assigning
    /// the list afterwards would come too late.
    /// </summary>
    static AudioManager Manager(params ChannelData[] channels) =>
        new SceneObject("Audio").AddComponent<AudioManager>(m => m.channelsData = channels.ToList());

    /// <summary>
    /// Sorting by name length before name puts SFX_2 ahead of SFX_10. The index then names a fixed
    /// player, whatever order audioObjects is in when it is read.
    /// </summary>
    static AudioObject[] Players(AudioManager m, int channel) => m.Channels[channel].audioObjects.OrderBy(o => o.SceneObject.Name.Length).ThenBy(o => o.SceneObject.Name).ToArray();

    [Fact]
    public void AFourthSoundOnAThreePlayerChannelReusesTheFirstPlayer()
    {
        var sounds = Enumerable.Range(1, 4).Select(i => Sound("s" + i)).ToArray();
        var m = Manager(ChannelOf("SFX", 3, true, sounds));
        var players = Players(m, 0);
        Assert.Equal(new[] { "SFX_1", "SFX_2", "SFX_3" }, players.Select(p => p.SceneObject.Name));
        Assert.All(players, p => Assert.Equal("SFX", p.Transform.Parent!.Name));

        // All four one-second sounds start with no time passing, so no player is free for the
        // last. s1, s2 and s3 take SFX_1 to SFX_3, and s4 goes round to SFX_1 and replaces s1.
        foreach (var s in sounds) m.Play(s);
        Assert.Same(sounds[3], players[0].currentAudioData);
        Assert.Same(sounds[3].audioClip, players[0].Source.clip);
        Assert.Same(sounds[1], players[1].currentAudioData);
        Assert.Same(sounds[2], players[2].currentAudioData);
        Assert.All(players, p => Assert.True(p.Source.IsPlaying));
    }

    /// <summary>
    /// The cases lie below, on and above the range: 0 and -3 both give one player, 1 stays as it
    /// is, and 5000 is cut to 999.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(5000, 999)]
    public void PlayerCountIsClampedToOneTo999(int asked, int built)
    {
        var m = Manager(ChannelOf("SFX", asked, false, Sound("a")));
        Assert.Equal(built, m.Channels[0].audioObjects.Count);
        Assert.Equal(built, m.AllAudioObjects.Count);
        // Shows that a channel asked for zero or fewer players can still play a sound.
        m.Play(m.AllAudioData[0]);
        Assert.True(m.AllAudioObjects[0].Source.IsPlaying);
    }

    [Fact]
    public void ANonOverridingChannelDoesNotRestartTheSameSoundButAnOverridingOneDoes()
    {
        // Both clips last 2 s, so they are still running when they are requested again at 0.5 s.
        var tune = Sound("tune", Channels.Music, 2f);
        var shot = Sound("shot", Channels.SFX, 2f);
        var m = Manager(ChannelOf("Music", 1, false, tune), ChannelOf("SFX", 1, true, shot));
        var music = m.Channels[0].audioObjects.Peek();
        var sfx = m.Channels[1].audioObjects.Peek();
        m.Play(tune);
        m.Play(shot);
        _host.RunSeconds(0.5f);
        m.Play(tune);
        m.Play(shot);
        // Music left alone stands near 0.5 s and a restarted sound near 0. The limits of 0.4 and
        // 0.05 leave room for a few frames of difference.
        Assert.True(music.Source.PlaybackTime > 0.4f, "the music was restarted");
        Assert.True(sfx.Source.PlaybackTime < 0.05f, "the overriding channel did not restart its sound");

        // once it has ended, the same request plays it again
        _host.RunSeconds(2f);
        // By now 2.5 s have passed since the 2 s tune began.
        Assert.False(music.Source.IsPlaying);
        m.Play(tune);
        Assert.True(music.Source.IsPlaying);
    }

    [Fact]
    public void OrderPlaysTheClipsInTurnAndRandomWithoutRepetitionsNeverRepeats()
    {
        var ordered = Multi("ordered", AudioData.ShuffleModes.Order, 3);
        var pair = Multi("pair", AudioData.ShuffleModes.RandomWithoutRepetitions, 2);
        var trio = Multi("trio", AudioData.ShuffleModes.RandomWithoutRepetitions, 3);
        var random = Multi("random", AudioData.ShuffleModes.Random, 2);
        var single = Multi("single", AudioData.ShuffleModes.RandomWithoutRepetitions, 1);
        // A single player makes each draw land on the same source, and canOverride lets a request
        // cut off the clip still playing. Without both, Next could read a clip that is not the
        // latest draw.
        var m = Manager(ChannelOf("SFX", 1, true, ordered, pair, trio, random, single));
        var player = m.Channels[0].audioObjects.Peek();
        string Next(AudioData d) { m.Play(d); return player.Source.clip!.Name; }

        Assert.Equal(new[] { "ordered1", "ordered2", "ordered3", "ordered1", "ordered2" }, Enumerable.Range(0, 5).Select(_ => Next(ordered)));

        var pairs = Enumerable.Range(0, 12).Select(_ => Next(pair)).ToList();
        // With two clips and no repeats, the draws must alternate strictly.
        for (int i = 1; i < pairs.Count; i++) Assert.NotEqual(pairs[i - 1], pairs[i]);

        // Sixty draws are enough that all three clips turn up, so the distinct count also shows
        // that avoiding repeats does not lock out a clip.
        var trios = Enumerable.Range(0, 60).Select(_ => Next(trio)).ToList();
        for (int i = 1; i < trios.Count; i++) Assert.NotEqual(trios[i - 1], trios[i]);
        Assert.Equal(3, trios.Distinct().Count());

        var randoms = Enumerable.Range(0, 40).Select(_ => Next(random)).ToList();
        Assert.Equal(2, randoms.Distinct().Count());
        Assert.Contains(randoms.Zip(randoms.Skip(1)), p => p.First == p.Second); // plain random may repeat

        // the draws come from the sounds' own generator: the run's one is untouched, so sounds change no play
        Assert.Equal(new DeterministicRandom(_host.Options.Seed).Value, Rand.Value);

        // one clip without repetitions: it can only follow itself, and it still plays
        Assert.Equal(new[] { "single1", "single1", "single1" }, Enumerable.Range(0, 3).Select(_ => Next(single)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void GlobalVolumeIsClampedAndReachesOnlyThePlayersThatArePlaying()
    {
        var loud = Sound("loud", Channels.SFX, 5f, d => { d.volume = 0.8f; d.volumeRatio = 0.5f; });
        var brief = Sound("brief", Channels.SFX, 0.1f);
        var m = Manager(ChannelOf("SFX", 2, true, loud, brief));
        // Set directly before the first play, so both sounds start with the global volume already
        // applied.
        m.globalVolume = 0.5f;
        m.Play(loud);
        m.Play(brief, 0.6f);
        var players = Players(m, 0);
        // The asset's volume, its ratio and the global volume multiply: 0.8 * 0.5 * 0.5 = 0.2. For
        // brief, the volume given to Play is used: 0.6 * 0.5 = 0.3, while BaseVolume keeps the 0.6
        // from before the global factor.
        Assert.Equal(0.8f * 0.5f * 0.5f, players[0].Source.volume, 5);
        Assert.Equal(0.6f * 0.5f, players[1].Source.volume, 5);
        Assert.Equal(0.6f, players[1].BaseVolume, 5);
        _host.RunSeconds(0.3f); // the brief one has ended

        // 1.5 is clamped to 1, which lifts the playing sound from 0.2 to 0.4. The ended one stays
        // at 0.3, not 0.6.
        m.ChangeVolume(1.5f);
        Assert.Equal(1f, m.globalVolume);
        Assert.Equal(0.8f * 0.5f, players[0].Source.volume, 5);
        Assert.Equal(0.6f * 0.5f, players[1].Source.volume, 5); // not playing: kept until its next play
        m.ChangeVolume(-2f);
        Assert.Equal(0f, m.globalVolume);
        Assert.Equal(0f, players[0].Source.volume);
        m.ChangeVolume(1f);
        // Two plays have used SFX_1 and SFX_2, so the third returns to SFX_1 although SFX_2 has
        // ended: turn order decides, not which player is idle. Default fills the volume argument
        // so that only the pitch is changed.
        m.Play(brief, AudioManager.Default, 1.5f); // the ring's next player: the first one, cut short
        Assert.Same(brief, players[0].currentAudioData);
        Assert.Equal(1f, players[0].Source.volume, 5);
        Assert.Equal(1.5f, players[0].Source.pitch, 5);
    }

    [Fact]
    public void MutingMusicLeavesTheEffectsAudible()
    {
        var tune = Sound("tune", Channels.Music);
        var shot = Sound("shot", Channels.SFX);
        var m = Manager(ChannelOf("SFX", 2, true, shot), ChannelOf("Music", 1, false, tune));
        // Muted before anything plays, so the asserts also show that starting a sound does not
        // lift the mute.
        m.Mute(Channels.Music, true);
        m.Play(tune);
        m.Play(shot);
        Assert.True(Players(m, 1)[0].Source.mute);
        Assert.All(Players(m, 0), p => Assert.False(p.Source.mute));
        m.MuteAllChannels(true);
        Assert.All(m.AllAudioObjects, p => Assert.True(p.Source.mute));
        // Lifting the mute on one channel after muting all of them frees that channel alone.
        m.Mute(Channels.Music, false);
        Assert.False(Players(m, 1)[0].Source.mute);
        Assert.True(Players(m, 0)[0].Source.mute);
    }

    [Fact]
    public void SoundsAreFoundByIdentifierAndEnumValueAndMissingOnesOnlyWarn()
    {
        var laser = Sound("Laser");
        var music = Sound("Music 1", Channels.Music, 3f); // its identifier is Music_1
        var m = Manager(ChannelOf("SFX", 2, true, laser), ChannelOf("Music", 1, false, music));
        var tune = m.Channels[1].audioObjects.Peek();

        m.Play(SFX.Laser);
        Assert.Contains(m.AllAudioObjects, o => o.currentAudioData == laser && o.Source.IsPlaying);
        m.Play(Music.Music_1);
        Assert.True(tune.Source.IsPlaying);
        _host.RunSeconds(0.5f);
        // The same sound is paused by enum value, resumed by string and later resumed by asset, so
        // the three kinds of key must lead to one player.
        m.Pause(Music.Music_1);
        Assert.True(tune.Source.IsPaused);
        float at = tune.Source.PlaybackTime;
        _host.RunSeconds(0.5f);
        m.Resume("Music_1");
        Assert.True(tune.Source.IsPlaying);
        Assert.Equal(at, tune.Source.PlaybackTime, 3); // resumed where it was
        m.Stops(Music.Music_1);
        Assert.False(tune.Source.IsPlaying);
        m.Resume(music); // a stopped sound plays again from the start
        Assert.True(tune.Source.IsPlaying);
        m.StopAll();
        Assert.All(m.AllAudioObjects, o => Assert.False(o.Source.IsPlaying));
        // Everything up to here must be silent, so the list compared at the end holds only what
        // the calls below add.
        Assert.Empty(_log.Warnings);

        // Eight calls give seven warnings, compared in call order, so moving a call means moving
        // its message. Unknown strings and enum values without a sound have different wording.
        m.Play("Nothing");
        m.Play(SFX.PowerUp);
        m.PlaySpatialized("Nothing", tune);
        m.PlaySpatialized(Music.Music_2, tune);
        m.Pause("Nothing");
        m.Resume(SFX.PowerUp);
        m.Stop(Sound("Stray")); // a sound no player holds
        // Elsewhere is in no channel's list. It plays because its channel, Music, has a player.
        m.Play(Sound("Elsewhere", Channels.Music)); // the music channel is there: it plays
        Assert.Equal(new[]
        {
            "(Play) Nothing AudioData ID was not found.",
            "(Play) PowerUp AudioData was not found or is not an audio enum value.",
            "(Play Spatialized) Nothing AudioData ID was not found.",
            "(Play Spatialized) Music_2 AudioData was not found or is not an audio enum value.",
            "(Pause) Nothing AudioData ID was not found.",
            "(Resume) PowerUp AudioData was not found or is not an audio enum value.",
            "(Stop) Stray AudioData was not found or was not currently playing.",
        }, _log.Warnings);
    }

    [Fact]
    public void AChannelWithoutSoundsIsReportedByNameAndTheOthersStillPlay()
    {
        var shot = Sound("shot");
        var m = Manager(ChannelOf("Ambience", 4, false), ChannelOf("SFX", 2, true, shot));
        // The empty Ambience channel is left out altogether, so SFX is the only entry although two
        // were configured.
        Assert.Single(m.Channels);
        Assert.Contains(_log.Errors, e => e.Contains("\"Ambience\""));
        m.Play(shot);
        Assert.Contains(m.AllAudioObjects, o => o.Source.IsPlaying);
        // No Music channel was set up here, so a sound for it has no player to go to and ends in a
        // warning.
        m.Play(Sound("tune", Channels.Music));
        Assert.Contains("(Play) tune AudioData was not found.", _log.Warnings);
    }

    [Fact]
    public void APositionedPlayerRegistersOnItsFirstSpatialPlayAndFollowsMute()
    {
        var steps = Sound("steps", Channels.SFX, 1f, d => d.spatialBlend = 1f);
        var m = Manager(ChannelOf("SFX", 1, true, steps));
        var placed = new SceneObject("Speaker").AddComponent<AudioObject>();
        // A player placed by hand without a sound is not registered on creation, which makes the
        // first PlaySpatialized the step that adds it.
        Assert.DoesNotContain(placed, m.AllAudioObjects);
        m.PlaySpatialized(steps, placed);
        Assert.Contains(placed, m.AllAudioObjects);
        Assert.Equal(1f, placed.Source.spatialBlend);
        Assert.True(placed.Source.IsPlaying);
        // The mute reaches the placed player only through its registration under the SFX channel.
        m.Mute(Channels.SFX, true);
        Assert.True(placed.Source.mute);
        Assert.Empty(_log.Warnings);

        // a configured positioned player registers when it first runs
        var configured = new SceneObject("Configured").AddComponent<AudioObject>(o => { o.currentAudioData = steps; o.channel = Channels.SFX; });
        // Registration is expected after a frame has run, so this step must come before the
        // assert.
        _host.RunFrames(1);
        Assert.Contains(configured, m.AllAudioObjects);

        m.Play(steps); // a placed sound over a channel player: allowed, with a warning
        Assert.Single(_log.Warnings, w => w.StartsWith("You are currently playing a spatialized audio (steps) without using the method \"PlaySpatialized\""));
    }

    [Fact]
    public void APlayerWithoutASoundSaysSoAndPlaysNothing()
    {
        var player = new SceneObject("Lonely").AddComponent<AudioObject>();
        player.Play();
        Assert.False(player.Source.IsPlaying);
        Assert.Contains("there is no AudioData attached to \"Lonely\" AudioObject. Can't play audio.", _log.Errors);
    }
}
