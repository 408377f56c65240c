namespace QuarryGuard.Host.Physics;

/// <summary>
/// The enabled fixed joints and their Jitter2 joints: a joint is made at the step after both of its bodies are in the
/// world, at their relative pose then, and let go when either leaves, when its connected body changes or when the
/// joint is switched off.
/// </summary>
internal sealed class JointRegistry
{
    readonly PhysicsWorld _w;
    readonly ComponentSet<FixedJoint> _joints;

    public JointRegistry(PhysicsWorld world)
    {
        _w = world;
        _joints = world.TakeComponents<FixedJoint>(added: j => j.Slot.World = _w, removed: Leave);
    }

    public int Count => _joints.Count;

    void Leave(FixedJoint j)
    {
        Drop(j);
        j.Slot.World = null;
    }

    /// <summary>The joints holding <paramref name="rb"/> let go of it (the body leaves the world).</summary>
    internal void DropJointsOf(Rigidbody rb)
    {
        foreach (var j in _joints)
            if (j.Slot.OwnBody == rb || j.Slot.Connected == rb) Drop(j);
    }

    internal void Drop(FixedJoint j)
    {
        var slot = j.Slot;
        if (slot.Weld == null) return;
        slot.Weld.Remove();
        slot.Weld = null;
        if (!slot.Parked)
        {
            slot.OwnBody?.WakeUp();
            slot.Connected?.WakeUp();
        }
        slot.Parked = false;
        slot.OwnBody = null;
        slot.Connected = null;
    }

    /// <summary>
    /// The joint lets go at once, but its Jitter2 joint is kept, switched off, until the next step: set to the same
    /// body again before then (a part moved and joined again in one go), it holds again at the new pose without a new
    /// joint being made; otherwise it is removed then.
    /// </summary>
    internal void Park(FixedJoint j)
    {
        var slot = j.Slot;
        if (slot.Weld == null || slot.Parked) return;
        slot.Weld.Disable();
        slot.Parked = true;
        slot.OwnBody?.WakeUp();
        slot.Connected?.WakeUp();
    }

    /// <summary>Makes the joints whose two bodies are in the world, at the bodies' current relative pose.</summary>
    internal void Update()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var slot = j.Slot;
            var own = j.SceneObject.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            bool wanted = own != null && own.Slot.InWorld && other.IsAlive() && other!.Slot.InWorld && other != own;
            if (slot.Weld != null && (!wanted || slot.OwnBody != own || slot.Connected != other)) Drop(j);
            if (!wanted || (slot.Weld != null && !slot.Parked)) continue;
            _w.Resting.WakeResting(own!);
            _w.Resting.WakeResting(other!);
            var a = own!.Slot.JBody!;
            var b = other!.Slot.JBody!;
            if (slot.Weld != null)
            {
                // the same two bodies: their kept joint holds them again, at their pose now, as a new one would
                slot.Weld.FixedAngle.Initialize();
                slot.Weld.BallSocket.Initialize(a.Position);
                slot.Weld.FixedAngle.ResetWarmStart();
                slot.Weld.BallSocket.ResetWarmStart();
                slot.Weld.Enable();
                slot.Parked = false;
            }
            else
            {
                slot.Weld = new Jitter2.Dynamics.Constraints.WeldJoint(_w.Jitter, a, b, a.Position);
                _w.Reserve.Jointed(a);
                _w.Reserve.Jointed(b);
                slot.OwnBody = own;
                slot.Connected = other;
            }
            a.SetActivationState(true);
            b.SetActivationState(true);
        }
    }
}
