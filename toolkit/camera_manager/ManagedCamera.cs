using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuillonTools.CameraManager;

/// <summary>
/// A virtual camera the <see cref="CameraManager"/> can switch to: it registers itself by its object's name,
/// switches its object on and off as it becomes current or not, and offers the manager's transitions with itself
/// as the target. Every managed camera starts at priority -1; the current one gets 1.
/// </summary>
public class ManagedCamera : Component
{
    /// <summary>The camera's own transition (the manager's default is used without one).</summary>
    public Transition? defaultTransition;
    /// <summary>The camera is considered active.</summary>
    public bool activate = true;
    /// <summary>Its object stays enabled when the camera is not current.</summary>
    public bool stayActivate;
    /// <summary>Switch to this camera as soon as it is created.</summary>
    public bool setCurrentAtAwake;
    /// <summary>The virtual camera on the same object whose priority is driven.</summary>
    public VirtualCameraBase? virtualCameraBase;

    public VirtualCameraBase? VirtualCameraBase => virtualCameraBase;

    public ManagedCamera() => activate = true;

    protected sealed override void OnCreate()
    {
        if (virtualCameraBase == null) EditorSetUp();
        Awake();
    }

    /// <summary>Registration, first activation state, priority -1, and the switch for <see cref="setCurrentAtAwake"/>.</summary>
    protected virtual void Awake()
    {
        CameraManager.Instance!.AddManagedCamera(this);
        if (stayActivate) Activate(true);
        else Deactivate();
        if (virtualCameraBase != null) virtualCameraBase.priority = -1;
        if (setCurrentAtAwake) Transition();
    }

    protected override void OnDestroyed()
    {
        var manager = CameraManager.Existing;
        if (manager != null) manager.RemoveManagedCamera(this);
    }

    /// <summary>Called when the camera is activated, before its object is enabled.</summary>
    protected virtual void OnActivate() { }

    /// <summary>Called when the camera is deactivated, before its object is disabled.</summary>
    protected virtual void OnDeactivate() { }

    /// <summary>The set-up a scene editor does: the virtual camera on the same object.</summary>
    public virtual void EditorSetUp() => virtualCameraBase = GetComponent<VirtualCameraBase>();

    public void Activate(bool _awake = false)
    {
        if (!activate || _awake)
        {
            OnActivate();
            SceneObject.SetActive(true);
        }
        activate = true;
    }

    public void Deactivate()
    {
        if (activate)
        {
            OnDeactivate();
            if (!stayActivate) SceneObject.SetActive(false);
        }
        activate = false;
    }

    // ---- transitions with this camera as the target ----

    /// <summary>With its own transition, else the manager's default.</summary>
    public void Transition(Action? _callback = null)
    {
        var manager = CameraManager.Instance!;
        manager.Transition(this, defaultTransition ?? manager.DefaultTransition, _callback);
    }

    public void Transition(Transition _transition, Action? _callback = null) => CameraManager.Instance!.Transition(this, _transition, _callback);
    public void Transition(float _duration, Action? _callback = null) => CameraManager.Instance!.Transition(this, _duration, _callback);
    public void Transition(float _duration, BlendStyle _style, Action? _callback = null) => CameraManager.Instance!.Transition(this, _duration, _style, _callback);
    public void Transition(float _duration, AnimationCurve _curve, Action? _callback = null) => CameraManager.Instance!.Transition(this, _duration, _curve, _callback);

    public void TransitionBySpeed(float _speed, Action? _callback = null) => CameraManager.Instance!.TransitionBySpeed(this, _speed, _callback);
    public void TransitionBySpeed(float _speed, float _maxDuration, Action? _callback = null) => CameraManager.Instance!.TransitionBySpeed(this, _speed, _maxDuration, _callback);
    public void TransitionBySpeed(float _speed, BlendStyle _style, Action? _callback = null) => CameraManager.Instance!.TransitionBySpeed(this, _speed, _style, _callback);
    public void TransitionBySpeed(float _speed, AnimationCurve _curve, Action? _callback = null) => CameraManager.Instance!.TransitionBySpeed(this, _speed, _curve, _callback);
    public void TransitionBySpeed(float _speed, float _maxDuration, BlendStyle _style, Action? _callback = null) => CameraManager.Instance!.TransitionBySpeed(this, _speed, _maxDuration, _style, _callback);
    public void TransitionBySpeed(float _speed, float _maxDuration, AnimationCurve _curve, Action? _callback = null) => CameraManager.Instance!.TransitionBySpeed(this, _speed, _maxDuration, _curve, _callback);
}

/// <summary>A managed plain virtual camera (fixed, follow or look-at).</summary>
public class ManagedVirtualCamera : ManagedCamera
{
    /// <summary>The virtual camera, as its kind.</summary>
    public VirtualCamera? VirtualCamera => virtualCameraBase as VirtualCamera;
    public ManagedVirtualCamera() => activate = true;
}

/// <summary>A managed orbiting free-look camera.</summary>
public class ManagedFreeLook : ManagedCamera
{
    /// <summary>The virtual camera, as its kind.</summary>
    public FreeLookCamera? FreeLook => virtualCameraBase as FreeLookCamera;
    public ManagedFreeLook() => activate = true;
}

/// <summary>A managed camera group that picks the clearest shot.</summary>
public class ManagedClearShot : ManagedCamera
{
    /// <summary>The virtual camera, as its kind.</summary>
    public ClearShotCamera? ClearShot => virtualCameraBase as ClearShotCamera;
    public ManagedClearShot() => activate = true;
}

/// <summary>A managed weighted mix of child cameras.</summary>
public class ManagedMixingCamera : ManagedCamera
{
    /// <summary>The virtual camera, as its kind.</summary>
    public MixingCamera? MixingCamera => virtualCameraBase as MixingCamera;
    public ManagedMixingCamera() => activate = true;
}

/// <summary>A managed camera group driven by animation states.</summary>
public class ManagedStateDrivenCamera : ManagedCamera
{
    /// <summary>The virtual camera, as its kind.</summary>
    public StateDrivenCamera? StateDrivenCamera => virtualCameraBase as StateDrivenCamera;
    public ManagedStateDrivenCamera() => activate = true;
}

/// <summary>A managed camera group that plays a list of blends.</summary>
public class ManagedBlendListCamera : ManagedCamera
{
    /// <summary>The virtual camera, as its kind.</summary>
    public BlendListCamera? BlendListCamera => virtualCameraBase as BlendListCamera;
    public ManagedBlendListCamera() => activate = true;
}
