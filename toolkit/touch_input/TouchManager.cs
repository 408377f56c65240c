using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.TouchInput;

public enum TouchState
{
    NONE = 0,
    SINGLE = 1,
    DOUBLE = 2,
}

public enum TouchMoveType
{
    None = 0,
    Up = 1,
    Down = 2,
    Right = 3,
    Left = 4,
}

/// <summary>
/// Turns the host's touch list into tracked fingers and finger events: down, held and up, taps, swipes, one move
/// type per touch, and two-finger pinch and turn. Driven once per frame by the <see cref="TouchInputHandler"/>.
/// </summary>
public sealed class TouchManager
{
    public readonly TouchManagerSettings settings;

    /// <summary>The touch zone in pixels, fixed at the screen size of the last <see cref="SetRectZone"/>.</summary>
    public Rect InputRect;
    public TouchState CurrentTouchState;
    /// <summary>True from touch down until a move type has been reported for this touch.</summary>
    public bool oneMoveTypePerTouch;
    public TouchMoveType LastMoveType;
    /// <summary>Pixels per second a finger must exceed on an axis to report a move type; (0, 0) until <see cref="SetSensitivity"/>.</summary>
    public Vector2 MoveTypeTresholds;

    /// <summary>Last processed position of each finger, by finger id.</summary>
    public readonly Vector2[] previousPos;
    public readonly Vector2[] deltaPos;
    public readonly Vector2[] startPos;
    /// <summary>The tracked fingers, by finger id; empty slots are null.</summary>
    public readonly FingerTouch?[] currentFinger;
    // one finger object per slot, made with the manager: each touch of the slot sets it up again (listeners read it
    // during the events; a touch in play makes no new object)
    readonly FingerTouch[] _fingerSlots;

    /// <summary>The one swipe in progress.</summary>
    public readonly SwipeInfo swipe = new();
    /// <summary>Seconds left for the swipe in progress.</summary>
    public float swipeTimer;

    public event Action<FingerTouch>? OnTouchDown;
    /// <summary>Called once, at the next touch down; cleared before the call.</summary>
    public event Action<FingerTouch>? OnNextDown;
    public event Action<FingerTouch>? OnTouchHeld;
    public event Action<TouchMoveType>? OnMove;
    public event Action<FingerTouch>? OnTouchUpAfterDrag;
    public event Action<FingerTouch>? OnTouchUpNoDrag;
    public event Action<FingerTouch>? OnTap;
    public event Action<FingerTouch>? OnTouchUp;
    /// <summary>Called once, at the next touch up (whatever its duration); cleared before the call.</summary>
    public event Action<FingerTouch>? OnNextTap;
    public event Action<SwipeInfo>? onSwipe;
    /// <summary>Called once, with the next reported swipe; cleared before the call.</summary>
    public event Action<SwipeInfo>? onNextSwipe;
    public event Action<float>? OnPinchHeld;
    public event Action<float>? OnTurnHeld;

    public TouchManager(TouchManagerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        int n = Math.Max(0, settings.MaxSimultaneousTouch);
        previousPos = new Vector2[n];
        deltaPos = new Vector2[n];
        startPos = new Vector2[n];
        currentFinger = new FingerTouch?[n];
        _fingerSlots = new FingerTouch[n];
        for (int i = 0; i < n; i++) _fingerSlots[i] = new FingerTouch();
        SetRectZone(settings.touchRectArea);
    }

    /// <summary>Reads this frame's touches and raises the finger events.</summary>
    public void UpdateTouch()
    {
        // fingers the interface claimed (pressed on a debug overlay) are none of the game's
        int count = Input.TouchCount - EventSystem.ClaimedPointerCount;
        if (CurrentTouchState != TouchState.DOUBLE)
            CurrentTouchState = count >= 2 ? TouchState.DOUBLE : count == 1 ? TouchState.SINGLE : TouchState.NONE;

        if (swipe.started)
        {
            if (swipeTimer > 0) swipeTimer -= Time.DeltaTime;
            else CancelSwipe();
        }

        if (CurrentTouchState == TouchState.SINGLE || settings.overrideDoubleTouchMode)
        {
            if (count > 0)
            {
                var touches = Input.Touches;
                int n = Math.Min(settings.MaxSimultaneousTouch, touches.Length);
                for (int i = 0; i < n; i++)
                {
                    if (EventSystem.IsPointerClaimed(touches[i].FingerId)) { n = Math.Min(n + 1, touches.Length); continue; }
                    if (!ProcessTouch(touches[i])) break;
                }
            }
        }
        else if (CurrentTouchState == TouchState.DOUBLE)
        {
            if (settings.useTwoFingerTouch)
            {
                PinchDetector.CalculatePinch();
                if (PinchDetector.pinchDistanceDelta != 0) OnPinch(PinchDetector.pinchDistanceDelta);
                if (PinchDetector.turnAngleDelta != 0) OnTurn(PinchDetector.turnAngleDelta);
            }
            if (count <= 1) CurrentTouchState = TouchState.NONE;
        }
    }

