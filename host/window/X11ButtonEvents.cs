using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>
/// Every mouse button press and release on the X display, in order, read from the X Input extension's raw events
/// on a connection of its own. Raylib keeps only each button's state at its poll, so a click whose press and
/// release both arrive between two polls (a quick click, a touchpad tap, a tap on a touch screen, which X turns into
/// a click) leaves no trace there; these events keep it. Raw events come from the whole display, not from one
/// window: the caller takes them only while the pointer is over its window. <see cref="TryOpen"/> gives null where
/// there is no X display or no X Input 2 (Wayland without X, a server without the extension).
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    const int GenericEvent = 35, XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;

    IntPtr _display;
    readonly int _opcode;
    // logical button of each physical one (a left-handed mouse swaps 1 and 3); raw events carry the physical one
    readonly byte[] _map = new byte[32];
    readonly int _mapped;

    X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        fixed (byte* m = _map) _mapped = Math.Max(0, X.XGetPointerMapping(display, m, _map.Length));
    }

    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2; // 2.1 and later deliver raw events during grabs too (the press grabs the pointer for the window)
            if (X.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || X.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var select = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            X.XISelectEvents(display, X.XDefaultRootWindow(display), &select, 1);
            X.XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// The next press or release since the last call, as the host's button (0 left, 1 right, 2 middle); false
    /// when there are no more. The wheel's and other buttons' events are skipped.
    /// </summary>
    public bool Next(out int button, out bool pressed)
    {
        button = -1;
        pressed = false;
        if (_display == IntPtr.Zero) return false;
        byte* ev = stackalloc byte[256]; // an XEvent is 24 longs
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (cookie->evtype is not (XIRawButtonPress or XIRawButtonRelease)) continue;
            if (X.XGetEventData(_display, cookie) == 0) continue;
            int physical = ((XIRawEventHead*)cookie->data)->detail;
            bool down = cookie->evtype == XIRawButtonPress;
            X.XFreeEventData(_display, cookie);
            int logical = physical >= 1 && physical <= _mapped ? _map[physical - 1] : physical;
            button = logical switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button < 0) continue;
            pressed = down;
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        X.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    // the start of XIRawEvent, up to the button number
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XPending(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XNextEvent(IntPtr display, byte* ev);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
        [DllImport("libX11.so.6")] public static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
        [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
        public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
    }
}
