using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// A collision shape on a scene object. It moves with the nearest <see cref="Rigidbody"/> on its object or above it
/// (several colliders under one body make a compound shape); without a body above it, it is static. The object's
/// scale applies to the shape's size. A trigger collider pushes nothing: it reports visitors through
/// OnTriggerEnter and OnTriggerExit instead. The collider is on its own object's layer.
/// Member names follow the usual engine spelling (<c>isTrigger</c>, <c>center</c>, ...), as scene data sets them.
/// </summary>
public abstract class Collider : Component
{
    [Configured] bool _isTrigger;
    [Configured] Vector3 _center;

    /// <summary>The world's record of this collider (see <see cref="ColliderSlot"/>).</summary>
    internal readonly ColliderSlot Slot = new();

    /// <summary>A trigger reports overlaps instead of pushing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Slot.Registered) PhysicsWorld.Current?.Triggers.TriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Slot.Registered ? Slot.Body : GetComponentInParent<Rigidbody>();

    /// <summary>Whether the shape is in the physics world now (enabled, on an active object, its body in the world).</summary>
    public bool IsInWorld => Slot.Shape != null && Slot.Shape.RigidBody != null;

    /// <summary>Axis-aligned world box around the shape, as the physics world last saw it (zero when out of the world).</summary>
    public (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            if (!IsInWorld) return default;
            var b = Slot.Shape!.WorldBoundingBox;
            return (b.Min.ToV(), b.Max.ToV());
        }
    }

    /// <summary>Describes the shape for a given lossy scale: primitive, sizes, and its pose in the object's frame.</summary>
    internal abstract void Describe(Vector3 scale, out ShapeKind kind, out Vector3 halfExtents, out float radius,
        out float halfLength, out Quaternion axisRotation);

    protected void GeometryChanged()
    {
        if (Slot.Registered && Slot.Shape != null) PhysicsWorld.Current?.Registry.RebuildShape(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.Require().Registry.AddCollider(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.Registry.RemoveCollider(this);
    protected internal override void OnDestroyed() => PhysicsWorld.Current?.Registry.ForgetCollider(this);

    protected static float Abs(float v) => MathF.Max(MathF.Abs(v), MinSize);
    internal const float MinSize = 1e-4f;
}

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
        halfExtents = new Vector3(Abs(_size.X * scale.X), Abs(_size.Y * scale.Y), Abs(_size.Z * scale.Z)) * 0.5f;
        radius = 0;
        halfLength = 0;
        axisRotation = Quaternion.Identity;
    }
}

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
        radius = Abs(_radius * s);
        halfExtents = new Vector3(radius);
        halfLength = 0;
        axisRotation = Quaternion.Identity;
    }
}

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
            case 0: along = s.X; across = MathF.Max(s.Y, s.Z); axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); break;
            case 2: along = s.Z; across = MathF.Max(s.X, s.Y); axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); axisRotation = Quaternion.Identity; break;
        }
        radius = Abs(_radius * across);
        float total = MathF.Max(_height * along, 2 * radius);
        halfLength = total * 0.5f - radius;
        halfExtents = new Vector3(radius, total * 0.5f, radius);
    }
}
