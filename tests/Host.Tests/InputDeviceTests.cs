using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Host.Tests;

/// <summary>A platform that reports what the test sets, in window coordinates from the top-left.</summary>
sealed class FakePlatform : IPlatformInput
{
    /// <summary>
    /// Equal to PixelSize by default, so one window unit is one drawing pixel unless a test changes
    /// it.
    /// </summary>
    public Vector2 WindowSize { get; set; } = new(540, 960);
    public Vector2 PixelSize { get; set; } = new(540, 960);
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseWheel { get; set; }
    public readonly bool[] Buttons = new bool[3];
    public readonly HashSet<Key> Keys = new();
    public readonly Queue<int> Chars = new();
    public readonly List<(int id, Vector2 pos)> Touches = new();
    /// <summary>
    /// Stays null until the device calls SetCursorLocked, which tells "not called" apart from
    /// "unlocked".
    /// </summary>
    public bool? Locked;

    public bool IsMouseButtonDown(int button) => Buttons[button];
    /// <summary>Presses and releases recorded since the last frame, as a display reports them.</summary>
    public readonly Queue<(int button, bool pressed)> ButtonEvents = new();
    public bool NextMouseButtonEvent(out int button, out bool pressed)
    {
        (button, pressed) = ButtonEvents.Count > 0 ? ButtonEvents.Dequeue() : (-1, false);
        return button >= 0;
    }
    /// <summary>A click the display recorded whole between two frames: the polled state never shows it.</summary>
    public void QuickClick(int button = 0)
    {
        ButtonEvents.Enqueue((button, true));
        ButtonEvents.Enqueue((button, false));
    }
    public bool IsKeyDown(Key key) => Keys.Contains(key);
    public int NextCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;
    public readonly Queue<Key> Pressed = new();
    public Key NextKeyPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : Key.None;
    public int TouchPointCount => Touches.Count;
    public int TouchPointId(int index) => Touches[index].id;
    public Vector2 TouchPosition(int index) => Touches[index].pos;
    public void SetCursorLocked(bool locked) => Locked = locked;
}

public class InputDeviceTests : HostTest
{
    readonly FakePlatform _platform = new();
    readonly WindowInputDevice _device;

    public InputDeviceTests()
    {
        var input = _host.RequireSystem<InputSystem>();
        _device = new WindowInputDevice(input, _platform);
        input.Device = _device;
    }


