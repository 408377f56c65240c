using Menus;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;
using QuillonTools.Menus;
using QuillonTools.MobileJoystick;
using QuillonTools.TouchInput;
using LevelManagerComponent = QuillonTools.LevelManager.LevelManager;

namespace QuarryGuard.Builders;

/// <summary>
/// What the game scene's builders hand each other while the scene is assembled: the scene itself and the objects
/// one builder makes and another wires (channels, managers, the machine, the turret, screens). Each area of the game
/// adds its own fields in its own part of this class.
/// </summary>
public sealed partial class GameSceneContext
{
    public GameSceneContext(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    // ---- the flow's objects, made first ----

    /// <summary>The data assets the scene is built from, loaded and checked before the builders run.</summary>
    public GameData Data { get; internal set; } = null!;
    /// <summary>The game's event channels, one asset each.</summary>
    public GameChannels Channels { get; internal set; } = null!;
    /// <summary>The level files in play order (those that loaded).</summary>
    public List<LevelFile> LevelFiles { get; internal set; } = new();
    public GameManager GameManager { get; internal set; } = null!;
    /// <summary>The game's sounds and their settings.</summary>
    public GameSounds Sounds { get; internal set; } = null!;
    /// <summary>The desktop's pause: focus, Escape and the pause panel.</summary>
    public GamePause GamePause { get; internal set; } = null!;
    /// <summary>The first level's lesson on the crusher (beside the list of screens, as the pause panel).</summary>
    public CrusherHint CrusherHint { get; internal set; } = null!;
    public LevelManagerComponent LevelManager { get; internal set; } = null!;
    public TouchInputHandler TouchHandler { get; internal set; } = null!;
    public MobileJoystick Joystick { get; internal set; } = null!;
    public MenuManager MenuManager { get; internal set; } = null!;
    /// <summary>The game's nine screens.</summary>
    public MenuList Menus { get; internal set; } = null!;
    /// <summary>Shows the debug screens (start and reset) in development builds.</summary>
    public global::Menus.DebugScreens DebugScreens { get; internal set; } = null!;
    /// <summary>The screen overlay canvas the screens are drawn on (946 × 2048 reference, match 0.75).</summary>
    public Canvas ScreensCanvas { get; internal set; } = null!;
    /// <summary>The top bar's pills (the enemy gauge and the coin counter), which the turrets' read-outs keep below.</summary>
    public List<RectTransform> TopBar { get; } = new();
    /// <summary>The upgrade screen's area for the economy's panels of upgrade rows (above its play button).</summary>
    public SceneObject UpgradePanels { get; internal set; } = null!;
    /// <summary>The start screen's content (its safe area), where the economy adds its coin grant.</summary>
    public SceneObject StartContent { get; internal set; } = null!;
    /// <summary>The level templates, in play order, once they are built.</summary>
    public List<LevelBuild> Levels { get; } = new();

    // ---- channel wiring: a listener component on an object, its Response bound to a handler ----

    /// <summary>Adds a listener of <paramref name="channel"/> to <paramref name="on"/> that calls <paramref name="method"/> of <paramref name="target"/> (with <paramref name="argument"/>, if given).</summary>
    public static VoidEventListener Listen(SceneObject on, VoidEventSO channel, Component target, string method, object? argument = null) =>
        Listen<VoidEventListener, object?>(on, channel, target, method, argument);

    public static IntEventListener Listen(SceneObject on, IntEventSO channel, Component target, string method) =>
        Listen<IntEventListener, int>(on, channel, target, method, null);

    public static FloatEventListener Listen(SceneObject on, FloatEventSO channel, Component target, string method) =>
        Listen<FloatEventListener, float>(on, channel, target, method, null);

    public static Vec3EventListener Listen(SceneObject on, Vec3EventSO channel, Component target, string method) =>
        Listen<Vec3EventListener, System.Numerics.Vector3>(on, channel, target, method, null);

    /// <summary>A listener of a given listener class (<see cref="OnGameStartListener"/>, <see cref="OnLevelCompleteListener"/>...).</summary>
    public static TListener Listen<TListener, T>(SceneObject on, BaseEvent<T> channel, Component target, string method, object? argument = null)
        where TListener : BaseEventListener<T>, new()
    {
        ArgumentNullException.ThrowIfNull(channel);
        return on.AddComponent<TListener>(l =>
        {
            l.Event = channel;
            l.Response.Bind(target, method, argument);
        });
    }
}

/// <summary>
/// One level template under construction: its root object and the level file it is built from. Builders of each area
/// add their parts of the level (field, spawners, turret lane) to it.
/// </summary>
public sealed partial class LevelBuild
{
    public LevelBuild(SceneObject root, int index) { Root = root; Index = index; }

    public SceneObject Root { get; }
    public int Index { get; }

    /// <summary>The level file the template is built from.</summary>
    public LevelFile File { get; internal set; } = null!;
    /// <summary>The template's root component.</summary>
    public GameLevel Level { get; internal set; } = null!;
    /// <summary>Where the machine starts in this level.</summary>
    public Transform SpawnPoint { get; internal set; } = null!;
    /// <summary>The level's arrival marker (its confetti plays on a win).</summary>
    public Arrival Arrival { get; internal set; } = null!;
}
