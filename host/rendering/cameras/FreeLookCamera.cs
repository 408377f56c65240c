using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// A camera that orbits its follow target: it stands <see cref="radius"/> units from the target on the horizontal
/// circle at <see cref="orbitAngle"/> degrees (0: behind the target, towards -z), <see cref="height"/> units
/// above it, and looks at the look-at target (or the follow target). <see cref="orbitSpeed"/> turns the orbit on
/// its own (degrees per second); code or input can set <see cref="orbitAngle"/> at any time. Without a follow
/// target it stays where its object is.
/// </summary>
public sealed class FreeLookCamera : VirtualCameraBase
{
    public float radius = 8f;
    public float height = 3f;
    /// <summary>Degrees around the target's vertical axis.</summary>
    public float orbitAngle;
    /// <summary>Degrees per second the orbit turns by itself.</summary>
    public float orbitSpeed;
    /// <summary>Added to the aimed-at point.</summary>
    public Vector3 lookAtOffset;

    protected override CameraState ComputeState(float dt, bool previousStateValid)
    {
        var t = Transform;
        if (previousStateValid && dt > 0) orbitAngle = (orbitAngle + orbitSpeed * dt) % 360f;
        if (follow.IsAlive())
        {
            float a = orbitAngle * Rotations.Deg2Rad;
            t.Position = follow!.Position + new Vector3(-MathF.Sin(a) * radius, height, -MathF.Cos(a) * radius);
        }
        var position = t.Position;
        var aimed = lookAt.IsAlive() ? lookAt! : follow;
        var rotation = t.Rotation;
        if (aimed.IsAlive())
        {
            var dir = aimed!.Position + lookAtOffset - position;
            if (dir.LengthSquared() > 1e-10f) rotation = Rotations.LookRotation(dir);
            t.Rotation = rotation;
        }
        return new CameraState(position, rotation, fieldOfView);
    }
}
