using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// The window's mouse, keyboard and touch screen as the <see cref="InputSystem"/> reads them each frame: positions
/// in pixels with the origin at the bottom-left, the three mouse buttons, held keys mapped onto the host's
/// <see cref="Key"/>s, the characters typed this frame, the wheel, and touch points where the platform has a touch
/// screen. Raylib on a desktop mirrors the mouse as touch point 0, so desktop touch points are ignored there
/// (the left button already makes finger 0). It also applies the input system's cursor lock.
/// With a <see cref="GameSize"/> the game is drawn letterboxed in the window (<see cref="Letterbox"/>): positions are
/// mapped into the game's rectangle, a press that begins on a bar is no press at all, and a press that began on the
/// game keeps its finger on the game's edge while the pointer is over a bar, as a finger stays on a phone's screen.
/// Mouse buttons are latched as keys are: a press and release that both fall between two frames (a quick click, a
/// tap) is reported held for one frame and let go in the next, and every press and release the platform records
/// reaches the frames once and in order, one change per button and frame.
/// </summary>
public sealed class WindowInputDevice : IInputDevice
{
    // every key the host knows, asked of the platform each frame
    static readonly Key[] HostKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly IPlatformInput _platform;
    readonly InputSystem? _system;
    readonly System.Text.StringBuilder _typed = new();
    readonly bool[] _heldFromBar = new bool[3], _down = new bool[3], _polled = new bool[3];
    // per button: changes of state still to report (each flips it), and presses and releases the platform recorded
    // that its polled state has not shown yet
    readonly int[] _flips = new int[3], _unseenPresses = new int[3], _unseenReleases = new int[3];
    // a burst of clicks is reported at most this many changes behind
    const int MaxPendingFlips = 8;
    bool? _cursorLocked;

    /// <summary>The size the game is laid out at, kept in its proportions inside the window; null fills the window.</summary>
    public (int width, int height)? GameSize { get; set; }

    /// <summary>Where the game sits in the window now (the whole window without a <see cref="GameSize"/>).</summary>
    public Letterbox Letterbox
    {
        get
        {
            var px = _platform.PixelSize;
            int w = Math.Max(1, (int)px.X), h = Math.Max(1, (int)px.Y);
            return GameSize is var (gw, gh) ? Letterbox.Fit(w, h, gw, gh) : Letterbox.Full(w, h);
        }
    }

    public WindowInputDevice(InputSystem? system = null, IPlatformInput? platform = null)
    {
        _system = system;
        _platform = platform ?? new RaylibPlatformInput();
        UseTouchPoints = !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());
    }

    /// <summary>Report the platform's touch points (true on phones and tablets; off on desktops, see above).</summary>
    public bool UseTouchPoints { get; set; }

    /// <summary>A point in window coordinates (top-left origin) as game pixels with the origin at the game's bottom-left.</summary>
    public Vector2 ToScreenPixels(Vector2 window) => Letterbox.ToGame(ToWindowPixels(window));

    /// <summary>A point in window coordinates as window pixels (they differ on scaled screens), still from the top-left.</summary>
    Vector2 ToWindowPixels(Vector2 window)
    {
        var w = _platform.WindowSize;
        var px = _platform.PixelSize;
        float sx = w.X > 0 ? px.X / w.X : 1f, sy = w.Y > 0 ? px.Y / w.Y : 1f;
        return new Vector2(window.X * sx, window.Y * sy);
    }

    /// <summary>
    /// Turns the platform's polled button states and its recorded presses and releases into changes to report: the
    /// change the poll shows, plus every press and release pair the poll missed between two frames.
    /// </summary>
    void LatchButtons()
    {
        while (_platform.NextMouseButtonEvent(out int button, out bool pressed))
        {
            if ((uint)button >= 3u) continue;
            if (pressed) _unseenPresses[button]++;
            else _unseenReleases[button]++;
        }
        for (int b = 0; b < 3; b++)
        {
            bool polled = _platform.IsMouseButtonDown(b);
            int presses = _unseenPresses[b], releases = _unseenReleases[b];
            if (polled != _polled[b])
            {
                _flips[b]++;
                if (polled) presses--; else releases--;
            }
            // pairs the poll never showed: a click while up, a quick release and press again while held
            int missed = Math.Max(0, Math.Min(presses, releases));
            _flips[b] += 2 * missed;
            while (_flips[b] > MaxPendingFlips) _flips[b] -= 2;
            // one left over may be an event the poll shows next frame (the two are read a moment apart); no more
            _unseenPresses[b] = presses - missed > 0 && !polled ? 1 : 0;
            _unseenReleases[b] = releases - missed > 0 && polled ? 1 : 0;
            _polled[b] = polled;
        }
    }

    public void Read(RawInput into)
    {
        if (_system != null && _cursorLocked != _system.CursorLocked)
        {
            _cursorLocked = _system.CursorLocked;
            _platform.SetCursorLocked(_system.CursorLocked);
        }

        var box = Letterbox;
        var mouse = ToWindowPixels(_platform.MousePosition);
        bool onGame = box.Contains(mouse), held = false;
        LatchButtons();
        for (int b = 0; b < 3; b++)
        {
            bool wasDown = _down[b];
            if (_flips[b] > 0) { _down[b] = !_down[b]; _flips[b]--; }
            bool down = _down[b];
            // a press that starts on a bar is ignored until it is let go
            if (!down) _heldFromBar[b] = false;
            else if (!wasDown && !onGame) _heldFromBar[b] = true;
            into.MouseButtons[b] = down && !_heldFromBar[b];
            held |= into.MouseButtons[b];
        }
        var position = box.ToGame(mouse);
        into.MousePosition = held ? box.ClampToGame(position) : position;
        // the wheel: up is positive, as is usual for scroll views
        into.MouseScroll += _platform.MouseWheel;
        foreach (var k in HostKeys)
            if (_platform.IsKeyDown(k)) into.Keys.Add(k);
        // a key pressed and let go between two frames is held for this one, so its press is not lost
        Key pressed;
        while ((pressed = _platform.NextKeyPressed()) != Key.None) into.Keys.Add(pressed);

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
