using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.LevelManager.Example;
using QuillonTools.MobileJoystick;
using QuillonTools.Sextant;
using QuillonTools.TouchInput;
using LevelManagerComponent = QuillonTools.LevelManager.LevelManager;

namespace QuarryGuard.Builders;

/// <summary>
/// Builds the game scene: the channels, the level manager, the game manager, the screens with their menu manager,
/// the touch handler and the joystick with its picture; then the digging and defense areas, the defense screens'
/// contents, and finally the level templates, which the level manager's sequence plays.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Screen pixels of finger travel that give the joystick a full direction.</summary>
    public const float JoystickRadius = 60f;
    /// <summary>Spare tweens of each kind made with the scene.</summary>
    public const int TweensReserved = 256;
    /// <summary>Routines running at once (cubes pulled into the crusher, shots in flight) the scene makes room for.</summary>
    public const int RoutinesReserved = 256;
    /// <summary>Trails (the shots' streaks) made ready with the scene.</summary>
    public const int TrailsReserved = 32;

    public static GameSceneContext Build(Scene scene)
    {
        var data = GameData.Load();
        var ctx = new GameSceneContext(scene) { Channels = GameChannels.Create(), Data = data, LevelFiles = data.LevelFiles };

        BuildManagers(ctx);
        ctx.Sounds = SoundsBuilder.Build(ctx);
        ScreensBuilder.Build(ctx);
        BuildTouch(ctx);

        DiggingScene.Build(ctx);
        DefenseScene.Build(ctx);
        DefenseScene.BuildScreens(ctx);
        EffectsBuilder.Build(ctx);
        HandBuilder.Build(ctx);

        ctx.LevelManager.m_levelSequence = LevelTemplates.Build(ctx, data.LevelList.resetIndex);
        BuildAdvertisement(ctx);
        BuildRemoteConfig(ctx);
        BuildInspector();
        // the tweens of play (cubes flying to the clip, splats, popups, flashes) and the trails of the shots come
        // from spares made here
        Tweens.Reserve(TweensReserved);
        QuarryGuard.Host.Rendering.TrailRenderer.Reserve(TrailsReserved);
        GameHost.Current.Routines.Reserve(RoutinesReserved);
        return ctx;
    }

    /// <summary>
    /// The testers' inspector, placed in development builds only (the build settings' kind), once: it is kept
    /// across scene loads.
    /// </summary>
    static void BuildInspector()
    {
        if (BuildSetting.Instance is not { BuildType: BuildTypes.Development }) return;
        if (GameHost.Current.FindFirst<SextantGUI>(includeInactive: true) != null) return;
        SextantBuilder.Build();
    }

    /// <summary>
    /// The advertisement controller (kept across scene loads, once), initialised when the scene first runs. The
    /// banner is requested from 5 s on when an ad network runs; without one the controller requests no banner, so the
    /// screens keep their whole height rather than making room for a banner that never comes. Beside it the game's ad
    /// breaks: the time and sound held while an ad is up, the interstitial between levels, auto ads.
    /// </summary>
    static void BuildAdvertisement(GameSceneContext ctx)
    {
        if (GameHost.Current.FindFirst<QuillonTools.BrumeManager.Advertisement>(includeInactive: true) == null)
        {
            bool network = Quillon.Internal.QuillonInternal.Advertisement.Adaptor != null;
            QuillonTools.BrumeManager.AdvertisementObjects.Build(a => a.showBannerAtStart = network, initializeOnStart: true);
        }
        var breaks = new SceneObject("AdBreaks");
        var adBreaks = breaks.AddComponent<AdBreaks>(b => b.sounds = ctx.Sounds);
        GameSceneContext.Listen<OnGameStartListener, object?>(breaks, ctx.Channels.onGameStart, adBreaks, nameof(AdBreaks.OnLevelStart));
    }

    /// <summary>
    /// Remote configuration: the settings' keeper (kept across scene loads, once), which takes the remote values in
    /// when it first runs, and the game's hook, which waits for them at each level start.
    /// </summary>
    static void BuildRemoteConfig(GameSceneContext ctx)
    {
        if (GameHost.Current.FindFirst<QuillonTools.EasyRemoteConfigs.EasyRemoteConfig>(includeInactive: true) == null)
            new SceneObject("EasyRemoteConfig").AddComponent<QuillonTools.EasyRemoteConfigs.EasyRemoteConfig>(r => r.initializeAtStart = true);
        var hook = new SceneObject("RemoteConfigManager");
        var manager = hook.AddComponent<RemoteConfigManager>();
        GameSceneContext.Listen<OnGameStartListener, object?>(hook, ctx.Channels.onGameStart, manager, nameof(RemoteConfigManager.OnLevelStart));
    }

    static void BuildManagers(GameSceneContext ctx)
    {
        var channels = ctx.Channels;
        var levels = new SceneObject("LevelManager");
        ctx.LevelManager = levels.AddComponent<LevelManagerComponent>();

        var game = new SceneObject("GameManager");
        ctx.GameManager = game.AddComponent<GameManager>(g =>
        {
            g.m_levelManager = ctx.LevelManager;
            g.onGameStart = channels.onGameStart;
            g.onGameOver = channels.onGameOver;
            g.onLevelComplete = channels.onLevelComplete;
            g.onClickStart = channels.onClickStart;
            g.onRevive = channels.onRevive;
        });
        // the turret's fall loses the level
        GameSceneContext.Listen(game, channels.onCannonDestroyed, ctx.GameManager, nameof(GameManager.LevelFinished), false);
    }

    static void BuildTouch(GameSceneContext ctx)
    {
        var touch = new SceneObject("TouchInputHandler");
        var settings = Assets.Load<TouchManagerSettings>("TouchManagerSettings");
        ctx.TouchHandler = touch.AddComponent<TouchInputHandler>(h =>
        {
            h.Settings = settings;
            h.autoEnabledOnStart = true;
        });

        var joystick = new SceneObject("Joystick");
        ctx.Joystick = joystick.AddComponent<MobileJoystick>(j => j.radius = JoystickRadius);

        // the joystick's picture: a ring where the finger went down and a knob showing the direction
        var canvas = InterfaceBuilder.NewCanvas("JoystickCanvas", ScreensBuilder.CanvasOrder - 5, new Vector2(946f, 2048f), 0.75f);
        var ring = InterfaceBuilder.NewImage(canvas.SceneObject, "Ring", Sprite.Circle(256, new Color(1f, 1f, 1f, 0.55f), 18f, "joystick ring"));
        ring.raycastTarget = false;
        ring.Rect().Place(Anchor.BottomLeft, Vector2.Zero, new Vector2(230f, 230f));
        var knob = InterfaceBuilder.NewImage(ring.SceneObject, "Knob", Sprite.Circle(128, new Color(1f, 1f, 1f, 0.85f), 0f, "joystick knob"));
        knob.raycastTarget = false;
        knob.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(100f, 100f));
        canvas.SceneObject.AddComponent<VirtualJostick>(v =>
        {
            v.self = ring.Rect();
            v.center = knob.Rect();
        });
    }
}
