using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace QuarryGuard.Host.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// The one shape class the host gives Jitter2: a box, a sphere or a capsule (axis along its local y), placed in its
/// body's frame by an offset and a rotation. One sealed class keeps the broad-phase filter's cast cheap and lets a
/// collider be resized in place when its size or scale changes.
/// </summary>
internal sealed class HostShape : RigidBodyShape
{
    public readonly Collider Owner;
    /// <summary>The owner's layer and trigger flag, kept here for the broad-phase filter (refreshed before each step).</summary>
    public int Layer;
    public bool IsTrigger;
    /// <summary>
    /// On a kinematic body or a static collider (not on a resting body, which is dynamic to the game): Jitter2 makes
    /// no contact between two such shapes, so the broad-phase filter keeps no pair of them.
    /// </summary>
    public bool Fixed;
    ShapeKind _kind;
    JVector _half;        // box half extents
    float _radius;        // sphere and capsule radius
    float _halfLength;    // capsule: half length of the straight part
    JVector _offset;      // shape centre in the body's frame
    JMatrix _rot = JMatrix.Identity; // body-from-shape rotation
    bool _rotated;
    bool _plainBox;       // a box with no offset and no rotation in its body

    public HostShape(Collider owner) => Owner = owner;

    public ShapeKind Kind => _kind;
    public Vector3 HalfExtents => _half.ToV();
    public float Radius => _radius;
    public float HalfLength => _halfLength;
    public Vector3 Offset => _offset.ToV();
    public Quaternion LocalRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Sets the geometry; the caller refreshes the broad phase and the body's mass afterwards.</summary>
    public void Set(ShapeKind kind, Vector3 halfExtents, float radius, float halfLength, Vector3 offset, Quaternion rotation)
    {
        _kind = kind;
        _half = halfExtents.ToJ();
        _radius = radius;
        _halfLength = halfLength;
        _offset = offset.ToJ();
        rotation = Quaternion.Normalize(rotation);
        LocalRotation = rotation;
        _rotated = MathF.Abs(rotation.W) < 0.999999f;
        _rot = _rotated ? JMatrix.CreateFromQuaternion(rotation.ToJ()) : JMatrix.Identity;
        _plainBox = kind == ShapeKind.Box && !_rotated && offset == Vector3.Zero && _half.X >= 0f && _half.Y >= 0f && _half.Z >= 0f;
        UpdateWorldBoundingBox();
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (_plainBox)
        {
            // the common case (a box centred on its body, not turned in it), as short as Jitter2's own box:
            // each half extent (positive) takes the sign of the direction's component
            result.X = MathF.CopySign(_half.X, direction.X);
            result.Y = MathF.CopySign(_half.Y, direction.Y);
            result.Z = MathF.CopySign(_half.Z, direction.Z);
            return;
        }
        GeneralSupportMap(direction, out result);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void GeneralSupportMap(in JVector direction, out JVector result)
    {
        JVector d = _rotated ? JVector.TransposedTransform(direction, _rot) : direction;
        JVector r;
        switch (_kind)
        {
            case ShapeKind.Box:
                r.X = MathF.CopySign(_half.X, d.X);
                r.Y = MathF.CopySign(_half.Y, d.Y);
                r.Z = MathF.CopySign(_half.Z, d.Z);
                break;
            case ShapeKind.Sphere:
                r = JVector.Normalize(d) * _radius;
                break;
            default:
                r = JVector.Normalize(d) * _radius;
                r.Y += MathF.Sign(d.Y) * _halfLength;
                break;
        }
        if (_rotated) r = JVector.Transform(r, _rot);
        result = r + _offset;
    }

    public override void GetCenter(out JVector point) => point = _offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (_plainBox)
        {
            // the common case again: centred on the body, so only the turned half extents
            JMatrix.Absolute(JMatrix.CreateFromQuaternion(orientation), out var turned);
            var half = JVector.Transform(_half, turned) + new JVector(_treeRoom);
            box.Min = position - half;
            box.Max = position + half;
            return;
        }
        JVector centre = position + JVector.Transform(_offset, orientation);
        JVector extent;
        switch (_kind)
        {
            case ShapeKind.Box:
            {
                var m = JMatrix.CreateFromQuaternion(orientation);
                if (_rotated) m = m * _rot;
                JMatrix.Absolute(m, out var abs);
                extent = JVector.Transform(_half, abs);
                break;
            }
            case ShapeKind.Sphere:
                extent = new JVector(_radius);
                break;
            default:
            {
                var m = JMatrix.CreateFromQuaternion(orientation);
                if (_rotated) m = m * _rot;
                var axis = new JVector(m.M12, m.M22, m.M32) * _halfLength; // the rotated local y axis
                extent = new JVector(_radius + MathF.Abs(axis.X), _radius + MathF.Abs(axis.Y), _radius + MathF.Abs(axis.Z));
                break;
            }
        }
        extent += new JVector(_treeRoom);
        box.Min = centre - extent;
        box.Max = centre + extent;
    }

