/*
 * Sets up a playable demo in one pass through Build. The audio manager comes first, because the
 * volume slider later takes its starting value from it. An AudioExample component is then put on
 * the canvas object, and the controls made after it call its methods: buttons through a method
 * name, toggles and the slider through listeners. The private helpers only create, place and tint
 * controls, so nothing runs here once Build returns.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.AudioManager;

/// <summary>
/// Builds the audio example scene: an audio manager with an effects channel (Laser, PowerUp) and a music channel
/// (Music_1, Music_2), and a screen of buttons, two mute toggles and a volume slider that drive it. The sounds are
/// the data assets "audio/example/&lt;name&gt;" (each names its clip).
/// </summary>
public static class AudioExampleScene
{
    static readonly Color Backdrop = Color.FromHex("20303F");
    static readonly Color MusicColour = Color.FromHex("3F7CAC");
    static readonly Color EffectColour = Color.FromHex("D1495B");
    static readonly Color ControlColour = Color.FromHex("5B8C5A");

    /// <summary>
    /// Joined directly to the asset name, so the trailing slash is needed: "Laser" becomes
    /// "audio/example/Laser".
    /// </summary>
    public const string Folder = "audio/example/";

    public static void Build(Scene scene)
    {
        AudioData Load(string name) => Assets.Load<AudioData>(Folder + name);
        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>(m =>
        {
            m.globalVolume = 1f;
            m.channelsData = new List<ChannelData>
            {
                new() { name = "SFX", maxAudioSources = 4, canOverride = true, audioDataList = { Load("Laser"), Load("PowerUp") } },
                new() { name = "Music", maxAudioSources = 1, canOverride = false, audioDataList = { Load("Music_1"), Load("Music_2") } },
            };
        });

        var canvas = InterfaceBuilder.NewCanvas("Audio Example Canvas", 0, new Vector2(540f, 960f), 0.5f);
        var root = canvas.SceneObject;
        var bg = InterfaceBuilder.NewPanel(root, "Background", Backdrop);
        bg.Rect().StretchToParent();
        // The backdrop covers the whole canvas; leaving it out of raycasts keeps it from catching
        // presses meant for the controls.
        bg.raycastTarget = false;

        var example = root.AddComponent<AudioExample>();
        var title = InterfaceBuilder.NewLabel(root, "Title", "<b>Audio example</b>", 40f, Color.White);
        Place(title.SceneObject, 0f, 420f, 500f, 60f);
        example.status = InterfaceBuilder.NewLabel(root, "Status", "Press a track", 26f, Color.FromHex("A9C2DA"));
        Place(example.status.SceneObject, 0f, 370f, 500f, 40f);

        // Two columns at x -120 and 120 with 200 wide buttons leave a gap of 40; rows 110 apart
        // with 80 high buttons leave 30.
        Button(root, example, "Music 1", nameof(AudioExample.PlayMusic1), MusicColour, -120f, 280f);
        Button(root, example, "Music 2", nameof(AudioExample.PlayMusic2), MusicColour, 120f, 280f);
        Button(root, example, "Pause", nameof(AudioExample.PauseMusic), ControlColour, -120f, 170f);
        Button(root, example, "Resume", nameof(AudioExample.ResumeMusic), ControlColour, 120f, 170f);
        Button(root, example, "Laser", nameof(AudioExample.PlayLaser), EffectColour, -120f, 60f);
        Button(root, example, "Power up", nameof(AudioExample.PlayPowerUp), EffectColour, 120f, 60f);

        var muteMusic = InterfaceBuilder.NewToggle(root, "Mute Music", "Mute music", false, 28f);
        Place(muteMusic.SceneObject, 0f, -60f, 300f, 50f);
        // Attached after the toggle has its starting value, so only later changes reach the
        // example.
        muteMusic.onValueChanged.AddListener(example.MuteMusic);
        RecolourCaption(muteMusic.SceneObject);
        var muteSfx = InterfaceBuilder.NewToggle(root, "Mute Effects", "Mute effects", false, 28f);
        Place(muteSfx.SceneObject, 0f, -130f, 300f, 50f);
        muteSfx.onValueChanged.AddListener(example.MuteSFX);
        RecolourCaption(muteSfx.SceneObject);

        var volumeLabel = InterfaceBuilder.NewLabel(root, "Volume Label", "Volume", 28f, Color.White);
        Place(volumeLabel.SceneObject, 0f, -210f, 400f, 40f);
        // Starts at the manager's own volume, 1, so the handle agrees with it before the first
        // drag.
        var volume = InterfaceBuilder.NewSlider(root, "Volume", 0f, 1f, manager.globalVolume);
        Place(volume.SceneObject, 0f, -260f, 400f, 40f);
        volume.onValueChanged.AddListener(example.ChangeVolume);
    }

    /// <summary>
    /// Makes a 200 by 80 button whose click is bound by method name; callers pass nameof, so a
    /// renamed handler fails at compile time.
    /// </summary>
    static void Button(SceneObject root, AudioExample example, string caption, string method, Color colour, float x, float y)
    {
        var button = InterfaceBuilder.NewButton(root, caption + " Button", caption, colour, 18f, 28f);
        Place(button.SceneObject, x, y, 200f, 80f);
        button.onClick.Bind(example, method);
    }

    /// <summary>
    /// Finds the caption by the child name "Label"; without that child or its Label component the
    /// toggle keeps its colour.
    /// </summary>
    static void RecolourCaption(SceneObject toggle)
    {
        var label = toggle.Transform.Find("Label")?.SceneObject.GetComponent<Label>();
        if (label != null) label.color = Color.White;
    }

    /// <summary>
    /// Offsets are from the canvas centre with y upwards: the title is at 420, the slider at -260.
    /// </summary>
    static void Place(SceneObject o, float x, float y, float w, float h) =>
        o.Rect().Place(Anchor.Center, new Vector2(x, y), new Vector2(w, h));
}
