using System.Runtime.InteropServices;

namespace QuarryGuard.Testing;

/// <summary>
/// The X display's real pointer, moved and clicked through the XTest extension as a person's mouse or touchpad
/// would, on a connection of the test's own. Every call waits until the server has taken the event in, so a press
/// and release sent between two frames both reach the window before its next poll. Linked into the test projects
/// that open windows.
/// </summary>
internal sealed class XPointer : IDisposable
{
    IntPtr _display;

    XPointer(IntPtr display) => _display = display;

    /// <summary>A connection to the display named by DISPLAY, or null with the reason.</summary>
    public static XPointer? Open(out string? problem)
    {
        problem = null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { problem = "the display cannot be opened"; return null; }
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                problem = "the display has no XTest extension";
                return null;
            }
            return new XPointer(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the XTest library is missing (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the screen (pixels from its top-left).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses (or releases) an X button: 1 left, 2 middle, 3 right.</summary>
    public void Button(int button, bool press)
    {
        XTestFakeButtonEvent(_display, (uint)button, press ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>A press and release at once, as a quick click or a touchpad tap makes them.</summary>
    public void QuickClick(int button = 1)
    {
        XTestFakeButtonEvent(_display, (uint)button, 1, 0);
        XTestFakeButtonEvent(_display, (uint)button, 0, 0);
        XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libXtst.so.6")] static extern int XTestQueryExtension(IntPtr display, out int ev, out int err, out int major, out int minor);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, nuint delay);
}