    float _treeRoom; // grows the box while the shape goes into the tree (see ReinsertInTree)

    /// <summary>
    /// Inserts the shape in the tree again with its box grown by <paramref name="room"/> on every side, so a moving
    /// shape stays inside it for a while; the shape's own box is the exact one again afterwards.
    /// </summary>
    public void ReinsertInTree(DynamicTree tree, float room)
    {
        _treeRoom = room;
        tree.Update(this);
        _treeRoom = 0f;
        UpdateWorldBoundingBox();
    }

    /// <summary>Mass and inertia at unit density, the inertia taken about the body's origin.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        float ixx, iyy, izz;
        switch (_kind)
        {
            case ShapeKind.Box:
            {
                float x = 2 * _half.X, y = 2 * _half.Y, z = 2 * _half.Z;
                mass = x * y * z;
                ixx = mass / 12f * (y * y + z * z);
                iyy = mass / 12f * (x * x + z * z);
                izz = mass / 12f * (x * x + y * y);
                break;
            }
            case ShapeKind.Sphere:
                mass = 4f / 3f * MathF.PI * _radius * _radius * _radius;
                ixx = iyy = izz = 0.4f * mass * _radius * _radius;
                break;
            default:
            {
                float r = _radius, h = 2 * _halfLength;
                float cylinder = MathF.PI * r * r * h;
                float caps = 4f / 3f * MathF.PI * r * r * r;
                mass = cylinder + caps;
                iyy = 0.5f * cylinder * r * r + 0.4f * caps * r * r;
                ixx = izz = cylinder * (h * h / 12f + r * r / 4f) + caps * (0.4f * r * r + h * h / 4f + 0.375f * h * r);
                break;
            }
        }
        // rotate the principal inertia into the body frame: R diag(i) R^T
        var q = LocalRotation;
        var R = Matrix4x4.CreateFromQuaternion(q); // row-vector convention: rows are the rotated axes
        Span<float> d = stackalloc float[] { ixx, iyy, izz };
        Span<Vector3> axes = stackalloc Vector3[] { new(R.M11, R.M12, R.M13), new(R.M21, R.M22, R.M23), new(R.M31, R.M32, R.M33) };
        JSymmetricMatrix I = default;
        for (int k = 0; k < 3; k++)
        {
            var a = axes[k];
            I.M11 += d[k] * a.X * a.X; I.M12 += d[k] * a.X * a.Y; I.M13 += d[k] * a.X * a.Z;
            I.M22 += d[k] * a.Y * a.Y; I.M23 += d[k] * a.Y * a.Z; I.M33 += d[k] * a.Z * a.Z;
        }
        // parallel axes: about the body's origin
        var o = _offset;
        I.M11 += mass * (o.Y * o.Y + o.Z * o.Z);
        I.M22 += mass * (o.X * o.X + o.Z * o.Z);
        I.M33 += mass * (o.X * o.X + o.Y * o.Y);
        I.M12 -= mass * o.X * o.Y;
        I.M13 -= mass * o.X * o.Z;
        I.M23 -= mass * o.Y * o.Z;
        inertia = I;
        com = _offset;
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (_kind == ShapeKind.Capsule) return base.LocalRayCast(origin, direction, out normal, out lambda);
        // into the primitive's own frame
        JVector o = origin - _offset, d = direction;
        if (_rotated) { o = JVector.TransposedTransform(o, _rot); d = JVector.TransposedTransform(d, _rot); }
        bool hit = _kind == ShapeKind.Box ? RayBox(o, d, _half, out normal, out lambda) : RaySphere(o, d, _radius, out normal, out lambda);
        if (hit && _rotated) normal = JVector.Transform(normal, _rot);
        return hit;
    }

    static bool RayBox(in JVector o, in JVector d, in JVector h, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-22f)
            {
                if (oa < -ha || oa > ha) { lambda = 0; return false; }
                continue;
            }
            float inv = 1f / da;
            float t1 = (-ha - oa) * inv, t2 = (ha - oa) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMax || t2 < tMin) { lambda = 0; return false; }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = axis switch
                {
                    0 => new JVector(da < 0 ? 1 : -1, 0, 0),
                    1 => new JVector(0, da < 0 ? 1 : -1, 0),
                    _ => new JVector(0, 0, da < 0 ? 1 : -1),
                };
            }
            if (t2 < tMax) tMax = t2;
        }
        lambda = tMin;
        return true;
    }

    static bool RaySphere(in JVector o, in JVector d, float r, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        float a = JVector.Dot(d, d);
        float b = JVector.Dot(o, d);
        float c = JVector.Dot(o, o) - r * r;
        if (c <= 0) return true; // starts inside: lambda 0, which queries skip
        float disc = b * b - a * c;
        if (disc < 0 || b > 0) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = JVector.Normalize(o + lambda * d);
        return true;
    }
}
