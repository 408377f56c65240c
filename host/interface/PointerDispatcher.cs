/*
 * Hit-tests the touches and the mouse in ProcessPointers and turns changes in each pointer's state
 * into handler calls through ExecuteEvents. A finger's phase leads to Press, ProcessDrag or
 * Release, with HandleEnterExit keeping track of what lies under it. Records come from a spare
 * stack and return to it one call after the finger ends, so queries in between still find them.
 * The mouse record serves hovering and scrolling only; presses and drags come from the touch list.
 */
using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>
/// Turns each finger of the touch list and the mouse into pointer events (enter, exit, press, release, click, drag,
/// scroll) for the components that handle them, keeping one pointer record per finger while it is held.
/// </summary>
internal sealed class PointerDispatcher
{
    readonly InterfaceSystem _system;
    readonly InterfaceRaycaster _raycaster;
    readonly Dictionary<int, PointerEventData> _pointers = new(InputSystem.FingersAhead);
    /// <summary>
    /// Filled as fingers are released and emptied at the start of the next ProcessPointers, which
    /// is when their records leave _pointers.
    /// </summary>
    readonly List<int> _endedPointers = new(InputSystem.FingersAhead);
    // fingers that went down on a canvas claiming its pointers, until they are forgotten
    readonly HashSet<int> _claimed = new(InputSystem.FingersAhead);
    // records of lifted fingers, for the next finger that touches (made ahead: a new finger in play makes none)
    readonly Stack<PointerEventData> _sparePointers = new(InputSystem.FingersAhead);
    readonly PointerEventData _mouse = new(InterfaceSystem.MousePointerId);
    /// <summary>
    /// Frame in which _mouse was last hit-tested; its stored hit is trusted only while this equals
    /// the current frame.
    /// </summary>
    int _mouseFrame = -1;

    internal PointerDispatcher(InterfaceSystem system, InterfaceRaycaster raycaster)
    {
        _system = system;
        _raycaster = raycaster;
        for (int i = 0; i < InputSystem.FingersAhead; i++) _sparePointers.Push(new PointerEventData(-1));
    }

    /// <summary>
    /// Whether finger <paramref name="fingerId"/> is over a graphic that catches the pointer, as hit-tested this
    /// frame (a finger lifted this frame answers for where it was lifted). Finger 0 without a touch is the mouse.
    /// </summary>
    internal bool IsPointerOverInterface(int fingerId)
    {
        if (fingerId != InterfaceSystem.MousePointerId && _pointers.TryGetValue(fingerId, out var data)) return data.pointerCurrentRaycast.IsValid;
        if (fingerId == InterfaceSystem.MousePointerId || fingerId == InputSystem.PointerFingerId)
        {
            if (_mouseFrame == Time.FrameCount) return _mouse.pointerCurrentRaycast.IsValid;
            return _raycaster.Raycast(Input.MousePosition).IsValid;
        }
        // Reached by a finger that has no record yet, such as one asked about before
        // ProcessPointers has seen it; an unknown id gives false.
        foreach (var t in Input.Touches)
            if (t.FingerId == fingerId) return _raycaster.Raycast(t.Position).IsValid;
        return false;
    }

    internal bool IsClaimed(int fingerId) => _claimed.Count > 0 && _claimed.Contains(fingerId);
    internal int ClaimedCount => _claimed.Count;

    /// <summary>The pointer data of a finger currently known to the interface (held, or lifted this frame).</summary>
    internal PointerEventData? GetPointer(int fingerId) => _pointers.TryGetValue(fingerId, out var d) ? d : null;

