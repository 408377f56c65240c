using System.Numerics;

namespace QuarryGuard.Host.Interface;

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
