using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>Raw device state at one moment, as a device source reports it.</summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly HashSet<Key> Keys = new();
    /// <summary>Touch points the platform reports (finger id and position); empty where the platform has none.</summary>
    public readonly List<(int id, Vector2 position)> TouchPoints = new();
    public string Typed = "";
    public void ClearFrameOnly() { MouseScroll = default; Typed = ""; }
}

/// <summary>Something that reads a device once per frame (the window layer's mouse, keyboard and touch screen).</summary>
public interface IInputDevice
{
    void Read(RawInput into);
}

/// <summary>
/// Input injected by code: fingers held at points, mouse moves and presses, held keys and typed text. The autoplay bot
/// and tests drive the game through this, so they see exactly what a player's finger or key produces.
/// </summary>
public sealed class SyntheticInput
{
    internal readonly Dictionary<int, Vector2> Fingers = new();
    internal readonly HashSet<int> Cancelled = new();
    internal readonly HashSet<Key> Keys = new();
    internal readonly bool[] MouseButtons = new bool[3];
    internal Vector2? MousePosition;
    internal Vector2 Scroll;
    internal string Typed = "";

    /// <summary>Puts a finger down, or moves it if it is down already.</summary>
    public void Touch(int fingerId, Vector2 position) => Fingers[fingerId] = position;
    /// <summary>Lifts a finger: it ends in the next frame.</summary>
    public void Release(int fingerId) => Fingers.Remove(fingerId);
    /// <summary>The platform took the finger away (a call, a system gesture): it is cancelled in the next frame.</summary>
    public void Cancel(int fingerId) { if (Fingers.Remove(fingerId)) Cancelled.Add(fingerId); }
    public void ReleaseAll() { Fingers.Clear(); Keys.Clear(); Array.Clear(MouseButtons); }

    public void MoveMouse(Vector2 position) => MousePosition = position;
    public void PressMouse(MouseButton b = MouseButton.Left) => MouseButtons[(int)b] = true;
    public void ReleaseMouse(MouseButton b = MouseButton.Left) => MouseButtons[(int)b] = false;
    public void ScrollMouse(Vector2 delta) => Scroll += delta;

    public void PressKey(Key k) => Keys.Add(k);
    public void ReleaseKey(Key k) => Keys.Remove(k);
    public void Type(string text) => Typed += text;

    public bool HasFingers => Fingers.Count > 0;
}

/// <summary>The frame's input, built from the previous and current raw states.</summary>
public sealed class InputFrame
{
    internal Touch[] TouchBuffer = new Touch[16];
    internal int TouchCount;
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    internal readonly bool[] MouseNow = new bool[3], MousePrev = new bool[3];
    internal readonly HashSet<Key> KeysNow = new(), KeysPrev = new();
    public string Typed = "";
    public float Horizontal, Vertical;

    public ReadOnlySpan<Touch> Touches => new(TouchBuffer, 0, TouchCount);
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {TouchCount}");
        return TouchBuffer[index];
    }

    public bool MouseHeld(MouseButton b) => MouseNow[(int)b];
    public bool MouseDown(MouseButton b) => MouseNow[(int)b] && !MousePrev[(int)b];
    public bool MouseUp(MouseButton b) => !MouseNow[(int)b] && MousePrev[(int)b];
    public bool KeyHeld(Key k) => KeysNow.Contains(k);
    public bool KeyDown(Key k) => KeysNow.Contains(k) && !KeysPrev.Contains(k);
    public bool KeyUp(Key k) => !KeysNow.Contains(k) && KeysPrev.Contains(k);
    public bool AnyKeyHeld => KeysNow.Count > 0 || MouseNow[0] || MouseNow[1] || MouseNow[2];
    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in KeysNow) if (!KeysPrev.Contains(k)) return true;
            for (int i = 0; i < 3; i++) if (MouseNow[i] && !MousePrev[i]) return true;
            return false;
        }
    }
}

/// <summary>
/// Builds the frame's input (phase 1 of the frame). Fingers come from the platform's touch points where it has
/// them, else from the left mouse button as finger 0, plus synthetic fingers. While an arrow or WASD key is held and
/// no finger is down, a virtual finger is held at a fixed point offset in the keys' direction, so keyboard players
/// steer through the same code as touch players.
/// </summary>
public sealed class InputSystem : HostSystem
{
    /// <summary>Id of the finger made from the left mouse button and of the keyboard's virtual finger.</summary>
    public const int PointerFingerId = 0;
    /// <summary>How far (pixels) the keyboard's virtual finger sits from its anchor.</summary>
    public float KeyboardFingerReach = 80f;

    readonly RawInput _raw = new();
    readonly Dictionary<int, FingerTrack> _tracks = new();
    readonly List<int> _gone = new();
    readonly List<(int id, Vector2 pos)> _points = new();
    bool _keyboardFinger;

    public override int Order => -1000;
    public IInputDevice? Device { get; set; }
    public SyntheticInput Synthetic { get; } = new();
    public InputFrame Frame { get; } = new();
    public bool CursorLocked { get; set; }

