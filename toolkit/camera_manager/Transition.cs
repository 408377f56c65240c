using System.Collections;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace QuillonTools.CameraManager;

/// <summary>How <see cref="Transition.UpdateDuration"/> treats a new duration against what is left of the blend.</summary>
public enum UpdateDurationTypes
{
    /// <summary>Always apply it.</summary>
    Both = 0,
    /// <summary>Only when it is not longer than what is left.</summary>
    Shorter = 1,
    /// <summary>Only when it is not shorter than what is left.</summary>
    Longer = 2,
}

/// <summary>
/// One switch between two managed cameras: it sets the brain's default blend, swaps the two cameras' activation
/// and priorities, reports its progress and calls its callback once its time has passed (real time, so a paused
/// game still finishes its switches; the brain's blend runs on real time with it). A data asset: the manager plays a copy, so one asset serves many switches.
/// </summary>
public class Transition : DataAsset
{
    /// <summary>Blend time, seconds.</summary>
    [ValueRange(0, 60, Unit = "seconds")]
    public float duration = 0.5f;
    public BlendStyle style = BlendStyle.EaseInOut;
    /// <summary>The blend's curve with the custom style.</summary>
    public AnimationCurve? curve;

    [NonSerialized] public ManagedCamera? managedCameraOut;
    [NonSerialized] public ManagedCamera? managedCameraIn;
    [NonSerialized] public Action? callback;
    [NonSerialized] public Routine? callbackEndBlend;
    /// <summary>Blend progress by time, 0 to 1.</summary>
    [NonSerialized] public float progression;

    public float Duration => duration;
    public BlendStyle Style => style;
    public AnimationCurve? Curve => curve;

    public static Transition Create(float _duration, BlendStyle _style = BlendStyle.EaseInOut) =>
        new() { duration = _duration, style = _style };

    public static Transition Create(float _duration, AnimationCurve _curve) =>
        new() { duration = _duration, style = BlendStyle.Custom, curve = _curve };

    /// <summary>A fresh copy of this transition's settings, ready to play.</summary>
    internal Transition CopyForPlay()
    {
        var copy = (Transition)MemberwiseClone();
        copy.managedCameraOut = null;
        copy.managedCameraIn = null;
        copy.callback = null;
        copy.callbackEndBlend = null;
        copy.progression = 0f;
        return copy;
    }

    /// <summary>Runs the switch from <paramref name="_managedCameraOut"/> (none on the first switch) to <paramref name="_managedCameraIn"/>.</summary>
    public virtual void Play(ManagedCamera? _managedCameraOut, ManagedCamera? _managedCameraIn, Action? _callback = null)
    {
        managedCameraOut = _managedCameraOut;
        managedCameraIn = _managedCameraIn;
        callback = _callback;

        var manager = CameraManager.Instance!;
        if (manager.VirtualCameraBrain is { } brain)
        {
            brain.defaultBlend.Set(style, duration, curve);
            // the blend keeps the completion wait's real clock: in a paused game the camera still moves, and the
            // callback never comes before it has
            brain.ignoreTimeScale = true;
        }

        if (managedCameraOut != null)
        {
            managedCameraOut.Deactivate();
            if (managedCameraOut.VirtualCameraBase != null) managedCameraOut.VirtualCameraBase.priority = -1;
        }
        if (managedCameraIn != null)
        {
            managedCameraIn.Activate(false);
            if (managedCameraIn.VirtualCameraBase != null) managedCameraIn.VirtualCameraBase.priority = 1;
        }

        if (managedCameraOut != null && managedCameraIn != null)
            callbackEndBlend = manager.StartRoutine(CallbackEndBlend(duration, callback));
        else
        {
            progression = 1f;
            callback?.Invoke();
        }
    }

    /// <summary>The completion wait, on the real clock: progress each frame, then the callback.</summary>
    protected IEnumerator CallbackEndBlend(float _duration, Action? _callback)
    {
        float start = Time.UnscaledTime;
        while (Time.UnscaledTime < start + _duration)
        {
            progression = (Time.UnscaledTime - start) / _duration;
            yield return null;
        }
        progression = 1f;
        _callback?.Invoke();
    }

    /// <summary>
    /// Stops an unfinished transition's completion wait; with <paramref name="_callback"/> its callback runs now. A
    /// finished or killed one is left alone: the callback runs once at most.
    /// </summary>
    public void Kill(bool _callback = false)
    {
        if (progression >= 1f) return;
        callbackEndBlend?.Stop();
        callbackEndBlend = null;
        var pending = callback;
        callback = null;
        if (_callback) pending?.Invoke();
    }

    /// <summary>
    /// Changes the length of the brain's blend in progress, keeping the fraction already blended. <c>Longer</c>
    /// applies only when the new duration is at least what is left of the blend, <c>Shorter</c> only when it is at
    /// most that. The completion wait keeps its own time.
    /// </summary>
    public void UpdateDuration(float _duration, UpdateDurationTypes _updateDurationType = UpdateDurationTypes.Both)
    {
        var blend = CameraManager.Instance?.VirtualCameraBrain?.ActiveBlend;
        if (blend == null || blend.IsComplete) return;
        float remaining = blend.Duration - blend.TimeInBlend;
        if (_updateDurationType == UpdateDurationTypes.Longer && remaining > _duration) return;
        if (_updateDurationType == UpdateDurationTypes.Shorter && remaining < _duration) return;
        blend.TimeInBlend = blend.TimeInBlend / blend.Duration * _duration;
        blend.Duration = _duration;
    }
}
