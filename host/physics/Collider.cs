using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// A collision shape on a scene object. It moves with the nearest <see cref="Rigidbody"/> on its object or above it
/// (several colliders under one body make a compound shape); without a body above it, it is static. The object's
/// scale applies to the shape's size. A trigger collider pushes nothing: it reports visitors through
/// OnTriggerEnter and OnTriggerExit instead. The collider is on its own object's layer.
/// Member names follow the usual engine spelling (<c>isTrigger</c>, <c>center</c>, ...), as scene data sets them.
/// </summary>
[TakenBy<PhysicsWorld>]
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
            if (Slot.Registered) Slot.World!.Triggers.TriggerFlagChanged(this);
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
        if (Slot.Registered && Slot.Shape != null) Slot.World!.Registry.RebuildShape(this);
    }

    protected static float Abs(float v) => MathF.Max(MathF.Abs(v), MinSize);
    internal const float MinSize = 1e-4f;
}
