/*
 * Sizes a ball from the configured radius and the object's scale whenever its shape is described.
 */
using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>A sphere; its radius scales with the largest of the object's scale axes.</summary>
public class SphereCollider : Collider
{
    [Configured] float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 halfExtents, out float radius,
        out float halfLength, out Quaternion axisRotation)
    {
        kind = ShapeKind.Sphere;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        // A ball cannot stretch, so the scale axis of largest magnitude wins: radius 0.5 at scale
        // (1, -3, 2) gives 1.5.
        radius = Abs(_radius * s);
        halfExtents = new Vector3(radius);
        halfLength = 0;
        axisRotation = Quaternion.Identity;
    }
}
