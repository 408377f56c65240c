namespace QuarryGuard.Host.Physics;

/// <summary>
/// Holds the body on this object to <see cref="connectedBody"/> at the pose they have when the joint is made.
/// Setting <see cref="connectedBody"/> to null, or disabling the joint, lets go; setting a body (again) joins them
/// at their relative pose at the next physics step. A joint whose body leaves the world (its object deactivated)
/// lets go and is made again when both bodies are back.
/// </summary>
public class FixedJoint : Component
{
    [Configured] Rigidbody? _connectedBody;

    internal bool _listed;
    internal Jitter2.Dynamics.Constraints.WeldJoint? _weld;
    /// <summary>Let go, its Jitter2 joint kept switched off until the next step (see <see cref="BodyRegistry.ParkJoint"/>).</summary>
    internal bool _parked;
    internal Rigidbody? _ownBody, _connected;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            if (_weld != null) PhysicsWorld.Current?.Registry.ParkJoint(this); // held again at the next step if there is a body
        }
    }

    /// <summary>Whether the two bodies are held together now.</summary>
    public bool IsAttached => _weld != null && !_parked;

    protected internal override void OnEnable() => PhysicsWorld.Require().Registry.AddJoint(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.Registry.RemoveJoint(this);
}
