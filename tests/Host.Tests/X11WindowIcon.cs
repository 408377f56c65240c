using System.Runtime.InteropServices;

namespace Host.Tests;

/// <summary>
/// Reads what the X server holds as this process's window icon (the `_NET_WM_ICON` property a task bar shows), the
/// window being found among the screen's top-level windows by its `_NET_WM_PID`, since other test processes may
/// have windows of the same title open on the same display.
/// </summary>
internal static unsafe class X11WindowIcon
{
    /// <summary>The icon's width, height and pixels (0xAARRGGBB, rows top to bottom); null when the window has none.</summary>
    public static (int width, int height, uint[] argb)? OfThisProcess()
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display");
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            var iconAtom = XInternAtom(display, "_NET_WM_ICON", false);
            XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var window = children[i];
                    var pid = ReadLongs(display, window, pidAtom, 1);
                    if (pid is not { Length: 1 } || pid[0] != (ulong)Environment.ProcessId) continue;
                    var size = ReadLongs(display, window, iconAtom, 2);
                    if (size is not { Length: 2 }) return null;
                    int w = (int)size[0], h = (int)size[1];
                    var all = ReadLongs(display, window, iconAtom, 2 + w * h)!;
                    return (w, h, all.Skip(2).Select(v => (uint)v).ToArray());
                }
            }
            finally { if (children != null) XFree((IntPtr)children); }
            throw new InvalidOperationException($"no top-level window of process {Environment.ProcessId}");
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>A 32-bit property's values (Xlib hands them over as C longs), or null when it is not set.</summary>
    static ulong[]? ReadLongs(IntPtr display, nuint window, nuint atom, int count)
    {
        int status = XGetWindowProperty(display, window, atom, 0, count, false, 0, out _, out int format, out nuint items, out _, out var data);
        try
        {
            if (status != 0 || data == IntPtr.Zero || format != 32) return null;
            var values = new ulong[(int)items];
            for (int i = 0; i < values.Length; i++) values[i] = ((nuint*)data)[i];
            return values;
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
}