    /// <summary>A canvas that takes pointers, with one button laid out as given; the counter of its clicks.</summary>
    static ClickCounter CountedButton(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var canvas = InterfaceBuilder.NewObject("canvas");
        canvas.AddComponent<QuarryGuard.Host.Interface.Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = InterfaceBuilder.NewButton(canvas, "Button", "Button", Color.White);
        button.SceneObject.Rect().Set(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        var counter = button.SceneObject.AddComponent<ClickCounter>();
        button.onClick.Bind(counter, nameof(ClickCounter.Clicked));
        return counter;
    }

    /// <summary>
    /// Fails unless exactly one finger is present, so index 0 is unambiguous for the caller.
    /// </summary>
    Touch OnlyTouch()
    {
        Assert.Equal(1, Input.TouchCount);
        return Input.GetTouch(0);
    }

    [Fact]
    public void MousePressHoldMoveAndReleaseBecomeFingerZeroAtBottomLeftPixels()
    {
        // 200 down from the top of a 960 high window is 960 - 200 = 760 up from the bottom.
        _platform.MousePosition = new Vector2(100, 200);
        _platform.Buttons[0] = true;
        _host.RunFrames(1);
        var t = OnlyTouch();
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 760)), (t.FingerId, t.Phase, t.Position));
        Assert.True(Input.GetMouseButtonDown(QuarryGuard.Host.MouseButton.Left));

        _host.RunFrames(1);
        Assert.Equal(TouchPhase.Stationary, OnlyTouch().Phase);

        // Moving from 200 to 190 goes up the window, so y grows from 760 to 770 and the delta is
        // +10 on both axes.
        _platform.MousePosition = new Vector2(110, 190);
        _host.RunFrames(1);
        t = OnlyTouch();
        Assert.Equal((TouchPhase.Moved, new Vector2(110, 770), new Vector2(10, 10)), (t.Phase, t.Position, t.DeltaPosition));

        _platform.Buttons[0] = false;
        _host.RunFrames(1);
        t = OnlyTouch();
        Assert.Equal((0, TouchPhase.Ended, new Vector2(110, 770)), (t.FingerId, t.Phase, t.Position));
        Assert.True(Input.GetMouseButtonUp(QuarryGuard.Host.MouseButton.Left));

        // The Ended touch lasts for one frame; after it the finger is gone but the mouse position
        // stays.
        _host.RunFrames(1);
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(new Vector2(110, 770), Input.MousePosition);
    }

    [Fact]
    public void ScaledWindowsReportDrawingPixels()
    {
        // PixelSize stays 540 × 960, so the scale is 2: x is 50 × 2 = 100 and y is (480 - 100) × 2
        // = 760.
        _platform.WindowSize = new Vector2(270, 480);
        _platform.MousePosition = new Vector2(50, 100);
        _host.RunFrames(1);
        Assert.Equal(new Vector2(100, 760), Input.MousePosition);
    }

    [Fact]
    public void ArrowKeyHoldsTheVirtualFingerOffsetInItsDirectionThenLiftsIt()
    {
        _platform.Keys.Add(Key.Right);
        _host.RunFrames(1);
        // 270 is half of 540, and 288 is 0.3 of 960.
        var anchor = new Vector2(270, 288); // middle of the lower third of 540 × 960
        var t = OnlyTouch();
        Assert.Equal((TouchPhase.Began, anchor), (t.Phase, t.Position));
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        // The first frame puts the finger down at the anchor and only the second moves it by 80,
        // to (350, 288), so the touch reads as a drag.
        _host.RunFrames(1);
        t = OnlyTouch();
        Assert.Equal((TouchPhase.Moved, anchor + new Vector2(80, 0)), (t.Phase, t.Position));

        _platform.Keys.Remove(Key.Right);
        // W and A together give (-1, 1), shortened to length 1 before the 80 is applied: about
        // 56.57 on each axis, not 80. The finger stays down while the keys change.
        _platform.Keys.Add(Key.W);
        _platform.Keys.Add(Key.A);
        _host.RunFrames(1);
        t = OnlyTouch();
        var diagonal = anchor + Vector2.Normalize(new Vector2(-1, 1)) * 80;
        Assert.Equal(diagonal.X, t.Position.X, 3);
        Assert.Equal(diagonal.Y, t.Position.Y, 3);

        _platform.Keys.Clear();
        _host.RunFrames(1);
        Assert.Equal(TouchPhase.Ended, OnlyTouch().Phase);
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesIsHeldForOneFrame()
    {
        // Keys never contains Escape, so the queue alone must produce the down in this frame and
        // the up in the next.
        _platform.Pressed.Enqueue(Key.Escape); // down and up again before the frame looked
        _host.RunFrames(1);
        Assert.True(Input.GetKeyDown(Key.Escape));
        _host.RunFrames(1);
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void TypedCharactersWheelAndCursorLockPassThrough()
    {
        // Each of these is a single UTF-16 unit, while the code point below needs a surrogate pair
        // in InputString.
        foreach (var c in "hé€") _platform.Chars.Enqueue(c);
        _platform.Chars.Enqueue(0x1F600); // outside the 16-bit range
        _platform.MouseWheel = new Vector2(0, -1);
        Input.CursorLocked = true;
        _host.RunFrames(1);
        Assert.Equal("hé€\U0001F600", Input.InputString);
        Assert.Equal(new Vector2(0, -1), Input.MouseScrollDelta);
        Assert.True(_platform.Locked);

        _platform.MouseWheel = Vector2.Zero;
        Input.CursorLocked = false;
        // The queue was emptied by the frame before, so the typed text must not carry over.
        _host.RunFrames(1);
        Assert.Equal("", Input.InputString);
        Assert.False(_platform.Locked);
    }

    [Fact]
    public void RealTouchPointsBecomeFingersByTheirIds()
    {
        _device.UseTouchPoints = true;
        _platform.Touches.Add((3, new Vector2(10, 20)));
        _platform.Touches.Add((5, new Vector2(30, 40)));
        _platform.Buttons[0] = true; // the platform's mouse mirror must not add a finger 0
        // The ids 3 and 5 are kept as finger ids instead of being renumbered; y is flipped as 960
        // - 20 = 940 and 960 - 40 = 920.
        _host.RunFrames(1);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal((3, new Vector2(10, 940)), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Position));
        Assert.Equal((5, new Vector2(30, 920)), (Input.GetTouch(1).FingerId, Input.GetTouch(1).Position));
    }

    // Each frame: the polled state of the left button ("0" up, "1" down), then the presses ("d") and releases ("u")
    // the display recorded since the last frame. Expected: the left button as the frames see it, one letter a frame.
    [Theory]
    [InlineData("0du 0 0", "100")]                       // a click shorter than a frame: held for one, let go in the next
    [InlineData("0dudu 0 0 0 0", "10100")]               // a double click inside one frame: both presses, in order
    [InlineData("1d 1 0u 0", "1100")]                    // the poll and the events agree: each change once
    [InlineData("0d 1 1 0u 0", "01100")]                 // the press was read a moment before the poll showed it
    [InlineData("0d 0u 0", "010")]                       // its press and release read in two frames, the poll saw neither
    [InlineData("1d 1ud 1 1", "1011")]                   // let go and pressed again inside one frame while held
    [InlineData("1 0 1 1 0", "10110")]                   // a platform that only polls: its states as they are
    public void MouseButtonsAreLatchedSoEveryPressAndReleaseReachesTheFramesOnceInOrder(string frames, string expected)
    {
        var seen = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            _platform.Buttons[0] = frame[0] == '1';
            foreach (var e in frame[1..]) _platform.ButtonEvents.Enqueue((0, e == 'd'));
            _host.RunFrames(1);
            seen.Append(Input.GetMouseButton(QuarryGuard.Host.MouseButton.Left) ? '1' : '0');
        }
        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void AClickInsideOneFrameBecomesOneTouchAndOneButtonClick()
    {
        var counter = CountedButton(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 700), new Vector2(200, 100));
        _host.RunFrames(1);

        _platform.MousePosition = new Vector2(200, 210); // window coordinates: 750 from the bottom
        _platform.QuickClick();
        _platform.ButtonEvents.Enqueue((1, true)); // a right click in the same frame is its own button
        _platform.ButtonEvents.Enqueue((1, false));
        _host.RunFrames(1);
        var t = OnlyTouch();
        Assert.Equal((TouchPhase.Began, new Vector2(200, 750)), (t.Phase, t.Position));
        Assert.True(Input.GetMouseButtonDown(QuarryGuard.Host.MouseButton.Left));
        Assert.True(Input.GetMouseButtonDown(QuarryGuard.Host.MouseButton.Right));
        _host.RunFrames(1);
        Assert.Equal(TouchPhase.Ended, OnlyTouch().Phase);
        Assert.True(Input.GetMouseButtonUp(QuarryGuard.Host.MouseButton.Left));
        Assert.Equal(1, counter.clicks);
        _host.RunFrames(2);
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void WhileASyntheticFingerHoldsThePointersIdTheRealMouseIsAFingerOfItsOwnAndStillClicks()
    {
        var counter = CountedButton(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 700), new Vector2(200, 100));
        Input.Synthetic.Touch(InputSystem.PointerFingerId, new Vector2(270, 200)); // a bot's finger, held low on the screen
        _host.RunFrames(2);

        _platform.MousePosition = new Vector2(200, 210);
        _platform.Buttons[0] = true;
        _host.RunFrames(1);
        Assert.Equal(2, Input.TouchCount);
        var mouse = Input.GetTouch(1);
        Assert.Equal((1, TouchPhase.Began, new Vector2(200, 750)), (mouse.FingerId, mouse.Phase, mouse.Position));
        Assert.Equal((0, new Vector2(270, 200)), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Position));
        _platform.Buttons[0] = false;
        _host.RunFrames(1);
        Assert.Equal(1, counter.clicks);

        // with the bot's finger lifted, the mouse is finger 0 again
        Input.Synthetic.Release(InputSystem.PointerFingerId);
        _host.RunFrames(2);
        _platform.QuickClick();
        _host.RunFrames(1);
        Assert.Equal(0, OnlyTouch().FingerId);
        _host.RunFrames(1);
        Assert.Equal(2, counter.clicks);
    }

    [DisplayFact(NeedsXInput = true)]
    public void QuickClicksOfTheRealPointerOnARealWindowEachClickAButtonOnce()
    {
        // a display of its own: on the suite's, other projects' windows stack over this one while it is clicked
        using var display = PrivateDisplay.Start(800, 800);
        WindowProbe.RunInChild(nameof(QuickClicksOnAWindow), display?.Name);
    }

    internal static void QuickClicksOnAWindow()
    {
        using var host = new GameHost(HostOptions.ForTests());
        var counter = CountedButton(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        using var pointer = XPointer.Open(out var problem) ?? throw new InvalidOperationException(problem);
        Assert.True(DesktopWindow.Open(host, 270, 480, out problem, audio: false), problem);
        try
        {
            // the other test projects' windows open centred on the same display meanwhile, and a click lands on
            // whichever window is under the pointer: this one moves to the display's top-right corner
            Raylib_cs.Raylib.SetWindowPosition(Raylib_cs.Raylib.GetMonitorWidth(0) - 270, 0);
            for (int i = 0; i < 2; i++) DesktopWindow.Frame(host, 1f / 60f);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            pointer.MoveTo((int)at.X + 135, (int)at.Y + 240);
            // the display server sends its events in its own time, late on a busy machine: frames run until the
            // window has what the test waits for (within a generous limit), then three more that must change nothing
            void FramesUntil(Func<bool> done)
            {
                var limit = System.Diagnostics.Stopwatch.StartNew();
                while (!done() && limit.Elapsed < TimeSpan.FromSeconds(10)) DesktopWindow.Frame(host, 1f / 60f);
                for (int i = 0; i < 3; i++) DesktopWindow.Frame(host, 1f / 60f);
            }
            FramesUntil(() => Raylib_cs.Raylib.IsCursorOnScreen()); // presses are the window's only while the pointer is on it
            // press and release reach the display together, between two frames: the poll alone never sees them
            for (int click = 1; click <= 12; click++)
            {
                pointer.QuickClick();
                FramesUntil(() => counter.clicks >= click);
                Assert.Equal(click, counter.clicks);
            }
            // a press held over frames is one click too, at its release
            pointer.Button(1, true);
            FramesUntil(() => Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
            Assert.Equal(12, counter.clicks);
            pointer.Button(1, false);
            FramesUntil(() => counter.clicks >= 13);
            Assert.Equal(13, counter.clicks);
        }
        finally { DesktopWindow.Close(); }
    }
}
