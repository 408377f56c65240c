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
