using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>What the hit test found under a pointer: the top-most graphic and the canvas it is drawn on.</summary>
public struct RaycastResult
{
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;
    public SceneObject? SceneObject => graphic?.SceneObject;
    public bool IsValid => graphic != null;
    public override readonly string ToString() => graphic == null ? "(nothing)" : $"{graphic.GetType().Name} on '{graphic.Name}'";
}

/// <summary>The state of one pointer (a finger, or the mouse for hovering) handed to event handlers.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => this.pointerId = pointerId;

    /// <summary>The finger id of the touch (0 for the left mouse button); -1 for the hovering mouse.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>The object the pointer is over (the hit graphic's object).</summary>
    public SceneObject? pointerEnter;
    /// <summary>The object that received the press (a press or click handler), while it is held.</summary>
    public SceneObject? pointerPress;
    /// <summary>The object under the pointer when it was pressed.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public bool used;

    public bool IsPointerMoving => delta.LengthSquared() > 0f;
    public void Use() => used = true;

    public override string ToString() => $"Pointer({pointerId} at {position}, over {pointerEnter?.Name ?? "nothing"}, press {pointerPress?.Name ?? "none"})";
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called at the press on the object that would be dragged (before any movement).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>The object became the selected one (pressed, or chosen by code).</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Called once per frame, before the components' updates, on the selected object (keyboard entry).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }

/// <summary>Delivers interface events to the components of objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled component of <paramref name="target"/> implementing T; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e)
            {
                if (GameHost.IsRunning) GameHost.Current.ReportStepFailure(c, typeof(T).Name, e);
            }
            if (comps.Count <= i) break; // the handler removed components
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled component implementing T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.IsDestroyed) return null;
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Executes on the nearest handler upwards from <paramref name="start"/>; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData?> PointerEnter = static (h, e) => h.OnPointerEnter(e!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> PointerExit = static (h, e) => h.OnPointerExit(e!);
    public static readonly Action<IPointerDownHandler, PointerEventData?> PointerDown = static (h, e) => h.OnPointerDown(e!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> PointerUp = static (h, e) => h.OnPointerUp(e!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> PointerClick = static (h, e) => h.OnPointerClick(e!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> BeginDrag = static (h, e) => h.OnBeginDrag(e!);
    public static readonly Action<IDragHandler, PointerEventData?> Drag = static (h, e) => h.OnDrag(e!);
    public static readonly Action<IEndDragHandler, PointerEventData?> EndDrag = static (h, e) => h.OnEndDrag(e!);
    public static readonly Action<IScrollHandler, PointerEventData?> Scroll = static (h, e) => h.OnScroll(e!);
    public static readonly Action<ISelectHandler, PointerEventData?> Select = static (h, _) => h.OnSelect();
    public static readonly Action<IDeselectHandler, PointerEventData?> Deselect = static (h, _) => h.OnDeselect();
    public static readonly Action<IUpdateSelectedHandler, PointerEventData?> UpdateSelected = static (h, _) => h.OnUpdateSelected();
}

/// <summary>Static shortcuts to the running host's interface system.</summary>
public static class EventSystem
{
    static InterfaceSystem S => InterfaceSystem.Active ?? throw new InvalidOperationException("the host has no interface system");

    /// <summary>Whether finger <paramref name="fingerId"/> (0 is also the mouse) is over a graphic that catches the pointer.</summary>
    public static bool IsPointerOverInterface(int fingerId) => InterfaceSystem.Active?.IsPointerOverInterface(fingerId) ?? false;

    /// <summary>Whether the mouse is over a graphic that catches the pointer.</summary>
    public static bool IsPointerOverInterface() => InterfaceSystem.Active?.IsPointerOverInterface(InterfaceSystem.MousePointerId) ?? false;

    public static SceneObject? SelectedObject => InterfaceSystem.Active?.SelectedObject;
    public static void SetSelected(SceneObject? o) => S.SetSelected(o);

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, origin bottom-left).</summary>
    public static RaycastResult Raycast(Vector2 screenPoint) => S.Raycast(screenPoint);

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public static float DragThreshold { get => S.DragThreshold; set => S.DragThreshold = value; }
}