    /// <summary>
    /// Meant for one call per frame: a second call on the same touch list would press a Began
    /// finger again and forget lifted fingers early.
    /// </summary>
    internal void ProcessPointers()
    {
        // fingers lifted last frame are forgotten now
        for (int i = 0; i < _endedPointers.Count; i++)
        {
            int id = _endedPointers[i];
            if (_pointers.Remove(id, out var d)) Recycle(d);
            _claimed.Remove(id);
        }
        _endedPointers.Clear();

        var touches = Input.Touches;
        int frame = Time.FrameCount;
        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (!_pointers.TryGetValue(touch.FingerId, out var data))
            {
                // A finger first seen as it ends was never pressed here, so it gets no record and
                // no release events.
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                data = Rent(touch.FingerId);
                _pointers[touch.FingerId] = data;
            }
            data.position = touch.Position;
            data.delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.DeltaPosition;
            // Must precede the switch, because Press copies this hit into pointerPressRaycast and
            // handlers can read it.
            data.pointerCurrentRaycast = _raycaster.Raycast(touch.Position);
            var over = data.pointerCurrentRaycast.SceneObject;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Decided only at touch-down, so a finger that later slides onto another
                    // canvas keeps its claim.
                    if (Claims(data.pointerCurrentRaycast.graphic?.Canvas)) _claimed.Add(touch.FingerId);
                    HandleEnterExit(data, over);
                    Press(data, over);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    HandleEnterExit(data, over);
                    // Press leaves clickCount at 1 or more and Recycle zeroes it, so 0 marks a
                    // record not pressed yet. A finger held on empty space has no press or drag
                    // target but a count of 1, and is not pressed again.
                    if (data.pointerPress == null && data.pointerDrag == null && !data.eligibleForClick && data.clickCount == 0)
                        Press(data, over); // a finger this layer had not seen go down (it was cleared)
                    ProcessDrag(data);
                    break;
                default:
                    // Release comes first, so up and click handlers run before the exit events;
                    // the null target then makes the whole hovered chain exit.
                    Release(data, over, touch.Phase == TouchPhase.Canceled);
                    HandleEnterExit(data, null);
                    _endedPointers.Add(touch.FingerId);
                    break;
            }
        }
        // a finger that vanished from the list without ending (a new touch source) is released quietly
        foreach (var kv in _pointers)
        {
            // Skips fingers already released in the loop above. Records are only listed here, not
            // removed, since _pointers is being enumerated.
            if (_endedPointers.Contains(kv.Key)) continue;
            bool seen = false;
            for (int i = 0; i < touches.Length; i++) if (touches[i].FingerId == kv.Key) { seen = true; break; }
            if (seen) continue;
            Release(kv.Value, null, true);
            HandleEnterExit(kv.Value, null);
            _endedPointers.Add(kv.Key);
        }

        // An explicit TrackMouseHover wins; when it is null, hovering follows whether the desktop
        // window is open.
        bool hover = _system.TrackMouseHover ?? DesktopWindow.IsOpen;
        var mousePos = Input.MousePosition;
        var scroll = Input.MouseScrollDelta;
        if (hover || scroll != Vector2.Zero)
        {
            // Computed before position is overwritten, as it needs the previous one.
            _mouse.delta = mousePos - _mouse.position;
            _mouse.position = mousePos;
            _mouse.pointerCurrentRaycast = _raycaster.Raycast(mousePos);
            _mouseFrame = frame;
            if (hover) HandleEnterExit(_mouse, _mouse.pointerCurrentRaycast.SceneObject);
            if (scroll != Vector2.Zero)
            {
                _mouse.scrollDelta = scroll;
                ExecuteEvents.ExecuteHierarchy<IScrollHandler>(_mouse.pointerCurrentRaycast.SceneObject, _mouse, ExecuteEvents.Scroll);
                // Cleared so that later hover events do not carry an old scroll amount.
                _mouse.scrollDelta = Vector2.Zero;
            }
        }
        else if (_mouse.pointerEnter != null) HandleEnterExit(_mouse, null);
    }

    /// <summary>Whether a press on this canvas is the interface's alone: it, or a canvas around it, claims its pointers.</summary>
    static bool Claims(Canvas? canvas)
    {
        for (var c = canvas; c != null; c = Canvas.FindParentCanvas(c))
            if (c.claimsPointers) return true;
        return false;
    }

    /// <summary>
    /// A popped record still holds an earlier id, hence the assignment. An empty stack means more
    /// fingers than were prepared, so a new record is made and joins the stack later.
    /// </summary>
    PointerEventData Rent(int id)
    {
        var d = _sparePointers.Count > 0 ? _sparePointers.Pop() : new PointerEventData(id);
        d.pointerId = id;
        return d;
    }

    /// <summary>
    /// Drops object references so the next finger sends no exit events for this one's objects.
    /// Fields not reset here, such as position and pressPosition, are overwritten before the next
    /// press uses them.
    /// </summary>
    void Recycle(PointerEventData d)
    {
        d.pointerEnter = d.pointerPress = d.rawPointerPress = d.pointerDrag = null;
        d.pointerCurrentRaycast = d.pointerPressRaycast = default;
        d.dragging = d.eligibleForClick = d.used = false;
        d.clickCount = 0;
        d.delta = d.scrollDelta = Vector2.Zero;
        _sparePointers.Push(d);
    }

    void Press(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        // Reset before InitializePotentialDrag is sent below, so a handler can switch the
        // threshold off for this press alone.
        data.useDragThreshold = true;
        data.used = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // With no select handler at or above the pressed object this is null, so pressing
        // elsewhere passes null to SetSelected.
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectTarget != _system.SelectedObjectRaw) _system.SetSelected(selectTarget);

        // Without a pointer-down handler, the nearest click handler becomes the pressed object, so
        // Release can still click it.
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (press != null && press == data.rawPointerPress && now - data.clickTime < _system.DoubleClickSeconds) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = press;
        data.rawPointerPress = over;
        // Looked up separately from the press, so a control inside a draggable parent can be
        // pressed while the parent receives the drag.
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.pointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || data.pointerDrag.IsDestroyed) return;
        bool moving = data.IsPointerMoving;
        // Compares squared distance from the press point, not this frame's step: with a threshold
        // of 10, an offset of 6 by 8 gives 36 + 64 = 100 and starts the drag.
        if (moving && !data.dragging &&
            (!data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= _system.DragThreshold * _system.DragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.pointerDrag, data, ExecuteEvents.BeginDrag);
            data.dragging = true;
        }
        if (data.dragging && moving)
        {
            // An object that is both pressed and dragged keeps its press. Otherwise this runs
            // again on later moves, where the null pointerPress makes Execute do nothing.
            if (data.pointerPress != data.pointerDrag)
            {
                // a drag takes the press away from the pressed control: no click for it
                ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, ExecuteEvents.PointerUp);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            ExecuteEvents.Execute<IDragHandler>(data.pointerDrag, data, ExecuteEvents.Drag);
        }
    }

    void Release(PointerEventData data, SceneObject? over, bool canceled)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // The nearest click handler under the lift point must be the pressed object itself, so
        // sliding off to another control before lifting gives no click.
        if (!canceled && data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(data.pointerPress, data, ExecuteEvents.PointerClick);
        // A press that never passed the threshold got no begin event, so it gets no end event.
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, data, ExecuteEvents.EndDrag);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    /// <summary>
    /// Moves the hover from the old object to target, notifying only the ancestors that differ.
    /// Going from button A to button B in one panel exits A and enters B, while the panel hears
    /// nothing. A null on either side leaves no common ancestor, so the other side's whole chain is
    /// notified.
    /// </summary>
    static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        var old = data.pointerEnter;
        if (old == target) return;
        SceneObject? common = null;
        // Climbs from the old object and stops at its first ancestor, itself included, that is
        // also on the target's chain, which is the nearest shared one.
        if (old != null && target != null)
            for (var a = old; a != null && common == null; a = a.Parent)
                for (var b = target; b != null; b = b.Parent)
                    if (a == b) { common = a; break; }
        for (var o = old; o != null && o != common; o = o.Parent)
            ExecuteEvents.Execute<IPointerExitHandler>(o, data, ExecuteEvents.PointerExit);
        // Set between the loops: exit handlers still see the old object in pointerEnter, enter
        // handlers the new one.
        data.pointerEnter = target;
        for (var o = target; o != null && o != common; o = o.Parent)
            ExecuteEvents.Execute<IPointerEnterHandler>(o, data, ExecuteEvents.PointerEnter);
    }
}
