/*
 * Turns the configured size and the object's scale into the half extents of a box shape. Setting
 * the size goes through GeometryChanged, which rebuilds a registered shape.
 */
using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>A box: <see cref="size"/> along the object's local axes, around <see cref="Collider.center"/>.</summary>
public class BoxCollider : Collider
{
    [Configured] Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set { _size = value; GeometryChanged(); }
    }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 halfExtents, out float radius,
        out float halfLength, out Quaternion axisRotation)
    {
        kind = ShapeKind.Box;
        // Abs drops mirroring signs and raises each full side to at least MinSize before halving,
        // so a flat box keeps some thickness.
        halfExtents = new Vector3(Abs(_size.X * scale.X), Abs(_size.Y * scale.Y), Abs(_size.Z * scale.Z)) * 0.5f;
        radius = 0;
        halfLength = 0;
        axisRotation = Quaternion.Identity;
    }
}
