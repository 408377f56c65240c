using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// What the physics world keeps for one <see cref="Collider"/>: its shape, the body it is registered with (or its own
/// static body), where it is listed, what it was built with, and a trigger's visitors. Only the world's types touch it.
/// </summary>
internal sealed class ColliderSlot
{
    /// <summary>In Jitter2 while not null and attached to a Jitter2 body.</summary>
    public HostShape? Shape;
    /// <summary>The body it is registered with (in the world or parked with it).</summary>
    public Rigidbody? Body;
    /// <summary>Its own static Jitter2 body when it has no body.</summary>
    public Jitter2.Dynamics.RigidBody? StaticBody;
    /// <summary>Known to the world (static, attached or parked).</summary>
    public bool Registered;
    /// <summary>The world it is known to, while <see cref="Registered"/>.</summary>
    public PhysicsWorld? World;
    /// <summary>In the world's list of static colliders.</summary>
    public int StaticIndex = -1;
    /// <summary>In the world's list of colliders on a child of their body's object.</summary>
    public int ChildIndex = -1;
    /// <summary>In the world's list of triggers.</summary>
    public int TriggerIndex = -1;
    public int SyncedVersion = int.MinValue;
    /// <summary>A static collider: the step that refreshes its box after a move.</summary>
    public int MovedAtStep;
    public PhysicsNode? Node;
    /// <summary>Lossy scale the shape was built with.</summary>
    public Vector3 BuiltScale;
    /// <summary>Pose in the body's frame the shape was built with (child colliders).</summary>
    public Vector3 BuiltOffset;
    public Quaternion BuiltRotation = Quaternion.Identity;
    /// <summary>Registration order: breaks ties between two triggers, orders query results and notifications.</summary>
    public int Id;
    /// <summary>Last trigger pass that saw it.</summary>
    public int TriggerStamp;
    /// <summary>A trigger's current visitors.</summary>
    public HashSet<Collider>? Inside;
    public List<Collider>? InsideList;
}

/// <summary>A static collider's place in the world's list of static colliders.</summary>
internal readonly struct StaticListIndex : IListIndex<Collider>
{
    public static int Get(Collider c) => c.Slot.StaticIndex;
    public static void Set(Collider c, int index) => c.Slot.StaticIndex = index;
}

/// <summary>A child collider's place in the world's list of colliders on a child of their body's object.</summary>
internal readonly struct ChildListIndex : IListIndex<Collider>
{
    public static int Get(Collider c) => c.Slot.ChildIndex;
    public static void Set(Collider c, int index) => c.Slot.ChildIndex = index;
}

/// <summary>A trigger's place in the world's list of triggers.</summary>
internal readonly struct TriggerListIndex : IListIndex<Collider>
{
    public static int Get(Collider c) => c.Slot.TriggerIndex;
    public static void Set(Collider c, int index) => c.Slot.TriggerIndex = index;
}
