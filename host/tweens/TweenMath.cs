using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>The arithmetic a tweened value type needs.</summary>
internal interface ITweenMath<T>
{
    /// <summary>Unclamped interpolation, exact at 0 and 1.</summary>
    static abstract T Lerp(T a, T b, float t);
    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static abstract T Delta(T from, T to);
    /// <summary><paramref name="value"/> moved on by <paramref name="times"/> times <paramref name="delta"/>.</summary>
    static abstract T Offset(T value, T delta, int times);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
    public static float Delta(float from, float to) => to - from;
    public static float Offset(float value, float delta, int times) => value + delta * times;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
    public static Vector2 Delta(Vector2 from, Vector2 to) => to - from;
    public static Vector2 Offset(Vector2 value, Vector2 delta, int times) => value + delta * times;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    public static Vector3 Delta(Vector3 from, Vector3 to) => to - from;
    public static Vector3 Offset(Vector3 value, Vector3 delta, int times) => value + delta * times;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R * (1f - t) + b.R * t, a.G * (1f - t) + b.G * t, a.B * (1f - t) + b.B * t, a.A * (1f - t) + b.A * t);
    public static Color Delta(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public static Color Offset(Color v, Color d, int n) => new(v.R + d.R * n, v.G + d.G * n, v.B + d.B * n, v.A + d.A * n);
}

/// <summary>Rotations along the shorter arc; the change of an incremental loop is applied on top (world-frame delta).</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (t == 0f) return a;
        if (t == 1f) return b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }

    public static Quaternion Delta(Quaternion from, Quaternion to) => to * Quaternion.Inverse(from);

    public static Quaternion Offset(Quaternion value, Quaternion delta, int times)
    {
        for (int i = 0; i < times; i++) value = Quaternion.Normalize(delta * value);
        return value;
    }
}
