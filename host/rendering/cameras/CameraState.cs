using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>What a virtual camera asks of the real camera: where it stands, where it looks and its field of view.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Part of the way from <paramref name="a"/> to <paramref name="b"/> (0: a, 1: b).</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new CameraState(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Slerp(a.Rotation, b.Rotation, t),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}
