namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The brain on the real camera: each frame after the virtual cameras have updated (after the late steps) it
/// shows the live virtual camera, the enabled top-level one of highest priority (the most recently enabled one
/// among equals), on its object's transform and its camera's field of view. When the live camera changes it
/// blends to the new one with <see cref="defaultBlend"/>; the first camera, and a camera whose previous state was
/// declared invalid, show at once. The blend in progress is readable and changeable through
/// <see cref="ActiveBlend"/>. <see cref="CameraUpdated"/> is raised once the camera has moved.
/// </summary>
[TakenBy<RenderSystem>]
public sealed class VirtualCameraBrain : Component
{
    readonly CameraBlender _blender = new();

    /// <summary>The blend used when the live camera changes.</summary>
    public BlendDefinition defaultBlend = new(BlendStyle.EaseInOut, 2f);
    /// <summary>Blend in real time (on while the game is paused) instead of game time.</summary>
    public bool ignoreTimeScale;

    /// <summary>Raised after the brain has placed the camera for the frame (the last of the frame's camera work).</summary>
    public event Action<VirtualCameraBrain>? CameraUpdated;

    /// <summary>The camera on the same object.</summary>
    public Camera? OutputCamera { get; private set; }

    /// <summary>The live virtual camera (the one blended to while a blend runs).</summary>
    public VirtualCameraBase? ActiveVirtualCamera => _blender.Live;

    /// <summary>The blend in progress, or null.</summary>
    public CameraBlend? ActiveBlend => _blender.ActiveBlend;

    public bool IsBlending => _blender.ActiveBlend != null;

    /// <summary>Ends any blend in progress: the live camera shows as it is from this frame on.</summary>
    public void Cut()
    {
        _blender.Cut();
        if (_blender.Live != null) Apply(_blender.Live.ViewState);
    }

    protected internal override void OnCreate() => OutputCamera = GetComponent<Camera>();

    protected internal override void OnEnable() => _blender.Reset();

    /// <summary>Places the camera now (the host also does it every frame, after the virtual cameras' update).</summary>
    public void ManualUpdate()
    {
        var live = RenderSystem.Of(GameHost.Current).PickLive();
        _blender.Update(live, defaultBlend, ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
        if (live != null) Apply(_blender.Output);
        CameraUpdated?.Invoke(this);
    }

    internal bool Shows(VirtualCameraBase cam)
    {
        var blend = _blender.ActiveBlend;
        return ReferenceEquals(_blender.Live, cam) || (blend != null && ReferenceEquals(blend.CameraA, cam));
    }

    void Apply(in CameraState state)
    {
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        OutputCamera ??= GetComponent<Camera>();
        if (OutputCamera != null) OutputCamera.fieldOfView = state.FieldOfView;
    }
}
