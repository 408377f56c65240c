using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A virtual camera: a view the real camera can take (position, rotation, field of view), worked out each frame
/// after the late steps. The brain on the real camera shows the enabled virtual camera of highest
/// <see cref="priority"/> (the most recently enabled one among equals) and blends when that changes. A virtual
/// camera that is a direct child of a camera group belongs to the group, not to the brain.
/// </summary>
[TakenBy<RenderSystem>]
public abstract class VirtualCameraBase : Component
{
    static int _enableCounter;

    /// <summary>Higher wins.</summary>
    public int priority = 10;
    /// <summary>What the camera's body follows (null: it stays where it is).</summary>
    public Transform? follow;
    /// <summary>What the camera aims at (null: it keeps its own rotation).</summary>
    public Transform? lookAt;
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Work in real time (on while the game is paused) instead of game time.</summary>
    public bool useUnscaledTime;

    bool _previousStateValid;
    bool _cutRequested;

    /// <summary>The view worked out at the last update.</summary>
    public CameraState ViewState { get; protected set; }

    /// <summary>When the camera was last enabled (orders cameras of equal priority).</summary>
    internal int EnableStamp { get; private set; }

    /// <summary>Set by the last update when the previous state was declared invalid: the brain does not blend into it.</summary>
    internal bool CutPending { get; set; }

    /// <summary>
    /// False makes the next update jump straight to its goal (no damping from the last frame) and ends any blend
    /// into this camera: the way to cut. Enabling a camera also invalidates its previous state (but lets a blend run).
    /// </summary>
    public bool PreviousStateIsValid
    {
        get => _previousStateValid;
        set
        {
            _previousStateValid = value;
            if (!value) _cutRequested = true;
        }
    }

    /// <summary>The group this camera belongs to (its parent object's camera group), if any.</summary>
    public CameraGroup? ParentCamera => Transform.Parent?.SceneObject.GetComponent<CameraGroup>();

    /// <summary>Shown by a brain now (live, or blended to or from).</summary>
    public bool IsLive => RenderSystem.Of(GameHost.Current).IsLive(this);

    protected internal override void OnEnable()
    {
        EnableStamp = ++_enableCounter;
        _previousStateValid = false;
        ViewState = new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
    }

    /// <summary>Works out the view now (the host does it every frame after the late steps).</summary>
    public void UpdateCameraState() => UpdateCameraState(useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    internal void UpdateCameraState(float dt)
    {
        CutPending = _cutRequested;
        _cutRequested = false;
        ViewState = ComputeState(dt, _previousStateValid);
        _previousStateValid = true;
    }

    /// <summary>The view for this frame; <paramref name="previousStateValid"/> false asks for no damping.</summary>
    protected abstract CameraState ComputeState(float dt, bool previousStateValid);

    /// <summary>Rotation that looks from <paramref name="from"/> at the look-at target (or the current one without a target).</summary>
    protected Quaternion Aim(Vector3 from, Quaternion current, Vector3 lookAtOffset)
    {
        if (!lookAt.IsAlive()) return current;
        var dir = lookAt!.Position + lookAtOffset - from;
        return dir.LengthSquared() < 1e-10f ? current : Rotations.LookRotation(dir);
    }
}
