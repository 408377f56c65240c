namespace QuarryGuard.Host.Physics;

/// <summary>A collision shape on a scene object; without a body above it, it is static.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>The body this collider moves with: the nearest one on its object or a parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A physics body: dynamic or kinematic.</summary>
public class Rigidbody : Component
{
}
