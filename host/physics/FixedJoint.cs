namespace QuarryGuard.Host.Physics;

/// <summary>
/// Holds the body on this object to <see cref="connectedBody"/> at the pose they have when the joint is made.
/// Setting <see cref="connectedBody"/> to null, or disabling the joint, lets go; setting a body (again) joins them
/// at their relative pose at the next physics step. A joint whose body leaves the world (its object deactivated)
/// lets go and is made again when both bodies are back.
/// </summary>
[TakenBy<PhysicsWorld>]
public class FixedJoint : Component
{
    [Configured] Rigidbody? _connectedBody;

    /// <summary>The world's record of this joint (see <see cref="JointSlot"/>).</summary>
    internal readonly JointSlot Slot = new();

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            if (Slot.Weld != null) Slot.World?.Joints.Park(this); // held again at the next step if there is a body
        }
    }

    /// <summary>Whether the two bodies are held together now.</summary>
    public bool IsAttached => Slot.Weld != null && !Slot.Parked;
}