    /// <summary>Handles one touch; false when the frame's processing must stop (a live touch outside the zone).</summary>
    bool ProcessTouch(in Touch touch)
    {
        int k = touch.FingerId;
        if ((uint)k >= (uint)currentFinger.Length) return true; // beyond the per-finger tables: skipped
        var pos = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            {
                if (!IsTouchInRectZone(pos)) return false;
                var finger = _fingerSlots[k];
                finger.id = k;
                finger.current = pos;
                finger.start = pos;
                finger.previous = pos;
                finger.holdDuration = 0f;
                finger.isOverUI = PointerOverInterface(k);
                currentFinger[k] = finger;
                Down(finger);
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (!IsTouchInRectZone(pos)) return false;
                var finger = currentFinger[k];
                if (finger == null) return true;
                finger.current = pos;
                finger.previous = previousPos[k];
                finger.isOverUI = PointerOverInterface(k);
                finger.holdDuration += Time.DeltaTime;
                Held(finger);
                break;
            }
            case TouchPhase.Ended:
            {
                var finger = currentFinger[k];
                if (finger != null) Up(finger);
                CurrentTouchState = TouchState.NONE;
                currentFinger[k] = null;
                break;
            }
            case TouchPhase.Canceled:
                // the finger stays in its slot until the same id begins again
                break;
        }
        previousPos[k] = pos;
        return true;
    }

    void Down(FingerTouch finger)
    {
        OnTouchDown?.Invoke(finger);
        var next = OnNextDown;
        OnNextDown = null;
        next?.Invoke(finger);
        oneMoveTypePerTouch = true;
        swipe.id = finger.id;
        swipe.start = finger.current;
        swipe.started = true;
        swipe.ended = false;
        swipe.cancelled = false;
        swipeTimer = settings.swipeMaxDuration;
    }

    void Held(FingerTouch finger)
    {
        OnTouchHeld?.Invoke(finger);
        if (settings.useMoveType && oneMoveTypePerTouch && DetectMoveTypes(finger.current - finger.previous, out var type))
        {
            OnMove?.Invoke(type);
            LastMoveType = type;
            oneMoveTypePerTouch = false;
        }
    }

    void Up(FingerTouch finger)
    {
        if (settings.useDragRestriction && IsDragRestrictionApply(finger.diff)) OnTouchUpAfterDrag?.Invoke(finger);
        else OnTouchUpNoDrag?.Invoke(finger);
        if (finger.holdDuration <= settings.TapTreshold) OnTap?.Invoke(finger);
        OnTouchUp?.Invoke(finger);
        var nextTap = OnNextTap;
        OnNextTap = null;
        nextTap?.Invoke(finger);

        swipe.started = false;
        swipe.ended = true;
        swipe.end = finger.current;
        swipe.angle = SwipeInfo.AngleFromUp(swipe.start, swipe.end);
        swipe.length = Vector2.Distance(swipe.start, swipe.end);
        swipe.direction = SwipeInfo.DirectionOf(swipe.angle);
        if (!swipe.cancelled && swipe.length >= settings.swipeMinLength)
        {
            onSwipe?.Invoke(swipe);
            var nextSwipe = onNextSwipe;
            onNextSwipe = null;
            nextSwipe?.Invoke(swipe);
        }
    }

    void CancelSwipe()
    {
        swipe.started = false;
        swipe.start = Vector2.Zero;
        swipe.end = Vector2.Zero;
        swipe.angle = 0f;
        swipe.ended = false;
        swipe.cancelled = true;
    }

    /// <summary>Sets the zone from fractions of the screen; it stays fixed in pixels at the current screen size.</summary>
    public void SetRectZone(Rect rectZone)
    {
        float w = Screen.Width, h = Screen.Height;
        InputRect = new Rect(rectZone.X * w, rectZone.Y * h, rectZone.Width * w, rectZone.Height * h);
    }

    public bool IsTouchInRectZone(Vector2 pos)
    {
        if (!settings.useRectZone) return true;
        return InputRect.Contains(pos) ^ settings.touchZoneInverse;
    }

    public void ActivateMoveTypes()
    {
        settings.useMoveType = true;
        SetSensitivity(settings.moveTypeSensitivity);
    }

    public void DeactivateMoveTypes() => settings.useMoveType = false;

    /// <summary>0 needs the speed of a whole screen per second on an axis, 1 any movement at all.</summary>
    public void SetSensitivity(float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        MoveTypeTresholds = new Vector2((1f - s) * Screen.Width, (1f - s) * Screen.Height);
    }

    /// <summary>The move type of a frame's movement: the horizontal test first, then the vertical one.</summary>
    public bool DetectMoveTypes(Vector2 delta, out TouchMoveType moveType)
    {
        moveType = TouchMoveType.None;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return false; // a frozen frame has no speed
        float sx = delta.X / dt;
        if (MathF.Abs(sx) > MoveTypeTresholds.X)
        {
            moveType = sx < 0 ? TouchMoveType.Left : TouchMoveType.Right;
            return true;
        }
        float sy = delta.Y / dt;
        if (MathF.Abs(sy) > MoveTypeTresholds.Y)
        {
            moveType = sy < 0 ? TouchMoveType.Down : TouchMoveType.Up;
            return true;
        }
        return false;
    }

    /// <summary>Whether an offset from the down position goes beyond the drag limit on either axis.</summary>
    public bool IsDragRestrictionApply(Vector2 delta)
    {
        if (MathF.Abs(delta.X) > settings.dragTreshold * Screen.Width) return true;
        return MathF.Abs(delta.Y) > settings.dragTreshold * Screen.Height;
    }

    public void OnPinch(float distance) => OnPinchHeld?.Invoke(distance);
    public void OnTurn(float angle) => OnTurnHeld?.Invoke(angle);

    /// <summary>Whether the mouse pointer, or else finger 0, is over an interface element.</summary>
    public bool IsPointerOverGameObject() =>
        EventSystem.IsPointerOverInterface() || EventSystem.IsPointerOverInterface(InputSystem.PointerFingerId);

    /// <summary>Whether the interface layer reports this finger over one of its elements.</summary>
    static bool PointerOverInterface(int fingerId) => EventSystem.IsPointerOverInterface(fingerId);
}