    /// <summary>Where the keyboard's virtual finger is anchored; by default the middle of the lower third of the screen.</summary>
    public Func<Vector2> KeyboardFingerAnchor { get; set; } = () => new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);

    /// <summary>
    /// True while something else owns the keyboard (a focused text field): the keys then neither steer nor make
    /// the keyboard's virtual finger, so typing "w" or pressing an arrow does not move the player.
    /// </summary>
    public Func<bool>? KeyboardCaptured { get; set; }

    sealed class FingerTrack
    {
        public Vector2 Position;
        public float SinceMove;
        public bool Seen;
    }

    protected internal override void PollInput()
    {
        _raw.TouchPoints.Clear();
        _raw.Keys.Clear();
        Array.Clear(_raw.MouseButtons);
        _raw.ClearFrameOnly();
        Device?.Read(_raw);

        var f = Frame;
        var syn = Synthetic;
        // mouse and keys: device and synthetic together
        Array.Copy(f.MouseNow, f.MousePrev, 3);
        for (int i = 0; i < 3; i++) f.MouseNow[i] = _raw.MouseButtons[i] || syn.MouseButtons[i];
        f.MousePosition = syn.MousePosition ?? _raw.MousePosition;
        f.MouseScroll = _raw.MouseScroll + syn.Scroll;
        syn.Scroll = default;
        f.KeysPrev.Clear();
        foreach (var k in f.KeysNow) f.KeysPrev.Add(k);
        f.KeysNow.Clear();
        foreach (var k in _raw.Keys) f.KeysNow.Add(k);
        foreach (var k in syn.Keys) f.KeysNow.Add(k);
        f.Typed = _raw.Typed + syn.Typed;
        syn.Typed = "";
        bool captured = KeyboardCaptured?.Invoke() ?? false;
        f.Horizontal = captured ? 0f : Axis(f, Key.Right, Key.D) - Axis(f, Key.Left, Key.A);
        f.Vertical = captured ? 0f : Axis(f, Key.Up, Key.W) - Axis(f, Key.Down, Key.S);

        // fingers: platform touches, else the left mouse button; then synthetic ones; then the keyboard's
        _points.Clear();
        if (_raw.TouchPoints.Count > 0) _points.AddRange(_raw.TouchPoints);
        else if (_raw.MouseButtons[0]) _points.Add((PointerFingerId, _raw.MousePosition));
        foreach (var kv in syn.Fingers) AddPoint(kv.Key, kv.Value);
        if (syn.MouseButtons[0] && syn.MousePosition.HasValue) AddPoint(PointerFingerId, syn.MousePosition.Value);
        bool steer = f.Horizontal != 0 || f.Vertical != 0;
        if (steer && _points.Count == 0)
        {
            var anchor = KeyboardFingerAnchor();
            var dir = Vector2.Normalize(new Vector2(f.Horizontal, f.Vertical));
            // the first frame touches the anchor itself, so a joystick takes the anchor as its origin
            _points.Add((PointerFingerId, _keyboardFinger ? anchor + dir * KeyboardFingerReach : anchor));
            _keyboardFinger = true;
        }
        else _keyboardFinger = false;

        BuildTouches(f);
    }

    void AddPoint(int id, Vector2 pos)
    {
        for (int i = 0; i < _points.Count; i++) if (_points[i].id == id) { _points[i] = (id, pos); return; }
        _points.Add((id, pos));
    }

    static float Axis(InputFrame f, Key a, Key b) => f.KeysNow.Contains(a) || f.KeysNow.Contains(b) ? 1f : 0f;

    void BuildTouches(InputFrame f)
    {
        float dt = Time.UnscaledDeltaTime;
        int n = 0;
        foreach (var t in _tracks.Values) t.Seen = false;
        foreach (var (id, pos) in _points)
        {
            if (n == f.TouchBuffer.Length) Array.Resize(ref f.TouchBuffer, n * 2);
            if (_tracks.TryGetValue(id, out var track))
            {
                track.Seen = true;
                var delta = pos - track.Position;
                bool moved = delta.LengthSquared() > 0f;
                track.SinceMove = moved ? dt : track.SinceMove + dt;
                f.TouchBuffer[n++] = new Touch { FingerId = id, Position = pos, DeltaPosition = delta, Phase = moved ? TouchPhase.Moved : TouchPhase.Stationary, DeltaTime = track.SinceMove, TapCount = 1 };
                track.Position = pos;
            }
            else
            {
                _tracks[id] = new FingerTrack { Position = pos, Seen = true };
                f.TouchBuffer[n++] = new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began, TapCount = 1 };
            }
        }
        _gone.Clear();
        foreach (var kv in _tracks) if (!kv.Value.Seen) _gone.Add(kv.Key);
        foreach (var id in _gone)
        {
            var track = _tracks[id];
            if (n == f.TouchBuffer.Length) Array.Resize(ref f.TouchBuffer, n * 2);
            var phase = Synthetic.Cancelled.Remove(id) ? TouchPhase.Canceled : TouchPhase.Ended;
            f.TouchBuffer[n++] = new Touch { FingerId = id, Position = track.Position, Phase = phase, DeltaTime = track.SinceMove + dt, TapCount = 1 };
            _tracks.Remove(id);
        }
        Synthetic.Cancelled.Clear();
        f.TouchCount = n;
    }
}
