/*
 * Ties a component's enabled state to its touch subscriptions: OnEnable hooks five cached
 * delegates to the manager's events and OnDisable removes the same ones, so a subclass only
 * overrides the empty handlers it needs.
 */
namespace QuillonTools.TouchInput;

/// <summary>
/// A component that receives the touch manager's five main events while it is enabled: override the ones you need.
/// </summary>
public abstract class BaseTouchInput : QuarryGuard.Host.Component
{
    Action<FingerTouch>? _down, _up, _tap, _held;
    Action<SwipeInfo>? _swipe;

    protected override void OnEnable()
    {
        var m = TouchInputHandler.TOUCH_MANAGER;
        m.OnTouchDown += _down ??= OnDown;
        m.OnTouchUp += _up ??= OnUp;
        m.OnTap += _tap ??= OnTap;
        m.OnTouchHeld += _held ??= OnHeld;
        m.onSwipe += _swipe ??= OnSwipe;
    }

    protected override void OnDisable()
    {
        // With no manager there is nothing to detach from; removing a delegate that is still null
        // changes nothing.
        var m = TouchInputHandler.touchManager;
        if (m == null) return;
        m.OnTouchDown -= _down;
        m.OnTouchUp -= _up;
        m.OnTap -= _tap;
        m.OnTouchHeld -= _held;
        m.onSwipe -= _swipe;
    }

    public virtual void OnDown(FingerTouch finger) { }
    public virtual void OnHeld(FingerTouch finger) { }
    public virtual void OnUp(FingerTouch finger) { }
    public virtual void OnTap(FingerTouch finger) { }
    public virtual void OnSwipe(SwipeInfo swipe) { }
}
