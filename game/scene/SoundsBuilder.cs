using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.AudioManager;

namespace QuarryGuard.Builders;

/// <summary>
/// Builds the game's audio: the audio manager with an effects channel and a music channel, the game's sounds
/// (data assets "audio/game/&lt;name&gt;") and their handlers on the channels; and the sound settings on the start screen.
/// </summary>
public static class SoundsBuilder
{
    public const string Folder = "audio/game/";
    /// <summary>Effects that may overlap: a busy moment (a shot, a hit, coins, the drill) uses this many at once.</summary>
    public const int EffectPlayers = 10;

    static readonly string[] EffectNames =
    {
        "DrillBite", "CubeLoose", "Crusher", "Shot", "EnemyHit", "EnemyDeath", "Coin", "Upgrade", "Win", "Fail", "Tap",
    };

    public static GameSounds Build(GameSceneContext ctx)
    {
        var effects = new AudioData[EffectNames.Length];
        for (int i = 0; i < effects.Length; i++) effects[i] = Assets.Load<AudioData>(Folder + EffectNames[i]);
        var music = Assets.Load<AudioData>(Folder + "CalmMusic");

        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>(m =>
        {
            m.globalVolume = 1f;
            m.channelsData = new List<ChannelData>
            {
                new() { name = "SFX", maxAudioSources = EffectPlayers, canOverride = true, audioDataList = effects.ToList() },
                new() { name = "Music", maxAudioSources = 1, canOverride = false, audioDataList = { music } },
            };
        });
        var sounds = manager.SceneObject.AddComponent<GameSounds>(s =>
        {
            s.manager = manager;
            s.effects = effects;
            s.music = music;
        });
        var channels = ctx.Channels;
        GameSceneContext.Listen(sounds.SceneObject, channels.onShoot, sounds, nameof(GameSounds.OnShoot));
        GameSceneContext.Listen(sounds.SceneObject, channels.onComboIncreased, sounds, nameof(GameSounds.OnCubeCrushed));
        GameSceneContext.Listen(sounds.SceneObject, channels.onDeath, sounds, nameof(GameSounds.OnEnemyDeath));
        return sounds;
    }

    /// <summary>
    /// The sound button of play, at the top right under the money: all sound on or off. It lies in the money
    /// counter's screen (<paramref name="content"/>, its safe area), so a phone's top inset moves it with the counter
    /// and the other screens (win, fail, the panels) are drawn over it.
    /// </summary>
    public static void AddSoundButton(SceneObject content, GameSounds sounds)
    {
        var button = InterfaceBuilder.NewButton(content, "SoundButton", "SOUND ON", new Color(0f, 0f, 0f, 0.4f), 40f, 36f);
        button.Rect().Place(Anchor.TopRight, new Vector2(-36f, -200f), new Vector2(250f, 80f), pivot: Anchor.TopRight);
        button.onClick.Bind(sounds, nameof(GameSounds.ToggleSound));
        sounds.soundButtonLabel = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>();
    }

    /// <summary>The sound settings of the start screen: music and effects on or off, and their volumes.</summary>
    public static void AddSettings(SceneObject content, GameSounds sounds)
    {
        var panel = InterfaceBuilder.NewPanel(content, "SoundSettings", new Color(0f, 0f, 0f, 0.35f), 40f);
        // above the start screen's bottom buttons (reset, coins, close)
        panel.Rect().Place(Anchor.BottomCenter, new Vector2(0f, 690f), new Vector2(760f, 380f));
        var root = panel.SceneObject;

        var music = InterfaceBuilder.NewToggle(root, "MusicToggle", "MUSIC", sounds.MusicOn, 52f);
        Row(music.SceneObject, 135f);
        music.onValueChanged.AddListener(sounds.SetMusicOn);
        var musicVolume = InterfaceBuilder.NewSlider(root, "MusicVolume", 0f, 1f, sounds.MusicVolume);
        Row(musicVolume.SceneObject, 55f);
        musicVolume.onValueChanged.AddListener(sounds.SetMusicVolume);

        var effects = InterfaceBuilder.NewToggle(root, "EffectsToggle", "SOUND EFFECTS", sounds.EffectsOn, 52f);
        Row(effects.SceneObject, -55f);
        effects.onValueChanged.AddListener(sounds.SetEffectsOn);
        var effectsVolume = InterfaceBuilder.NewSlider(root, "EffectsVolume", 0f, 1f, sounds.EffectsVolume);
        Row(effectsVolume.SceneObject, -135f);
        effectsVolume.onValueChanged.AddListener(sounds.SetEffectsVolume);

        sounds.musicToggle = music;
        sounds.effectsToggle = effects;
        sounds.musicSlider = musicVolume;
        sounds.effectsSlider = effectsVolume;
        foreach (var label in root.GetComponentsInChildren<Label>(true))
            if (label.SceneObject.Name == "Label") label.color = Color.White;
    }

    static void Row(SceneObject o, float y) =>
        o.Rect().Place(Anchor.Center, new Vector2(0f, y), new Vector2(620f, 80f));
}
