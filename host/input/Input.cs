using System.Numerics;

namespace QuarryGuard.Host;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keys the host knows; the window layer maps the platform's key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Left, Right, Up, Down,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote,
}

/// <summary>
/// The frame's input as components read it. Built once per frame (phase 1) by the <see cref="InputSystem"/> from
/// the device (the window layer) and from synthetic input (tests, the autoplay bot), through the same path.
/// </summary>
public static class Input
{
    static InputSystem S => GameHost.Current.RequireSystem<InputSystem>();

    public static int TouchCount => S.Frame.TouchCount;
    public static Touch GetTouch(int index) => S.Frame.GetTouch(index);
    public static ReadOnlySpan<Touch> Touches => S.Frame.Touches;
    public static bool TouchSupported => true;

    /// <summary>Mouse position in pixels, origin at the bottom-left.</summary>
    public static Vector2 MousePosition => S.Frame.MousePosition;
    public static Vector2 MouseScrollDelta => S.Frame.MouseScroll;
    public static bool GetMouseButton(MouseButton b) => S.Frame.MouseHeld(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.Frame.MouseDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.Frame.MouseUp(b);

    public static bool GetKey(Key k) => S.Frame.KeyHeld(k);
    public static bool GetKeyDown(Key k) => S.Frame.KeyDown(k);
    public static bool GetKeyUp(Key k) => S.Frame.KeyUp(k);
    public static bool AnyKey => S.Frame.AnyKeyHeld;
    public static bool AnyKeyDown => S.Frame.AnyKeyDown;

    /// <summary>Characters typed this frame (for input fields).</summary>
    public static string InputString => S.Frame.Typed;

    /// <summary>"Horizontal" (left/right arrows, A/D) or "Vertical" (up/down arrows, W/S): -1, 0 or 1.</summary>
    public static float GetAxis(string axis) => GetAxisRaw(axis);

    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => S.Frame.Horizontal,
        "Vertical" => S.Frame.Vertical,
        _ => throw new ArgumentException($"unknown input axis '{axis}' (known: Horizontal, Vertical)", nameof(axis)),
    };

    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }

    /// <summary>Synthetic input: fingers, mouse and keys that join the device's in the next frame.</summary>
    public static SyntheticInput Synthetic => S.Synthetic;
}
