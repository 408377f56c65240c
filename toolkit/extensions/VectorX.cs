using System.Numerics;
using QuarryGuard.Host;

namespace QuillonTools.Core.Extensions;

/// <summary>Vector component swaps and conversions.</summary>
public static class VectorX
{
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    public static Vector2 ToVector2XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector2 ToVector2XZ(this Vector3 v) => new(v.X, v.Z);
    public static Vector2 ToVector2YZ(this Vector3 v) => new(v.Y, v.Z);

    // The first-named axis takes the 2D x, the second-named the 2D y, the third is 0.
    public static Vector3 ToVector3XY(this Vector2 v) => new(v.X, v.Y, 0f);
    public static Vector3 ToVector3YX(this Vector2 v) => new(v.Y, v.X, 0f);
    public static Vector3 ToVector3XZ(this Vector2 v) => new(v.X, 0f, v.Y);
    public static Vector3 ToVector3ZX(this Vector2 v) => new(v.Y, 0f, v.X);
    public static Vector3 ToVector3YZ(this Vector2 v) => new(0f, v.X, v.Y);
    public static Vector3 ToVector3ZY(this Vector2 v) => new(0f, v.Y, v.X);

    /// <summary>From interval.x to interval.y by value (clamped to 0..1).</summary>
    public static float Lerp(this Vector2 interval, float value) =>
        interval.X + (interval.Y - interval.X) * Math.Clamp(value, 0f, 1f);

    /// <summary>A random float in [range.x, range.y] from the run's generator.</summary>
    public static float RandomRange(this Vector2 p_range) => Rand.Range(p_range.X, p_range.Y);
}
