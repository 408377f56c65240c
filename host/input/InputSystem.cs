using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// Builds the frame's input (phase 1 of the frame). Fingers come from the platform's touch points where it has
/// them, else from the left mouse button as finger 0 (or the next free id while a synthetic finger holds 0), plus
/// synthetic fingers. While an arrow or WASD key is held and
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
    /// <summary>Fingers held at once that find their room made (the touch list's first room).</summary>
    internal const int FingersAhead = 16;
    readonly Dictionary<int, FingerTrack> _tracks = new(FingersAhead);
    readonly List<int> _gone = new(FingersAhead);
    // tracks of lifted fingers, for the next finger that touches: a touch in play makes no new track (a second
    // finger held for the first time in the middle of a level, say)
    readonly Stack<FingerTrack> _spareTracks = SpareTracks();
    readonly List<(int id, Vector2 pos)> _points = new(FingersAhead);

    static Stack<FingerTrack> SpareTracks()
    {
        var spare = new Stack<FingerTrack>(FingersAhead);
        for (int i = 0; i < FingersAhead; i++) spare.Push(new FingerTrack());
        return spare;
    }
    bool _keyboardFinger;
    // the id of the left button's finger during this press (-1 while up)
    int _mouseFinger = -1;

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
        else if (_raw.MouseButtons[0] && MouseFinger(syn) == PointerFingerId) _points.Add((PointerFingerId, _raw.MousePosition));
        foreach (var kv in syn.Fingers) AddPoint(kv.Key, kv.Value);
        if (syn.MouseButtons[0] && syn.MousePosition.HasValue) AddPoint(PointerFingerId, syn.MousePosition.Value);
        // a mouse that had to take another id comes after the synthetic fingers: the first touch stays the bot's
        if (_raw.TouchPoints.Count == 0 && _raw.MouseButtons[0] && _mouseFinger != PointerFingerId) AddPoint(_mouseFinger, _raw.MousePosition);
        if (!_raw.MouseButtons[0]) _mouseFinger = -1;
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

    /// <summary>
    /// The id of the mouse's finger for the press in progress: <see cref="PointerFingerId"/>, unless a synthetic finger
    /// (the autoplay bot's) holds that id as the press begins; then the lowest id no synthetic finger holds, so a real
    /// click still reaches the interface while the bot plays.
    /// </summary>
    int MouseFinger(SyntheticInput syn)
    {
        if (_mouseFinger >= 0) return _mouseFinger;
        int id = PointerFingerId;
        if (syn.Fingers.ContainsKey(id) || syn.MouseButtons[0])
            for (id = PointerFingerId + 1; syn.Fingers.ContainsKey(id); id++) { }
        return _mouseFinger = id;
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
                var fresh = _spareTracks.Count > 0 ? _spareTracks.Pop() : new FingerTrack();
                fresh.Position = pos;
                fresh.SinceMove = 0f;
                fresh.Seen = true;
                _tracks[id] = fresh;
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
            _spareTracks.Push(track);
        }
        Synthetic.Cancelled.Clear();
        f.TouchCount = n;
    }
}
