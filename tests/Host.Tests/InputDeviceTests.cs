/*
 * Feeds mouse, keys, characters and touch points from a fake platform through RaylibInputDevice
 * and checks what the static Input class reports. A test sets fields on the fake, runs a frame so
 * that the device polls them, then reads Input. Phases such as Began and Ended come from comparing
 * frames, so the number of frames between steps matters. The platform measures y downwards from
 * the top and Input measures it upwards from the bottom, which explains the flipped expectations.
 */
using System.Numerics;
using QuarryGuard.Host;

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
    public bool IsKeyDown(Key key) => Keys.Contains(key);
    /// <summary>
    /// Takes one character per call; 0 means that none are left.
    /// </summary>
    public int NextCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;
    /// <summary>
    /// Separate from Keys: a key can be queued here as pressed without being reported as down.
    /// </summary>
    public readonly Queue<Key> Pressed = new();
    public Key NextKeyPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : Key.None;
    public int TouchPointCount => Touches.Count;
    public int TouchPointId(int index) => Touches[index].id;
    public Vector2 TouchPosition(int index) => Touches[index].pos;
    public void SetCursorLocked(bool locked) => Locked = locked;
}

public class InputDeviceTests : IDisposable
{
    readonly GameHost _host = new(HostOptions.ForTests());
    readonly FakePlatform _platform = new();
    readonly RaylibInputDevice _device;

    /// <summary>
    /// Installs the device before any frame runs, so the first frame of a test already polls the
    /// fake platform.
    /// </summary>
    public InputDeviceTests()
    {
        var input = _host.RequireSystem<InputSystem>();
        _device = new RaylibInputDevice(input, _platform);
        input.Device = _device;
    }

    public void Dispose() => _host.Dispose();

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
}
