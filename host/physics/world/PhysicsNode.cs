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

    /// <summary>
    /// How many of its parts are in the world: its body, and its colliders placed as statics or on a body above it
    /// (the registry counts them as they come and go).
    /// </summary>
    public int PlacedParts { get; private set; }

    // the transform tells its watcher of moves only while the watcher hears them
    public void PartPlaced()
    {
        if (PlacedParts++ == 0 && Object.Transform.Watcher == this) Object.Transform.SetHeard(true);
    }

    public void PartRemoved()
    {
        if (--PlacedParts == 0 && Object.Transform.Watcher == this) Object.Transform.SetHeard(false);
    }

    // a move matters only while something of the object is in the world; a body or collider that joins it later
    // takes its pose from the transform then (a living enemy's parts, posed every frame, are out of the world)
    internal override void PoseChanged()
    {
        if (PlacedParts > 0 && !Queued) World.Sync.NodeChanged(this);
    }

    internal override void LayerChanged() => World.Sync.NodeChanged(this);
}
