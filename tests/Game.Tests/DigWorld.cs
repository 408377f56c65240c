using System.Numerics;
using QuarryGuard.Builders;
using QuarryGuard.Host;
using QuillonTools.MobileJoystick;
using QuillonTools.TouchInput;

namespace Game.Tests;

/// <summary>
/// The digging area on its own in a headless test host: the channels, a touch handler and a joystick (radius 100
/// pixels), the digging part of the game scene as its builder makes it (machine, camera, pool front with its
/// templates), and plain enemy and coin templates standing in the defense area's place on the pool front. Fields
/// are added per test from pictures or cube by cube.
/// </summary>
sealed class DigWorld : IDisposable
{
    public const float JoystickRadius = 100f;
    /// <summary>Where the finger goes down: the joystick's centre.</summary>
    public static readonly Vector2 FingerStart = new(270f, 400f);

    public GameHost Host { get; }
    public GameSceneContext Ctx { get; private set; } = null!;
    public GameChannels Channels => Ctx.Channels;
    public Player Player => Ctx.Player;
    public Drill Drill => Ctx.Drill;
    public PooledObjectsHandler Pools => Ctx.Pools;
    public SyntheticInput Fingers => Input.Synthetic;

    public DigWorld(int seed = 1, int? storedLevel = null, Action<GameSceneContext>? adjust = null)
    {
        Host = new GameHost(HostOptions.ForTests(seed));
        if (storedLevel is int level) Prefs.SetInt("Level", level);
        Host.Scenes.Register(0, "Scenes/DigTest", scene =>
        {
            Ctx = new GameSceneContext(scene) { Channels = GameChannels.Create(), Data = GameData.Load() };
            var touch = new SceneObject("TouchInputHandler");
            Ctx.TouchHandler = touch.AddComponent<TouchInputHandler>(h =>
            {
                h.Settings = DataAsset.Create<TouchManagerSettings>("TouchManagerSettings");
                h.autoEnabledOnStart = true;
            });
            Ctx.Joystick = new SceneObject("Joystick").AddComponent<MobileJoystick>(j => j.radius = JoystickRadius);
            DiggingScene.Build(Ctx);
            Ctx.Pools.enemy = EnemyTemplate("Enemy");
            Ctx.Pools.boss = EnemyTemplate("Boss");
            Ctx.Pools.tuto = EnemyTemplate("Tuto");
            Ctx.Pools.uiCoin = SceneObject.CreateTemplate("Coin").Transform;
            adjust?.Invoke(Ctx);
        });
        Host.Scenes.Load(0);
        Host.RunFrames(1);
    }

    static Enemy EnemyTemplate(string name)
    {
        var o = SceneObject.CreateTemplate(name);
        var anim = o.AddComponent<Animator>();
        return o.AddComponent<Enemy>(e => e.anim = anim);
    }

    // ---- fields ----

    /// <summary>
    /// A level as a template, copied into the scene the way the level manager does it: its root with the level's
    /// data (the root's own steps stay off: the flow's screens are not part of this world) and the digging area's
    /// parts of the level from its builder.
    /// </summary>
    public LevelBuild LoadLevel(Picture? picture, IEnumerable<float>? percents = null, Vector3? levelCenter = null,
        Vector3? boundMin = null, Vector3? boundMax = null)
    {
        var root = SceneObject.CreateTemplate("Level");
        var file = new LevelFile { picture = picture, upgradePercents = new List<float>(percents ?? Array.Empty<float>()) };
        if (levelCenter is { } c) file.levelCenter = c;
        if (boundMin is { } a) file.boundMin = a;
        if (boundMax is { } b) file.boundMax = b;
        var data = DataAsset.Create<LevelDataSO>("LevelData");
        data.texture = picture;
        data.upgradePercents = new List<float>(file.upgradePercents);
        var level = root.AddComponent<GameLevel>(l => { l.levelData = data; l.Enabled = false; });
        var build = new LevelBuild(root, 0) { File = file, Level = level };
        DiggingScene.AddToLevel(Ctx, build);
        var copy = SceneObject.Instantiate(root);
        return new LevelBuild(copy, 0) { File = file, Level = copy.GetComponent<GameLevel>()! };
    }

    /// <summary>The copied level's field owner.</summary>
    public static ResourcesManager Resources(LevelBuild level) => level.Root.GetComponentInChildren<ResourcesManager>()!;

    /// <summary>A picture whose pixels are all opaque (or all transparent).</summary>
    public static Picture Solid(int width, int height, bool opaque = true)
    {
        var p = new Picture(width, height);
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                p.SetPixel(x, y, opaque ? new Color(0.6f, 0.4f, 0.2f) : new Color(0f, 0f, 0f, 0f));
        return p;
    }

    /// <summary>A field cube of <paramref name="owner"/> at a world position, as the field owner makes one.</summary>
    public Digcube Cube(ResourcesManager owner, Vector3 position)
    {
        var cube = Pools.CreateCube(position, Quaternion.Identity);
        cube.Init(owner, owner.levelMaterial);
        return cube;
    }

    /// <summary>The world point in front of the machine's body where a cube sits under the blade.</summary>
    public Vector3 UnderBlade(float x = 0f) => Player.Transform.TransformPoint(new Vector3(x, 0.5f, 1.8f));

    // ---- fingers ----

    /// <summary>Puts the finger down at the joystick's centre and keeps it there for one frame (the down frame).</summary>
    public void FingerDown()
    {
        Fingers.Touch(0, FingerStart);
        Host.RunFrames(1);
    }

    /// <summary>Holds the finger at an offset from where it went down, in joystick units (1 = full tilt).</summary>
    public void Hold(Vector2 stick, int frames)
    {
        Fingers.Touch(0, FingerStart + stick * JoystickRadius);
        Host.RunFrames(frames);
    }

    public void FingerUp()
    {
        Fingers.Release(0);
        Host.RunFrames(1);
    }

    public List<Digcube> CubesInPlay() => Host.FindAll<Digcube>();

    public void Dispose() => Host.Dispose();
}
