/*
 * Routes property changes and pushes on a rigid body to the part of the physics world that handles
 * them. Mass, damping, constraints, motion type and teleports go to the registry, while move
 * targets and continuous forces wait on the slot, queued with the sync. Velocity writes and
 * impulses act at once; these and the forces go through Drive first, which ends the body's rest.
 * No state is held here: it lives in the body's slot, and InWorld has to be true before the slot's
 * World is used.
 */
using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// The state a <see cref="Rigidbody"/> shows and the moves it is asked for, read from and applied to its slot and
/// its Jitter2 body: in the world through them, out of it on the values the slot keeps until the body comes back.
/// </summary>
internal static class BodyControl
{
    public static Vector3 VelocityOf(Rigidbody rb) =>
        rb.Slot.InWorld ? rb.Slot.JBody!.Velocity.ToV() : rb.Slot.StoredVelocity;

    public static void SetVelocity(Rigidbody rb, Vector3 value)
    {
        var slot = rb.Slot;
        if (!slot.InWorld) { slot.StoredVelocity = value; return; }
        // Updated ahead of the early return below, so a zero written to a resting body reaches the
        // saved copy too.
        if (slot.RestoreVelocity) slot.SavedVelocity = value;
        if (value == Vector3.Zero && slot.Resting) return; // it is still already
        Drive(rb);
        slot.JBody!.Velocity = value.ToJ();
    }

    public static Vector3 AngularVelocityOf(Rigidbody rb) =>
        rb.Slot.InWorld ? rb.Slot.JBody!.AngularVelocity.ToV() : rb.Slot.StoredAngularVelocity;

    public static void SetAngularVelocity(Rigidbody rb, Vector3 value)
    {
        var slot = rb.Slot;
        if (!slot.InWorld) { slot.StoredAngularVelocity = value; return; }
        if (slot.RestoreVelocity) slot.SavedAngular = value;
        if (value == Vector3.Zero && slot.Resting) return;
        Drive(rb);
        slot.JBody!.AngularVelocity = value.ToJ();
    }

    public static Vector3 PositionOf(Rigidbody rb) => rb.Slot.InWorld ? rb.Slot.JBody!.Position.ToV() : rb.Transform.Position;
    public static Quaternion RotationOf(Rigidbody rb) => rb.Slot.InWorld ? rb.Slot.JBody!.Orientation.ToQ() : rb.Transform.Rotation;

    /// <summary>Code moved the body's transform: in the world, the body is placed there at once.</summary>
    public static void Placed(Rigidbody rb)
    {
        // Out of the world nothing is needed, because AddBody reads the transform's pose when the
        // body joins.
        if (rb.Slot.InWorld) rb.Slot.World!.Registry.Teleport(rb);
    }

    public static void MassChanged(Rigidbody rb)
    {
        // Skipped out of the world, since AddBody works out the mass again on joining; damping and
        // constraints below follow the same pattern.
        if (rb.Slot.InWorld) rb.Slot.World!.Registry.UpdateMass(rb);
    }

    public static void DragChanged(Rigidbody rb)
    {
        if (rb.Slot.InWorld) rb.Slot.World!.Registry.UpdateDamping(rb);
    }

    public static void ConstraintsChanged(Rigidbody rb)
    {
        if (rb.Slot.InWorld) rb.Slot.World!.Registry.UpdateConstraints(rb);
    }

    public static void GravityChanged(Rigidbody rb)
    {
        // Tests the Jitter2 body rather than InWorld, as that body is kept when its owner leaves
        // the world.
        if (rb.Slot.JBody != null) rb.Slot.JBody.AffectedByGravity = rb.useGravity;
    }

    /// <summary>Out of the world, a body made kinematic forgets the velocity it kept.</summary>
    public static void KinematicChanged(Rigidbody rb)
    {
        // Without the reset, AddBody would hand the stored velocity to a body that is now
        // kinematic.
        if (rb.Slot.InWorld) rb.Slot.World!.Registry.UpdateMotionType(rb);
        else if (rb.isKinematic) { rb.Slot.StoredVelocity = default; rb.Slot.StoredAngularVelocity = default; }
    }

    public static void ContinuousDetectionChanged(Rigidbody rb)
    {
        var slot = rb.Slot;
        // RemoveBody switches the flag off and AddBody sets it again from the property, so a
        // change out of the world is not lost.
        if (slot.JBody == null || !slot.InWorld) return;
        if (slot.Resting) slot.World!.Resting.WakeResting(rb);
        slot.JBody.EnableCcd = rb.continuousDetection;
    }

