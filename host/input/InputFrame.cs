/*
 * Answers held, pressed and released queries by comparing this frame's keys and buttons with the
 * previous frame's, which InputSystem.PollInput copies aside before refilling the current ones.
 */
using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>The frame's input, built from the previous and current raw states.</summary>
public sealed class InputFrame
{
    /// <summary>
    /// Only the first TouchCount entries belong to this frame; later ones may be left over from
    /// earlier frames. BuildTouches doubles the array when it is full.
    /// </summary>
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
        // The unsigned casts make a negative index huge (-1 becomes 4294967295), so one comparison
        // rejects both ends.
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
            // Looks for a new key rather than a higher count, so swapping A for B between frames
            // still counts.
            foreach (var k in KeysNow) if (!KeysPrev.Contains(k)) return true;
            for (int i = 0; i < 3; i++) if (MouseNow[i] && !MousePrev[i]) return true;
            return false;
        }
    }
}
