using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// The window's mouse, keyboard and touch screen as the <see cref="InputSystem"/> reads them each frame: positions
/// in pixels with the origin at the bottom-left, the three mouse buttons, held keys mapped onto the host's
/// <see cref="Key"/>s, the characters typed this frame, the wheel, and touch points where the platform has a touch
/// screen. Raylib on a desktop mirrors the mouse as touch point 0, so desktop touch points are ignored there
/// (the left button already makes finger 0). It also applies the input system's cursor lock.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    // every key the host knows, asked of the platform each frame
    static readonly Key[] HostKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly IPlatformInput _platform;
    readonly InputSystem? _system;
    readonly System.Text.StringBuilder _typed = new();
    bool? _cursorLocked;

    public RaylibInputDevice(InputSystem? system = null, IPlatformInput? platform = null)
    {
        _system = system;
        _platform = platform ?? new RaylibPlatformInput();
        UseTouchPoints = !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());
    }

    /// <summary>Report the platform's touch points (true on phones and tablets; off on desktops, see above).</summary>
    public bool UseTouchPoints { get; set; }

    /// <summary>A point in window coordinates (top-left origin) as screen pixels with the origin at the bottom-left.</summary>
    public Vector2 ToScreenPixels(Vector2 window)
    {
        var w = _platform.WindowSize;
        var px = _platform.PixelSize;
        float sx = w.X > 0 ? px.X / w.X : 1f, sy = w.Y > 0 ? px.Y / w.Y : 1f;
        return new Vector2(window.X * sx, px.Y - window.Y * sy);
    }

    public void Read(RawInput into)
    {
        if (_system != null && _cursorLocked != _system.CursorLocked)
        {
            _cursorLocked = _system.CursorLocked;
            _platform.SetCursorLocked(_system.CursorLocked);
        }

        into.MousePosition = ToScreenPixels(_platform.MousePosition);
        // the wheel: up is positive, as is usual for scroll views
        into.MouseScroll += _platform.MouseWheel;
        for (int b = 0; b < 3; b++) into.MouseButtons[b] = _platform.IsMouseButtonDown(b);
        foreach (var k in HostKeys)
            if (_platform.IsKeyDown(k)) into.Keys.Add(k);

        int c;
        _typed.Clear();
        while ((c = _platform.NextCharPressed()) > 0)
        {
            if (c < 0x10000) _typed.Append((char)c);
            else _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0) into.Typed += _typed.ToString();

        if (UseTouchPoints)
        {
            int n = _platform.TouchPointCount;
            for (int i = 0; i < n; i++)
                into.TouchPoints.Add((_platform.TouchPointId(i), ToScreenPixels(_platform.TouchPosition(i))));
        }
    }
}
