/*
 * Describes a capsule as a shape whose axis is local y, plus a rotation that turns y onto the
 * chosen direction. The property setters call GeometryChanged so that a registered shape is
 * rebuilt, and Describe works out the scaled sizes from the fields.
 */
using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// A capsule: total <see cref="height"/> (caps included) along the local axis <see cref="direction"/>
/// (0 = x, 1 = y, 2 = z), and <see cref="radius"/>. The height scales with that axis, the radius with the larger
/// of the two others.
/// </summary>
public class CapsuleCollider : Collider
{
    [Configured] float _radius = 0.5f;
    [Configured] float _height = 2f;
    [Configured] int _direction = 1;

    public float radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    public float height
    {
        get => _height;
        set { _height = value; GeometryChanged(); }
    }

    public int direction
    {
        get => _direction;
        set
        {
            // The cast to uint turns negative values into large ones, so one comparison rejects
            // both ends.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "the capsule's direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            GeometryChanged();
        }
    }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 halfExtents, out float radius,
        out float halfLength, out Quaternion axisRotation)
    {
        kind = ShapeKind.Capsule;
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float along, across;
        switch (_direction)
        {
            // A turn of -90 degrees about z takes +y to +x; in the next case, +90 degrees about x
            // takes +y to +z.
            case 0: along = s.X; across = MathF.Max(s.Y, s.Z); axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); break;
            case 2: along = s.Z; across = MathF.Max(s.X, s.Y); axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); axisRotation = Quaternion.Identity; break;
        }
        radius = Abs(_radius * across);
        // Height includes the caps, so it cannot drop below the diameter. At scale 1, radius 0.5
        // and height 2 leave a half length of 0.5; height 0.6 is raised to 1, leaving 0, a sphere.
        float total = MathF.Max(_height * along, 2 * radius);
        halfLength = total * 0.5f - radius;
        halfExtents = new Vector3(radius, total * 0.5f, radius);
    }
}
