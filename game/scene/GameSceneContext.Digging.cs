using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>The digging area's objects, made by <see cref="DiggingScene.Build"/>.</summary>
public sealed partial class GameSceneContext
{
    /// <summary>The pool front; the defense area adds the enemy and coin templates and the enemy materials to it.</summary>
    public PooledObjectsHandler Pools { get; internal set; } = null!;
    /// <summary>The dirt cube template of the pools.</summary>
    public Digcube CubeTemplate { get; internal set; } = null!;
    /// <summary>The bonus pick-up template of the pools.</summary>
    public Bonus BonusTemplate { get; internal set; } = null!;
    /// <summary>The looks of the dirt cubes.</summary>
    public MaterialHandlerSo CubeMaterials { get; internal set; } = null!;
    /// <summary>The digging machine.</summary>
    public Player Player { get; internal set; } = null!;
    public Drill Drill { get; internal set; } = null!;
    public ShovelBuilder Shovel { get; internal set; } = null!;
    /// <summary>The follow camera (tagged "MainCamera") and its controller.</summary>
    public Camera Camera { get; internal set; } = null!;
    public DigCamera DigCamera { get; internal set; } = null!;
    /// <summary>The brain on the real camera that shows the follow camera.</summary>
    public VirtualCameraBrain CameraBrain { get; internal set; } = null!;
    /// <summary>The camera manager on the real camera (it plays the game's camera shakes).</summary>
    public QuillonTools.CameraManager.CameraManager CameraManager { get; internal set; } = null!;
    public HoldAndReleaseController HoldAndRelease { get; internal set; } = null!;
    /// <summary>The grassy ground everything stands on (layer "Ground", top at y = 0).</summary>
    public SceneObject Ground { get; internal set; } = null!;
}
