using System.Numerics;

namespace QuarryGuard.Host;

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
