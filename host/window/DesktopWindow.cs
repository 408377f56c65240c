using System.Diagnostics;
using QuarryGuard.Host.Rendering;
using Raylib_cs;

namespace QuarryGuard.Host;

/// <summary>
/// The desktop window: a resizable, anti-aliased (MSAA 4×, except under software GL: see <see cref="SoftwareGl"/>) window titled "Quarry Guard", portrait 540 × 960 unless
/// `--window WxH` says otherwise, at 60 frames per second (or <see cref="Time.TargetFrameRate"/>). F11 toggles full
/// screen, F12 writes a screenshot into the data folder. The loop runs one host frame per drawn frame with the real
/// time since the last one, so the frame order holds in real time; closing the window ends the loop, and the program
/// then runs the host's quit steps (preferences are saved) as after any run. The game keeps the proportions of the
/// size it opened at: a window resized to another shape (or made full screen) shows it letterboxed, centred between
/// black bars, the game's screen being its rectangle (<see cref="Letterbox"/>), so the 3D view and the canvases keep
/// their portrait layout and the pointer is mapped into it.
/// </summary>
public static class DesktopWindow
{
    public const string Title = "Quarry Guard";
    public const string HeadlessHint = "use --headless to run without one";

    static GameHost? _host;
    static bool _fullScreen;
    static bool _focused = true;
    static int _appliedFps = -1;
    static int _gameWidth = 540, _gameHeight = 960;
    static Letterbox _letterbox = Letterbox.Full(540, 960);
    // the display's button events, so that clicks shorter than a frame are not lost (null where there are none)
    static X11ButtonEvents? _buttonEvents;

    /// <summary>Where the game sits in the window (window pixels from the top-left); updated every frame.</summary>
    public static Letterbox Letterbox => _letterbox;

    public static bool IsOpen => _host != null;

    /// <summary>Draw as fast as possible, ignoring the target frame rate (benchmarks).</summary>
    public static bool Uncapped { get; set; }

    /// <summary>
    /// Why no window can open here, or null when a display seems available. On Linux an X display named by DISPLAY
    /// is tried first (Raylib does not survive a display that refuses it: when its window layer cannot connect it
    /// goes on to draw with no GL and crashes).
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display is available (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : null;
        try
        {
            if (_heldDisplay != IntPtr.Zero && _heldDisplayName == display) return null;
            ReleaseDisplay();
            // a busy server may turn a connection away for a moment (a virtual display resetting after its last
            // client left): a few tries before calling it closed
            for (int attempt = 0; ; attempt++)
            {
                var connection = X11.XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    // kept open until the window is: closing it now would leave a virtual display (Xvfb without
                    // -noreset) with no client, and the server resets, refusing the window's own connection for
                    // that moment; seen as a crash at one windowed start in three under xvfb-run
                    _heldDisplay = connection;
                    _heldDisplayName = display;
                    break;
                }
                if (attempt == 9) return $"the display {display} cannot be opened";
                Thread.Sleep(200);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the display {display} cannot be reached (the X11 library is missing)";
        }
        return null;
    }

    /// <summary>
    /// Told when the connection to the X server is lost under an open window (the server died or was killed). It
    /// runs inside Xlib's fatal-error call, which may not return: it must finish the run (quit steps, preferences,
    /// report) and end the process. Without it the process ends at once with status 1.
    /// </summary>
    public static Action<string>? DisplayLost;

    static bool _ioHandlerSet;

