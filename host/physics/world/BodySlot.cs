using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// What the physics world keeps for one <see cref="Rigidbody"/>: its Jitter2 body, where it is listed, what was last
/// pushed into it, what is queued for the next step and how it rests. The body component keeps its configuration and
/// reads a few of these for its public state; only the world's types write them.
/// </summary>
internal sealed class BodySlot
{
    public JBody? JBody;
    public PhysicsWorld? World;
    public bool InWorld;
    /// <summary>Another body above it: synced after the bodies above.</summary>
    public bool Nested;
    public int Depth;
    public int SyncedVersion = int.MinValue;
    public int Layer;
    public Vector3 BuiltScale;
    public readonly List<Collider> Colliders = new();
    public bool ScannedChildren;
    /// <summary>Velocities kept while out of the world.</summary>
    public Vector3 StoredVelocity, StoredAngularVelocity;
    /// <summary>Forces and accelerations for the next step.</summary>
    public Vector3 PendingDv, PendingDw;
    public bool HasPending;
    public bool HasMovePosition, HasMoveRotation;
    /// <summary>In the world's list of bodies with forces or moves to apply.</summary>
    public bool PendingQueued;
    public PhysicsNode? Node;
    public Vector3 MovePosition;
    public Quaternion MoveRotation;
    /// <summary>A kinematic move borrowed the velocity for one step.</summary>
    public bool RestoreVelocity;
    public Vector3 SavedVelocity, SavedAngular;
    /// <summary>Parent inverse, reused while the parent does not move.</summary>
    public Transform? ParentCache;
    public int ParentVersion = int.MinValue;
    public Matrix4x4 ParentInverse;
    public Quaternion ParentInverseRotation;
    /// <summary>Held in place by the world until something may move it.</summary>
    public bool Resting;
    /// <summary>The layers of its shapes when it came to rest.</summary>
    public uint RestLayers;
    /// <summary>Its shapes' box when it came to rest, grown by the resting margin (as the world's resting map counts it).</summary>
    public Jitter2.LinearMath.JBoundingBox RestBox;
    /// <summary>Seconds below its sleep thresholds while awake.</summary>
    public float StillTime;
    /// <summary>Code gave it a velocity or a force since the last step.</summary>
    public bool Driven;
}
