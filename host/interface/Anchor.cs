using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>The nine named points of a rectangle, as anchors and pivots (x and y from the bottom-left, 0 to 1).</summary>
public static class Anchor
{
    public static readonly Vector2 BottomLeft = new(0f, 0f), BottomCenter = new(0.5f, 0f), BottomRight = new(1f, 0f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopCenter = new(0.5f, 1f), TopRight = new(1f, 1f);
}
