using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>One finger in this frame: position in pixels with the origin at the bottom-left, movement since last frame.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    /// <summary>Seconds since this finger last moved (or went down).</summary>
    public float DeltaTime;
    public int TapCount;
    public override readonly string ToString() => $"Touch({FingerId}, {Phase}, {Position})";
}
