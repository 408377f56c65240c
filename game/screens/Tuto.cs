using QuillonTools.Menus;
using QuillonTools.TouchInput;

namespace Menus;

/// <summary>
/// The first level's tutorial: a hand and a short text teach the first touch; that touch, anywhere on the screen,
/// raises <see cref="onClickStart"/> (the game manager's own start channel) and hides the screen.
/// </summary>
public class Tuto : Menu
{
    /// <summary>The start channel: the same asset as the game manager's.</summary>
    public VoidEventSO onClickStart;

    Action<FingerTouch>? _onFingerDown;
    TouchManager? _touchManager;
    int _registrations;

    protected override void OnStart() => Register();

    protected override void OnShowStart()
    {
        Register();
        base.OnShowStart();
    }

    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();

    void Register()
    {
        _touchManager = TouchInputHandler.TOUCH_MANAGER;
        _onFingerDown ??= OnFingerDown;
        _touchManager.OnTouchDown += _onFingerDown;
        _registrations++;
    }

    void Unregister()
    {
        if (_touchManager == null || _registrations == 0) return;
        _touchManager.OnTouchDown -= _onFingerDown;
        _registrations--;
    }

    protected override void OnDisable() => Unregister();

    // The touch manager lives for the whole run: a destroyed screen takes every one of its registrations with it,
    // so no stale handler can start a level later.
    protected override void OnDestroyed()
    {
        while (_registrations > 0) Unregister();
    }

    /// <summary>
    /// The first touch while the screen is shown (or showing) starts the level and hides the screen; not while the
    /// game is paused (that touch is on the pause panel).
    /// </summary>
    public void OnFingerDown(FingerTouch finger)
    {
        if (!IsShownOrAlmost || GamePause.IsPaused) return;
        onClickStart.Raise();
        Hide(null, null, true);
    }
}
