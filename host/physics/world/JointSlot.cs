using Jitter2.Dynamics.Constraints;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// What the physics world keeps for one <see cref="FixedJoint"/>: its Jitter2 joint and the two bodies it holds.
/// Only the world's types touch it.
/// </summary>
internal sealed class JointSlot
{
    /// <summary>The world of the enabled joint.</summary>
    public PhysicsWorld? World;
    /// <summary>The Jitter2 joint, while the two bodies are held (or let go and kept until the next step).</summary>
    public WeldJoint? Weld;
    /// <summary>Let go, its Jitter2 joint kept switched off until the next step (see <see cref="JointRegistry.Park"/>).</summary>
    public bool Parked;
    /// <summary>The bodies the Jitter2 joint was made between.</summary>
    public Rigidbody? OwnBody, Connected;
}
