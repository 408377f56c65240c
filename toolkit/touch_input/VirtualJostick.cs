using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.TouchInput;

namespace QuillonTools.MobileJoystick;

/// <summary>
/// The joystick's picture on a screen overlay canvas: a ring at the joystick's centre and a knob inside it that
/// shows the direction. Shown from each finger down to the next finger up.
/// </summary>
public class VirtualJostick : Component
{
    /// <summary>The ring; its size is the joystick's drawn size.</summary>
    public RectTransform self;
    /// <summary>The knob, a child of the ring.</summary>
    public RectTransform center;
    /// <summary>The ring's width as authored.</summary>
    [NotCopied] public float selfScale;
    /// <summary>The knob's width as authored.</summary>
    [NotCopied] public float centerScale;

    Action<FingerTouch>? _down, _up;
    TouchManager? _subscribed;

    protected override void OnCreate()
    {
        selfScale = self.sizeDelta.X;
        centerScale = center.sizeDelta.X;
        self.sizeDelta = Vector2.Zero;
        center.sizeDelta = Vector2.Zero;
    }

    protected override void OnStart()
    {
        _subscribed = TouchInputHandler.TOUCH_MANAGER;
        _subscribed.OnTouchDown += _down = OnFingerDown;
        _subscribed.OnTouchUp += _up = OnFingerUp;
    }

    protected override void OnDestroyed()
    {
        // the manager outlives the picture: a destroyed picture must not keep being called
        if (_subscribed == null) return;
        _subscribed.OnTouchDown -= _down;
        _subscribed.OnTouchUp -= _up;
        _subscribed = null;
    }

    public void OnFingerDown(FingerTouch finger)
    {
        self.sizeDelta = new Vector2(selfScale, selfScale);
        center.sizeDelta = new Vector2(centerScale, centerScale);
    }

    public void OnFingerUp(FingerTouch finger)
    {
        self.sizeDelta = Vector2.Zero;
        center.sizeDelta = Vector2.Zero;
    }

    protected override void OnUpdate()
    {
        var joystick = MobileJoystick.i;
        if (joystick != null) Set(joystick.startPosition, joystick.direction, joystick.radius);
    }

    /// <summary>Puts the ring at <paramref name="position"/> (screen pixels) and the knob at the direction, half a ring out at most.</summary>
    public void Set(Vector2 position, Vector2 direction, float radius)
    {
        self.Position = new Vector3(position.X, position.Y, 0f);
        var r = self.rect;
        center.LocalPosition = new Vector3(direction.X * r.Width * 0.5f, direction.Y * r.Height * 0.5f, 0f);
    }
}
