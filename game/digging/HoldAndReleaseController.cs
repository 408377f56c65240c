using QuarryGuard.Host;
using QuillonTools.TouchInput;

/// <summary>
/// Measures how long a finger has been held and publishes it each held frame on <see cref="onFingerHeld"/> as a
/// fraction of <see cref="maxHoldTime"/> (0 to 1); lifting the finger starts the count again.
/// </summary>
public class HoldAndReleaseController : Component
{
    public FloatEventSO onFingerHeld = null!;
    [NotCopied] public float holdTimer;
    /// <summary>The hold that counts as full, seconds.</summary>
    public float maxHoldTime = 1f;

    TouchManager? _manager;

    protected override void OnStart()
    {
        _manager = TouchInputHandler.TOUCH_MANAGER;
        _manager.OnTouchDown += OnFingerDown;
        _manager.OnTouchUp += OnFingerUp;
        _manager.OnTouchHeld += OnFingerHeld;
    }

    protected override void OnDestroyed()
    {
        if (_manager == null) return;
        _manager.OnTouchDown -= OnFingerDown;
        _manager.OnTouchUp -= OnFingerUp;
        _manager.OnTouchHeld -= OnFingerHeld;
    }

    void OnFingerDown(FingerTouch finger) { }

    void OnFingerHeld(FingerTouch finger)
    {
        holdTimer = MathF.Min(holdTimer + Time.DeltaTime, maxHoldTime);
        onFingerHeld.Raise(holdTimer / maxHoldTime);
    }

    void OnFingerUp(FingerTouch finger) => holdTimer = 0f;
}
