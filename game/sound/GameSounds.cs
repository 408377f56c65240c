using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.AudioManager;

/// <summary>The game's sound effects, by what happens.</summary>
public enum GameSound { DrillBite, CubeLoose, Crusher, Shot, EnemyHit, EnemyDeath, Coin, Upgrade, Win, Fail, Tap }

/// <summary>
/// The game's sounds over the audio manager: one effect per kind of event, the calm music loop from the start, and
/// the player's music and effects settings (on or off, volume), kept in the preferences. Events that come in bursts
/// (cubes breaking loose together, a shower of coins) play their sound at most once per <see cref="minimumGap"/>.
/// Anything may call <see cref="Play"/>; with no sounds in the scene it does nothing.
/// </summary>
public class GameSounds : Component
{
    public const string MusicOnKey = "MusicOn";
    public const string EffectsOnKey = "SoundEffectsOn";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "SoundEffectsVolume";

    static GameSounds? _instance;
    static GameHost? _host;

    /// <summary>The newest one registered in this run.</summary>
    public static GameSounds? Instance => ReferenceEquals(_host, GameHost.Current) && _instance.IsAlive() ? _instance : null;

    public AudioManager manager = null!;
    /// <summary>The effects, indexed by <see cref="GameSound"/>.</summary>
    public AudioData[] effects = Array.Empty<AudioData>();
    public AudioData music = null!;
    /// <summary>The start screen's settings controls, set from the preferences when the game starts; optional.</summary>
    public Toggle? musicToggle, effectsToggle;
    public Slider? musicSlider, effectsSlider;
    /// <summary>The caption of the sound button shown in play, which turns all sound on or off; optional.</summary>
    public Label? soundButtonLabel;
    /// <summary>Shortest time between two plays of the same effect, seconds of real time.</summary>
    public float minimumGap = 0.06f;

    [NotCopied] float[] _lastPlayed = Array.Empty<float>();
    [NotCopied] int[] _plays = Array.Empty<int>();
    [NotCopied] bool _musicOn = true, _effectsOn = true;
    [NotCopied] float _musicVolume = 1f, _effectsVolume = 1f;
    // the players an ad paused, played on where they were when it is over
    [NotCopied] readonly List<AudioObject> _heldPlayers = new();
    [NotCopied] bool _held;

    /// <summary>How often an effect has been played in this run.</summary>
    public int Plays(GameSound sound) => (int)sound < _plays.Length ? _plays[(int)sound] : 0;

    /// <summary>True while the sound is held (an ad on screen).</summary>
    public bool Held => _held;

    /// <summary>
    /// Holds the game's sound while an ad is on screen, or lets it go: what plays is paused where it is and no effect
    /// starts meanwhile; letting go plays on what was paused. The settings (on, off, volumes) are not touched.
    /// </summary>
    public void HoldSound(bool hold)
    {
        if (hold == _held) return;
        _held = hold;
        if (hold)
        {
            var players = manager.AllAudioObjects;
            for (int i = 0; i < players.Count; i++)
            {
                var player = players[i];
                if (!player.IsAlive() || !player.Source.IsPlaying) continue;
                player.Pause();
                _heldPlayers.Add(player);
            }
            return;
        }
        for (int i = 0; i < _heldPlayers.Count; i++)
        {
            var player = _heldPlayers[i];
            if (player.IsAlive() && player.Source.IsPaused) player.Source.UnPause();
        }
        _heldPlayers.Clear();
    }

    public bool MusicOn => _musicOn;
    public bool EffectsOn => _effectsOn;
    public float MusicVolume => _musicVolume;
    public float EffectsVolume => _effectsVolume;

    protected override void OnCreate()
    {
        _instance = this;
        _host = GameHost.Current;
        _lastPlayed = new float[effects.Length];
        _plays = new int[effects.Length];
        Array.Fill(_lastPlayed, float.NegativeInfinity);
        _musicOn = Prefs.GetInt(MusicOnKey, 1) != 0;
        _effectsOn = Prefs.GetInt(EffectsOnKey, 1) != 0;
        _musicVolume = Math.Clamp(Prefs.GetFloat(MusicVolumeKey, 1f), 0f, 1f);
        _effectsVolume = Math.Clamp(Prefs.GetFloat(EffectsVolumeKey, 1f), 0f, 1f);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        manager.Mute(Channels.Music, !_musicOn);
        manager.Mute(Channels.SFX, !_effectsOn);
        musicToggle?.SetIsOnWithoutNotify(_musicOn);
        effectsToggle?.SetIsOnWithoutNotify(_effectsOn);
        musicSlider?.SetValueWithoutNotify(_musicVolume);
        effectsSlider?.SetValueWithoutNotify(_effectsVolume);
        ShowSoundState();
        // every button of the scene taps
        foreach (var button in GameHost.Current.FindAll<Button>(includeInactive: true))
            button.onClick.AddListener(Tapped);
        manager.Play(music, music.volume * _musicVolume);
    }

    void Tapped() => Play(GameSound.Tap);

    /// <summary>Plays an effect (nothing when the game has no sounds).</summary>
    public static void Play(GameSound sound) => Instance?.PlayEffect(sound);

    public void PlayEffect(GameSound sound)
    {
        int i = (int)sound;
        if (_held || i < 0 || i >= effects.Length || effects[i] == null) return;
        float now = Time.RealTimeSinceStart;
        if (now - _lastPlayed[i] < minimumGap) return;
        _lastPlayed[i] = now;
        _plays[i]++;
        var data = effects[i];
        manager.Play(data, data.volume * _effectsVolume);
    }

    // ---- channel handlers ----

    public void OnShoot() => Play(GameSound.Shot);
    public void OnCubeCrushed(int combo) => Play(GameSound.Crusher);
    public void OnEnemyDeath(Vector3 at) => Play(GameSound.EnemyDeath);

    // ---- the player's settings ----

    public void SetMusicOn(bool on)
    {
        _musicOn = on;
        Prefs.SetInt(MusicOnKey, on ? 1 : 0);
        manager.Mute(Channels.Music, !on);
        ShowSoundState();
        Play(GameSound.Tap);
    }

    public void SetEffectsOn(bool on)
    {
        _effectsOn = on;
        Prefs.SetInt(EffectsOnKey, on ? 1 : 0);
        manager.Mute(Channels.SFX, !on);
        ShowSoundState();
        Play(GameSound.Tap);
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        Prefs.SetFloat(MusicVolumeKey, _musicVolume);
        foreach (var channel in manager.Channels)
            if (channel.channel == Channels.Music)
                foreach (var player in channel.audioObjects)
                    if (player.currentAudioData == music) player.SetVolume(music.volume * _musicVolume);
    }

    /// <summary>The sound button: any sound on turns everything off; all off turns music and effects on.</summary>
    public void ToggleSound()
    {
        bool on = !(_musicOn || _effectsOn);
        SetMusicOn(on);
        SetEffectsOn(on);
        musicToggle?.SetIsOnWithoutNotify(on);
        effectsToggle?.SetIsOnWithoutNotify(on);
    }

    void ShowSoundState()
    {
        if (soundButtonLabel != null) soundButtonLabel.text = _musicOn || _effectsOn ? "SOUND ON" : "SOUND OFF";
    }

    public void SetEffectsVolume(float volume)
    {
        _effectsVolume = Math.Clamp(volume, 0f, 1f);
        Prefs.SetFloat(EffectsVolumeKey, _effectsVolume);
    }
}
