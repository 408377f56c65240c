using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>Static shortcuts to the running host's interface system.</summary>
public static class EventSystem
{
    static InterfaceSystem S => InterfaceSystem.Current ?? throw new InvalidOperationException("the host has no interface system");

    /// <summary>Whether finger <paramref name="fingerId"/> (0 is also the mouse) is over a graphic that catches the pointer.</summary>
    public static bool IsPointerOverInterface(int fingerId) => InterfaceSystem.Current?.IsPointerOverInterface(fingerId) ?? false;

    /// <summary>Whether finger <paramref name="fingerId"/> went down on a canvas that claims its pointers (<see cref="Canvas.claimsPointers"/>).</summary>
    public static bool IsPointerClaimed(int fingerId) => InterfaceSystem.Current?.IsPointerClaimed(fingerId) ?? false;

    /// <summary>How many fingers of the touch list are claimed by the interface now.</summary>
    public static int ClaimedPointerCount => InterfaceSystem.Current?.ClaimedPointerCount ?? 0;

    /// <summary>Whether the mouse is over a graphic that catches the pointer.</summary>
    public static bool IsPointerOverInterface() => InterfaceSystem.Current?.IsPointerOverInterface(InterfaceSystem.MousePointerId) ?? false;

    public static SceneObject? SelectedObject => InterfaceSystem.Current?.SelectedObject;
    public static void SetSelected(SceneObject? o) => S.SetSelected(o);

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, origin bottom-left).</summary>
    public static RaycastResult Raycast(Vector2 screenPoint) => S.Raycast(screenPoint);

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public static float DragThreshold { get => S.DragThreshold; set => S.DragThreshold = value; }
}