    static unsafe void WatchDisplay()
    {
        if (_ioHandlerSet || !OperatingSystem.IsLinux()) return;
        try
        {
            X11.XSetIOErrorHandler(&OnDisplayIOError);
            _ioHandlerSet = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnDisplayIOError(IntPtr display)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY") ?? "?";
        var message = $"lost the connection to the display {name}; the game stops";
        try
        {
            // the window and its context are gone: nothing may reach X or GL from here on
            var host = _host;
            _host = null;
            if (host != null)
            {
                var input = host.GetSystem<InputSystem>();
                if (input != null && input.Device is WindowInputDevice) input.Device = null;
                var world = host.GetSystem<RenderSystem>();
                if (world != null) world.FrameOpen = false;
            }
            _heldDisplay = IntPtr.Zero;
            _buttonEvents = null; // its connection is gone with the server
            Gpu.Lost();
            if (DisplayLost is { } lost) lost(message);
            else StandardStreams.WriteError("QuarryGuard: " + message);
        }
        catch (Exception e) { StandardStreams.WriteError("QuarryGuard: " + message + " (" + e.Message + ")"); }
        Environment.Exit(1);
        return 0;
    }

    static IntPtr _heldDisplay;
    static string? _heldDisplayName;

    /// <summary>Closes the connection <see cref="DisplayProblem"/> held, once the window has its own.</summary>
    static void ReleaseDisplay()
    {
        if (_heldDisplay == IntPtr.Zero) return;
        X11.XCloseDisplay(_heldDisplay);
        _heldDisplay = IntPtr.Zero;
        _heldDisplayName = null;
    }

    /// <summary>The size of the X display's default screen, or null when there is no X display to ask.</summary>
    public static (int width, int height)? DisplaySize()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (DisplayProblem() != null || _heldDisplay == IntPtr.Zero) return null;
            int screen = X11.XDefaultScreen(_heldDisplay);
            int w = X11.XDisplayWidth(_heldDisplay, screen), h = X11.XDisplayHeight(_heldDisplay, screen);
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static unsafe class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XDefaultScreen(IntPtr display);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XDisplayWidth(IntPtr display, int screen);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XDisplayHeight(IntPtr display, int screen);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
    }

    /// <summary>The one line printed when the window cannot open.</summary>
    public static string CannotOpenMessage(string problem) => $"QuarryGuard: cannot open a window: {problem}; {HeadlessHint}";

