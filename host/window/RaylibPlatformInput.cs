/*
 * Answers the host's input questions by polling Raylib and translating its key codes through one
 * static table, KeyMap. State queries such as IsKeyDown read what Raylib holds at its latest poll,
 * while the Next methods each hand out one queued item per call, so a caller repeats them until
 * they report nothing left. Mouse button events come from the optional X11ButtonEvents reader,
 * which DesktopWindow creates and disposes; without it only the polled button state is available.
 */
using System.Numerics;
using Raylib_cs;

namespace QuarryGuard.Host;

/// <summary>
/// The platform through Raylib (needs the open window), with the X display's own button events where there are
/// some (<see cref="X11ButtonEvents"/>), taken while the pointer is over the window.
/// </summary>
internal sealed class RaylibPlatformInput(X11ButtonEvents? buttonEvents = null) : IPlatformInput
{
    // each Raylib key and the host key it presses (the keypad's Enter is Enter too)
    static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        // The offsets work only while both enums keep these runs consecutive and in the same
        // order: i = 2 must give C on both sides.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Backquote),
        });
        return map.ToArray();
    }

    /// <summary>The host key for a Raylib key code, or <see cref="Key.None"/>.</summary>
    internal static Key MapKey(KeyboardKey key)
    {
        foreach (var (r, k) in KeyMap) if (r == key) return k;
        return Key.None;
    }

    /// <summary>
    /// Window units and framebuffer pixels can differ on a scaled display, and the mouse position
    /// is in the former, so both sizes are needed to convert it.
    /// </summary>
    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public Vector2 PixelSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseWheel => Raylib.GetMouseWheelMoveV();
    /// <summary>
    /// The cast relies on the host's numbering matching Raylib's: 0 left, 1 right, 2 middle.
    /// </summary>
    public bool IsMouseButtonDown(int button) => Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button);
    public bool NextMouseButtonEvent(out int button, out bool pressed)
    {
        button = -1;
        pressed = false;
        if (buttonEvents == null) return false;
        // The pointer is tested when the event is read, not when it happened. Rejected events are
        // consumed, and the last failing Next leaves button at -1 and pressed false.
        while (buttonEvents.Next(out button, out pressed))
            if (Raylib.IsCursorOnScreen()) return true; // a click on another window is not ours
        return false;
    }
    public bool IsKeyDown(Key key)
    {
        // The scan goes on past a match that is up, because two Raylib keys can share one host
        // key: Enter is down while either Enter key is held.
        foreach (var (r, k) in KeyMap)
            if (k == key && Raylib.IsKeyDown(r)) return true;
        return false;
    }
    public int NextCharPressed() => Raylib.GetCharPressed();
    public Key NextKeyPressed()
    {
        int code;
        // Zero means Raylib's queue is empty. Keys without a mapping are dropped here, so Key.None
        // ends the caller's loop only when nothing is left.
        while ((code = Raylib.GetKeyPressed()) != 0)
            if (MapKey((KeyboardKey)code) is var key and not Key.None) return key;
        return Key.None;
    }
    public int TouchPointCount => Raylib.GetTouchPointCount();
    public int TouchPointId(int index) => Raylib.GetTouchPointId(index);
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);
    public void SetCursorLocked(bool locked)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
