namespace QuarryGuard.Host.Physics;

/// <summary>What the world keeps on an object with a body or colliders: it hears the object's moves and layer changes.</summary>
internal sealed class PhysicsNode : TransformWatcher
{
    public readonly PhysicsWorld World;
    public readonly SceneObject Object;
    public Rigidbody? Body;
    public readonly List<Collider> Colliders = new(1);
    public bool Queued;

    public PhysicsNode(PhysicsWorld world, SceneObject o)
    {
        World = world;
        Object = o;
    }

    // a move matters only while something of the object is in the world; a body or collider that joins it later
    // takes its pose from the transform then (a living enemy's parts, posed every frame, are out of the world)
    internal override void PoseChanged()
    {
        if (!Queued && IsPlaced()) World.Sync.NodeChanged(this);
    }

    /// <summary>Its body is in the world, or one of its colliders is placed there (static, or on a body above it).</summary>
    bool IsPlaced()
    {
        if (Body is { Slot.InWorld: true }) return true;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var slot = Colliders[i].Slot;
            if (slot.StaticIndex >= 0 || slot.ChildIndex >= 0) return true;
        }
        return false;
    }

    internal override void LayerChanged() => World.Sync.NodeChanged(this);
}