    /// <summary>
    /// Opens the window for <paramref name="host"/> and connects its input, drawing and (when <paramref name="audio"/>)
    /// sound. False with the reason when no window can be opened.
    /// </summary>
    public static bool Open(GameHost host, int width, int height, out string? problem, bool audio = true)
    {
        problem = DisplayProblem();
        if (problem != null) return false;
        if (_host != null) { problem = "a window is already open"; return false; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool software = SoftwareGl.Likely(_heldDisplay);
        Raylib.SetConfigFlags(software ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        if (software) Log.Info("the display has no direct rendering (software GL): the window draws without multisampling");
        WatchDisplay();
        Raylib.InitWindow(width, height, Title);
        ReleaseDisplay(); // the window holds its own connection now
        if (!Raylib.IsWindowReady())
        {
            problem = "the display refused to open one";
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        SetIcon(host);
        _host = host;
        _gameWidth = Math.Max(1, width);
        _gameHeight = Math.Max(1, height);
        _appliedFps = -1;
        _fullScreen = false;
        _focused = true;
        ApplyFrameRate();
        Gpu.Opened();
        UpdateScreen(host);
        var input = host.GetSystem<InputSystem>();
        _buttonEvents = X11ButtonEvents.TryOpen();
        if (input != null)
            input.Device = new WindowInputDevice(input, new RaylibPlatformInput(_buttonEvents)) { GameSize = (_gameWidth, _gameHeight) };
        if (audio) host.GetSystem<AudioSystem>()?.OpenDevice();
        return true;
    }

    /// <summary>
    /// Gives the window the program's icon (the task bar and the window list show it; a macOS window takes its
    /// application bundle's icon instead). A missing or unreadable picture leaves the system's default, with a warning.
    /// </summary>
    static unsafe void SetIcon(GameHost host)
    {
        if (host.Options.WindowIcon is not { } name) return;
        var path = Path.IsPathRooted(name) ? name : Path.Combine(host.AssetsRoot, name);
        Image image = default;
        try
        {
            // the library's own image, in the row order and pixel form the window takes
            image = Picture.Decode(path);
            Raylib.SetWindowIcon(image);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"the window keeps the system's icon: {e.Message}");
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Closes the window (GPU copies are dropped with it); safe to call when none is open.</summary>
    public static void Close()
    {
        if (_host == null) return;
        var host = _host;
        _host = null;
        var input = host.GetSystem<InputSystem>();
        if (input != null && input.Device is WindowInputDevice) input.Device = null;
        _buttonEvents?.Dispose();
        _buttonEvents = null;
        host.GetSystem<AudioSystem>()?.CloseDevice();
        var world = host.GetSystem<RenderSystem>();
        if (world != null && world.FrameOpen) { Raylib.EndDrawing(); world.FrameOpen = false; }
        Gpu.Closed();
        FrameViewport.Reset();
        Raylib.CloseWindow();
    }

    /// <summary>One windowed frame: window keys and size first, then the host's frame, drawn and shown.</summary>
    public static void Frame(GameHost host, float realDelta)
    {
        BeforeFrame(host);
        host.RunFrame(realDelta);
    }

    static void BeforeFrame(GameHost host)
    {
        ApplyFrameRate();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) host.Screen.FullScreen = !host.Screen.FullScreen;
        if (host.Screen.FullScreen != _fullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = host.Screen.FullScreen;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var path = Screenshots.NewDataFolderPath();
            Screenshots.Capture(path, ok => { if (ok) Log.Info($"screenshot saved to {path}"); });
        }
        UpdateScreen(host);
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Log.Info(focused ? "the window has the focus" : "the window lost the focus");
            host.SetFocus(focused);
        }
    }

    static void UpdateScreen(GameHost host)
    {
        _letterbox = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _gameWidth, _gameHeight);
        FrameViewport.Current = _letterbox;
        host.Screen.SetSize(_letterbox.Width, _letterbox.Height);
        var scale = Raylib.GetWindowScaleDPI();
        host.Screen.Dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    static void ApplyFrameRate()
    {
        int fps = Uncapped ? 0 : (Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60);
        if (fps == _appliedFps) return;
        Raylib.SetTargetFPS(fps);
        _appliedFps = fps;
    }

    /// <summary>
    /// The program's windowed loop (<see cref="HostApp.WindowedLoop"/>): opens the window, runs frames in real time
    /// until the window is closed, the game quits, or `--frames` / `--seconds` are used up (real frame time, as the
    /// headless run counts its fixed frames), writes `--screenshot` from the last frame, and closes the window.
    /// Returns 1, after one line saying why, when no window can be opened.
    /// </summary>
    public static int Run(GameHost host, CommandLine cl)
    {
        if (!Open(host, cl.WindowWidth, cl.WindowHeight, out var problem))
        {
            StandardStreams.WriteError(CannotOpenMessage(problem!));
            return 1;
        }
        try
        {
            var present = host.GetSystem<PresentSystem>();
            if (present != null) present.FinalFramePath = cl.Screenshot != null ? Path.GetFullPath(cl.Screenshot) : null;
            int frameLimit = cl.Frames ?? int.MaxValue;
            double secondsLimit = cl.Seconds ?? double.PositiveInfinity;
            int frames = 0;
            double elapsed = 0;
            long last = Stopwatch.GetTimestamp();
            float dt = 1f / 60f;
            while (true)
            {
                // a stop signal (Ctrl-C, SIGTERM, SIGHUP) ends the run as closing the window does
                bool closing = Raylib.WindowShouldClose() || HostApp.StopRequested;
                bool final = closing || frames + 1 >= frameLimit || elapsed + dt >= secondsLimit - 1e-6;
                if (present != null) present.IsFinalFrame = final;
                Frame(host, dt);
                frames++;
                elapsed += dt;
                if (final || host.QuitRequested) break;
                long now = Stopwatch.GetTimestamp();
                dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                if (dt <= 0) dt = 1e-4f;
            }
            if (cl.Screenshot == null) return 0;
            if (present?.FinalFramePath != null)
            {
                Log.Error($"the last frame was not drawn; no screenshot written to {cl.Screenshot}");
                return 1;
            }
            // a screenshot asked for and not written is a failed run
            return present?.FinalFrameWritten == true ? 0 : 1;
        }
        finally { Close(); }
    }
}
