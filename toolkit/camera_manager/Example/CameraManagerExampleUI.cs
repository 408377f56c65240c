using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.CameraManager.Example;

/// <summary>
/// The camera manager example's buttons: switches by the camera's own transition, by index with an override, by
/// name at a speed, a skip of the blend under way, and the shakes (a one-shot that can be stopped early, and a
/// looping rumble switched on and off). A status line shows the current camera and the blend in progress.
/// </summary>
public class CameraManagerExampleUI : Component
{
    public ManagedCamera? managedCamera;
    public Transition? transitionOverride;
    public AnimationCurve AnimationCurve = AnimationCurve.Linear01();
    public Shake? shake;
    /// <summary>The looping shake of the rumble button.</summary>
    public Shake? loopShake;
    /// <summary>Shows the current camera and the blend in progress (optional).</summary>
    public Label? status;

    [NotCopied] public Shake? playingShake;
    [NotCopied] public Shake? playingLoop;

    string _shown = "";

    public void ButtonTransitionManagerCamera() => managedCamera?.Transition();

    public void ButtonTransitionByIndex()
    {
        var target = CameraManager.Instance!.GetManagedCamera(1);
        if (target != null && transitionOverride != null) target.Transition(transitionOverride);
    }

    public void ButtonTransitionById() => CameraManager.Instance!.GetManagedCamera("Sphere")?.TransitionBySpeed(5f);

    public void ButtonSkipTransition() => CameraManager.Instance!.CurrentTransition?.UpdateDuration(0.1f, UpdateDurationTypes.Both);

    public void ButtonShake()
    {
        if (shake != null) playingShake = shake.Play();
    }

    /// <summary>Stops the one-shot shake early: it fades out over a second.</summary>
    public void ButtonShakeStop() => playingShake?.Stop(false);

    /// <summary>Starts the looping shake, or stops it (a one second fade) when it plays.</summary>
    public void ButtonRumble()
    {
        if (playingLoop != null && CameraManager.shakes.Contains(playingLoop) && playingLoop.loop)
        {
            playingLoop.Stop(false);
            return;
        }
        if (loopShake != null) playingLoop = loopShake.Play();
    }

    protected override void OnUpdate()
    {
        if (status == null) return;
        var manager = CameraManager.Instance!;
        var blend = manager.VirtualCameraBrain?.ActiveBlend;
        string camera = manager.CurrentManagedCamera?.Name ?? "none";
        string text = blend != null
            ? $"Camera: {camera}   blend {blend.TimeInBlend:0.00} / {blend.Duration:0.00} s"
            : $"Camera: {camera}";
        text += $"   shakes: {CameraManager.shakes.Count}";
        if (text != _shown) status.text = _shown = text;
    }
}
