using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.Core.DesignPatterns;

namespace QuillonTools.CameraManager;

/// <summary>
/// The camera manager, on the real camera beside its virtual-camera brain: the registry of managed cameras (by
/// name and by index), the switches between them with timed blends, and the camera shakes. Each frame, once the
/// brain has placed the camera (the last camera work of the frame), it multiplies the playing shakes into the
/// camera's view matrix: newest to oldest, then the z flip and the camera's world-to-local matrix, so the shakes
/// move the camera in its own frame. With no shake playing the camera's own view is used.
/// </summary>
public class CameraManager : Singleton<CameraManager>
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public Camera? camera;
    public VirtualCameraBrain? virtualCameraBrain;
    /// <summary>Used when a camera has no transition of its own.</summary>
    public Transition? defaultTransition;
    [NotCopied] public Transition? currentTransition;
    [NotCopied] public ManagedCamera? currentManagedCamera;
    [NotCopied] public List<ManagedCamera> managedCameras = new();

    // the playing shakes, shared by every manager of the run, in play order
    static readonly PerRun<List<Shake>> _shakes = new();

    VirtualCameraBrain? _subscribed;
    readonly Action<VirtualCameraBrain> _onCameraUpdated;

    /// <summary>Shakes playing at once the manager has room for when it is made.</summary>
    public const int ShakesReserved = 8;

    public CameraManager() => _onCameraUpdated = _ => ViewStep();

    /// <summary>The playing shakes, oldest first.</summary>
    public static List<Shake> shakes => _shakes.Value ??= new List<Shake>();

    public Camera? Camera => camera;
    public VirtualCameraBrain? VirtualCameraBrain => virtualCameraBrain;
    public Transition? DefaultTransition => defaultTransition;
    public Transition? CurrentTransition => currentTransition;
    public ManagedCamera? CurrentManagedCamera => currentManagedCamera;
    public List<ManagedCamera> ManagedCamera => managedCameras;

    /// <summary>The registered manager, without creating one.</summary>
    internal static CameraManager? Existing => GameHost.IsRunning ? GameHost.Current.FindFirst<CameraManager>() : null;

    /// <summary>The set-up a scene editor does: the camera and the brain on the manager's own object.</summary>
    public void EditorSetUp()
    {
        camera = GetComponent<Camera>();
        virtualCameraBrain = GetComponent<VirtualCameraBrain>();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // the shakes' noise tables, seed source and list are made with the manager, not at the first shake in play
        PerlinNoise.Sample(0f, 0f);
        Shake.PrepareSeeds();
        shakes.EnsureCapacity(ShakesReserved);
        if (camera == null || virtualCameraBrain == null)
        {
            camera ??= GetComponent<Camera>();
            virtualCameraBrain ??= GetComponent<VirtualCameraBrain>();
        }
    }

    protected override void OnEnable()
    {
        if (virtualCameraBrain != null)
        {
            _subscribed = virtualCameraBrain;
            _subscribed.CameraUpdated += _onCameraUpdated;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.CameraUpdated -= _onCameraUpdated;
        _subscribed = null;
        camera?.ResetViewMatrix();
    }

    // without a brain nothing moves the camera after the late steps: the shakes go on in the late step
    protected override void OnLateUpdate()
    {
        if (_subscribed == null) ViewStep();
    }

    // ---- registry ----

    /// <summary>The camera whose object is named <paramref name="_name"/> (the last registered of equals), or none with an error line.</summary>
    public ManagedCamera? GetManagedCamera(string _name)
    {
        for (int i = managedCameras.Count - 1; i >= 0; i--)
            if (managedCameras[i].Name == _name) return managedCameras[i];
        Log.Error("Unable to find camera " + _name + "!");
        return null;
    }

    /// <summary>The camera at <paramref name="_index"/> in registration order, or none with an error line.</summary>
    public ManagedCamera? GetManagedCamera(int _index)
    {
        if (_index < 0 || _index >= managedCameras.Count)
        {
            Log.Error(string.Format("Unable to find camera at index {0}!", _index));
            return null;
        }
        return managedCameras[_index];
    }

    public void AddManagedCamera(ManagedCamera _managedVirtualCameraBase) => managedCameras.Add(_managedVirtualCameraBase);

    public void RemoveManagedCamera(ManagedCamera _managedVirtualCameraBase) => managedCameras.Remove(_managedVirtualCameraBase);

    // ---- transitions ----

    /// <summary>
    /// Switches to <paramref name="_managedCamera"/> with a copy of <paramref name="_transition"/>. A switch to the
    /// current camera is ignored (its callback is not called); a running transition is killed first and its
    /// callback dropped. Without a transition (none given, none on the camera, no default) the switch is a cut,
    /// with a warning.
    /// </summary>
    public void Transition(ManagedCamera _managedCamera, Transition? _transition, Action? _callback = null)
    {
        if (ReferenceEquals(_managedCamera, currentManagedCamera)) return;
        if (_transition == null)
        {
            Log.Warning($"no transition to switch to camera {_managedCamera.Name} (none of its own, no default): it is a cut");
            _transition = QuillonTools.CameraManager.Transition.Create(0f);
        }
        currentTransition?.Kill(false);
        currentTransition = _transition.CopyForPlay();
        var from = currentManagedCamera;
        currentManagedCamera = _managedCamera;
        currentTransition.Play(from, _managedCamera, _callback);
    }

    public void Transition(ManagedCamera _managedCamera, float _duration, Action? _callback = null) =>
        Transition(_managedCamera, QuillonTools.CameraManager.Transition.Create(_duration), _callback);

    public void Transition(ManagedCamera _managedCamera, float _duration, BlendStyle _style, Action? _callback = null) =>
        Transition(_managedCamera, QuillonTools.CameraManager.Transition.Create(_duration, _style), _callback);

    public void Transition(ManagedCamera _managedCamera, float _duration, AnimationCurve _curve, Action? _callback = null) =>
        Transition(_managedCamera, QuillonTools.CameraManager.Transition.Create(_duration, _curve), _callback);

    public void TransitionBySpeed(ManagedCamera _managedCamera, float _speed, Action? _callback = null) =>
        Transition(_managedCamera, DurationFromSpeed(_managedCamera, _speed, float.PositiveInfinity), _callback);

    public void TransitionBySpeed(ManagedCamera _managedCamera, float _speed, float _maxDuration, Action? _callback = null) =>
        Transition(_managedCamera, DurationFromSpeed(_managedCamera, _speed, _maxDuration), _callback);

    public void TransitionBySpeed(ManagedCamera _managedCamera, float _speed, BlendStyle _style, Action? _callback = null) =>
        Transition(_managedCamera, DurationFromSpeed(_managedCamera, _speed, float.PositiveInfinity), _style, _callback);

    public void TransitionBySpeed(ManagedCamera _managedCamera, float _speed, AnimationCurve _curve, Action? _callback = null) =>
        Transition(_managedCamera, DurationFromSpeed(_managedCamera, _speed, float.PositiveInfinity), _curve, _callback);

    public void TransitionBySpeed(ManagedCamera _managedCamera, float _speed, float _maxDuration, BlendStyle _style, Action? _callback = null) =>
        Transition(_managedCamera, DurationFromSpeed(_managedCamera, _speed, _maxDuration), _style, _callback);

    public void TransitionBySpeed(ManagedCamera _managedCamera, float _speed, float _maxDuration, AnimationCurve _curve, Action? _callback = null) =>
        Transition(_managedCamera, DurationFromSpeed(_managedCamera, _speed, _maxDuration), _curve, _callback);

    /// <summary>
    /// Seconds to cover the distance from the manager to the target camera at <paramref name="_speed"/>, at most
    /// <paramref name="_maxDuration"/> and never below 0. A speed of 0 or less (or not a number) covers nothing: the
    /// switch is a cut (0 s), with a warning, rather than a blend that never ends or a camera at no position.
    /// </summary>
    public float DurationFromSpeed(ManagedCamera _managedCamera, float _speed, float _maxDuration)
    {
        if (!(_speed > 0f))
        {
            Log.Warning($"a camera switch to {_managedCamera.Name} at speed {_speed} cannot move: it is a cut");
            return 0f;
        }
        var target = _managedCamera.VirtualCameraBase != null ? _managedCamera.VirtualCameraBase.Transform : _managedCamera.Transform;
        float distance = Vector3.Distance(target.Position, Transform.Position);
        float duration = distance / _speed;
        if (_maxDuration < duration) duration = _maxDuration;
        return Math.Max(0f, duration);
    }

    /// <summary>Changes the length of the blend in progress through the current transition.</summary>
    public void UpdateCurrentTransitionDuration(float _duration, UpdateDurationTypes _updateDurationType = UpdateDurationTypes.Both) =>
        currentTransition?.UpdateDuration(_duration, _updateDurationType);

    // ---- shakes ----

    /// <summary>Plays a copy of <paramref name="_shake"/> (fresh seeds and start time); returns the copy.</summary>
    public Shake ShakePlay(Shake _shake)
    {
        var copy = _shake.Copy();
        copy.Initialize();
        shakes.Add(copy);
        return copy;
    }

    static bool IsPlaying(Shake copy)
    {
        var list = shakes;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], copy)) return true;
        return false;
    }

    /// <summary>A copy of <paramref name="_shake"/> made ahead, not playing, for <see cref="ShakeReplay"/> to play later.</summary>
    public static Shake ShakeCopy(Shake _shake) => _shake.Copy();

    /// <summary>
    /// Plays <paramref name="_shake"/> again on a copy the caller kept from an earlier play: the copy takes the
    /// template's settings afresh and starts over (and joins the playing shakes again if it had finished). Frequent
    /// shakes replay this way without making a new copy each time. Without a copy it is <see cref="ShakePlay(Shake)"/>.
    /// </summary>
    public Shake ShakeReplay(Shake _shake, Shake? _copy)
    {
        if (_copy == null || ReferenceEquals(_copy, _shake)) return ShakePlay(_shake);
        _shake.CopyInto(_copy);
        _copy.Initialize();
        if (!IsPlaying(_copy)) shakes.Add(_copy);
        return _copy;
    }

    public Shake ShakePlay(SmoothTypes _smooth, NoiseTypes _noise, Vector3 _moveExtent, Vector3 _rotateExtent, float _speed) =>
        ShakePlay(Shake.Create(_smooth, _noise, _moveExtent, _rotateExtent, _speed));

    public Shake ShakePlay(SmoothTypes _smooth, NoiseTypes _noise, Vector3 _moveExtent, Vector3 _rotateExtent, float _speed, float _duration) =>
        ShakePlay(Shake.Create(_smooth, _noise, _moveExtent, _rotateExtent, _speed, _duration));

    /// <summary>Stops every playing shake (a 1 s fade-out, or at once).</summary>
    public void ShakeStopAll(bool _immediate = false)
    {
        var list = shakes;
        for (int i = 0; i < list.Count; i++) list[i].Stop(_immediate);
    }

    /// <summary>The view step: the playing shakes multiplied into the camera's view; finished shakes leave after their last frame.</summary>
    void ViewStep()
    {
        var list = shakes;
        if (list.Count == 0) return;
        // row vectors: the newest shake is applied last, after the older ones and the z flip
        var m = Matrix4x4.Identity;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var shake = list[i];
            m = shake.ComputeMatrix() * m;
            if (shake.IsDone())
            {
                list.RemoveAt(i);
                camera?.ResetViewMatrix();
            }
        }
        m = FlipZ * m;
        if (list.Count > 0) camera?.SetViewMatrix(Transform.WorldToLocal * m);
    }
}
