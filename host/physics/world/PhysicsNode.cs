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

    internal override void PoseChanged() => World.Sync.NodeChanged(this);
    internal override void LayerChanged() => World.Sync.NodeChanged(this);
}