    /// <summary>
    /// A resting body counts as asleep whatever Jitter2 reports; one out of the world does not.
    /// </summary>
    public static bool IsSleeping(Rigidbody rb) => rb.Slot.InWorld && (rb.Slot.Resting || !rb.Slot.JBody!.IsActive);

    public static void WakeUp(Rigidbody rb)
    {
        var slot = rb.Slot;
        if (!slot.InWorld) return;
        if (slot.Resting) slot.World!.Resting.WakeResting(rb);
        else slot.JBody!.SetActivationState(true);
    }

    public static void Sleep(Rigidbody rb)
    {
        if (rb.Slot.InWorld) rb.Slot.JBody!.SetActivationState(false);
    }

    public static void MovePosition(Rigidbody rb, Vector3 target)
    {
        var slot = rb.Slot;
        if (!slot.InWorld) return;
        // Only the latest target is kept: a second call before the queue is handled replaces the
        // first, and RemoveBody drops it.
        slot.MovePosition = target;
        slot.HasMovePosition = true;
        slot.World!.Sync.QueuePending(rb);
    }

    public static void MoveRotation(Rigidbody rb, Quaternion target)
    {
        var slot = rb.Slot;
        if (!slot.InWorld) return;
        // Scales the target to unit length, so (0, 0, 0, 2) is stored as the identity.
        slot.MoveRotation = Quaternion.Normalize(target);
        slot.HasMoveRotation = true;
        slot.World!.Sync.QueuePending(rb);
    }

    public static void AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        var slot = rb.Slot;
        // One NaN or infinite component would spread into the velocity and from there into the
        // pose, so the whole push is ignored.
        if (!slot.InWorld || rb.isKinematic || !IsFinite(force)) return;
        if (force == Vector3.Zero && slot.Resting) return;
        Drive(rb);
        var registry = slot.World!.Registry;
        switch (mode)
        {
            // An impulse of 10 on mass 2 adds 5 to the velocity now; as a Force the same numbers
            // queue a rate of 5 per second.
            case ForceMode.Impulse: registry.AddVelocity(rb, force / rb.mass); break;
            case ForceMode.VelocityChange: registry.AddVelocity(rb, force); break;
            case ForceMode.Force: QueueVelocity(rb, force / rb.mass, default); break;
            case ForceMode.Acceleration: QueueVelocity(rb, force, default); break;
        }
    }

    public static void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        var slot = rb.Slot;
        if (!slot.InWorld || rb.isKinematic || !IsFinite(torque)) return;
        if (torque == Vector3.Zero && slot.Resting) return;
        Drive(rb);
        var registry = slot.World!.Registry;
        switch (mode)
        {
            // Torque is divided by inertia rather than mass, using the world inverse inertia, so
            // the result depends on the body's current orientation.
            case ForceMode.Impulse: registry.AddAngularVelocity(rb, registry.ThroughInertia(rb, torque)); break;
            case ForceMode.VelocityChange: registry.AddAngularVelocity(rb, torque); break;
            case ForceMode.Force: QueueVelocity(rb, default, registry.ThroughInertia(rb, torque)); break;
            case ForceMode.Acceleration: QueueVelocity(rb, default, torque); break;
        }
    }

    public static void AddForceAtPosition(Rigidbody rb, Vector3 force, Vector3 point, ForceMode mode)
    {
        if (!rb.Slot.InWorld || rb.isKinematic || !IsFinite(force)) return;
        // The lever arm runs from the body's position: a force (0, 10, 0) applied 2 along X gives
        // a torque of (0, 0, 20).
        var torque = Vector3.Cross(point - rb.Slot.JBody!.Position.ToV(), force);
        AddForce(rb, force, mode);
        AddTorque(rb, torque, mode);
    }

    static void QueueVelocity(Rigidbody rb, Vector3 dvPerSecond, Vector3 dwPerSecond)
    {
        var slot = rb.Slot;
        // Rates add up until they are consumed, so 5 and then 3 leave 8; the unused half of each
        // call is zero and changes nothing.
        slot.PendingDv += dvPerSecond;
        slot.PendingDw += dwPerSecond;
        slot.HasPending = true;
        slot.World!.Sync.QueuePending(rb);
    }

    /// <summary>Code moves the body: a resting body wakes, and the world counts it as moving even when slow.</summary>
    static void Drive(Rigidbody rb)
    {
        if (rb.Slot.Resting) rb.Slot.World!.Resting.WakeResting(rb);
        rb.Slot.Driven = true;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
