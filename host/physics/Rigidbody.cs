using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step: Δv = F / m × dt.</summary>
    Force,
    /// <summary>An acceleration applied over the next step, mass ignored: Δv = a × dt.</summary>
    Acceleration,
    /// <summary>An instant impulse: Δv = J / m.</summary>
    Impulse,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A physics body on a scene object: dynamic (moved by the world: gravity, contacts, forces; its transform follows
/// it after each step) or kinematic (it follows its transform, moved by code or a tween, and pushes dynamic bodies
/// without being pushed; a kinematic body with a velocity moves by it). Colliders on its object and on children
/// without a body of their own make its shape. Deactivating the object takes the body out of the world; activating
/// it brings it back at its transform's pose, at rest.
/// Velocities and positions are world values. Member names follow the usual engine spelling (<c>isKinematic</c>,
/// <c>velocity</c>, <c>useGravity</c>, ...), as scene data and game code expect them.
/// </summary>
public class Rigidbody : Component
{
    [Configured] float _mass = 1f;
    [Configured] float _drag;
    [Configured] float _angularDrag = 0.05f;
    [Configured] bool _useGravity = true;
    [Configured] bool _isKinematic;
    [Configured] RigidbodyConstraints _constraints;
    [Configured] bool _continuousDetection;

    /// <summary>The world's record of this body (see <see cref="BodySlot"/>).</summary>
    internal readonly BodySlot Slot = new();

    // ---- configuration ----

    /// <summary>Mass in kilograms (more than 0).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be more than 0");
            _mass = value;
            if (Slot.InWorld) Slot.World!.Registry.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag × dt).</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); if (Slot.InWorld) Slot.World!.Registry.UpdateDamping(this); }
    }

    /// <summary>Angular drag: each step the angular velocity is multiplied by 1 / (1 + angularDrag × dt).</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); if (Slot.InWorld) Slot.World!.Registry.UpdateDamping(this); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Slot.JBody != null) Slot.JBody.AffectedByGravity = value; }
    }

    /// <summary>
    /// Kinematic bodies follow their transform and are not pushed. Switching to kinematic stops the body (its
    /// velocities become zero, as a kinematic body would otherwise keep moving by them); switching to dynamic keeps
    /// the velocity it has.
    /// </summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Slot.InWorld) Slot.World!.Registry.UpdateMotionType(this);
            else if (value) { Slot.StoredVelocity = default; Slot.StoredAngularVelocity = default; }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (Slot.InWorld) Slot.World!.Registry.UpdateConstraints(this); }
    }

    /// <summary>Continuous collision detection, for small fast bodies that would otherwise pass through thin ones.</summary>
    public bool continuousDetection
    {
        get => _continuousDetection;
        set
        {
            _continuousDetection = value;
            if (Slot.JBody == null || !Slot.InWorld) return;
            if (Slot.Resting) Slot.World!.Resting.WakeResting(this);
            Slot.JBody.EnableCcd = value;
        }
    }

    // ---- state ----

    /// <summary>World velocity, units per second.</summary>
    public Vector3 velocity
    {
        get => Slot.InWorld ? Slot.JBody!.Velocity.ToV() : Slot.StoredVelocity;
        set
        {
            if (!Slot.InWorld) { Slot.StoredVelocity = value; return; }
            if (Slot.RestoreVelocity) Slot.SavedVelocity = value;
            if (value == Vector3.Zero && Slot.Resting) return; // it is still already
            Drive();
            Slot.JBody!.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity, radians per second about each axis.</summary>
    public Vector3 angularVelocity
    {
        get => Slot.InWorld ? Slot.JBody!.AngularVelocity.ToV() : Slot.StoredAngularVelocity;
        set
        {
            if (!Slot.InWorld) { Slot.StoredAngularVelocity = value; return; }
            if (Slot.RestoreVelocity) Slot.SavedAngular = value;
            if (value == Vector3.Zero && Slot.Resting) return;
            Drive();
            Slot.JBody!.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>World position of the body; setting it moves the body and its transform at once.</summary>
    public Vector3 position
    {
        get => Slot.InWorld ? Slot.JBody!.Position.ToV() : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Slot.InWorld) Slot.World!.Registry.Teleport(this);
        }
    }

    /// <summary>World rotation of the body; setting it turns the body and its transform at once.</summary>
    public Quaternion rotation
    {
        get => Slot.InWorld ? Slot.JBody!.Orientation.ToQ() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Slot.InWorld) Slot.World!.Registry.Teleport(this);
        }
    }

    public bool IsInWorld => Slot.InWorld;

    /// <summary>Resting bodies sleep and cost nothing until something touches or moves them.</summary>
    public bool IsSleeping => Slot.InWorld && (Slot.Resting || !Slot.JBody!.IsActive);

    public void WakeUp()
    {
        if (!Slot.InWorld) return;
        if (Slot.Resting) Slot.World!.Resting.WakeResting(this);
        else Slot.JBody!.SetActivationState(true);
    }
    public void Sleep() { if (Slot.InWorld) Slot.JBody!.SetActivationState(false); }

    /// <summary>The colliders that make this body's shape now.</summary>
    public IReadOnlyList<Collider> Colliders => Slot.Colliders;

    // ---- moving ----

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next step. A kinematic body travels there with the
    /// matching velocity for that step, so it pushes what lies in its way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!Slot.InWorld) return;
        Slot.MovePosition = target;
        Slot.HasMovePosition = true;
        Slot.World!.Sync.QueuePending(this);
    }

    /// <summary>Turns the body to <paramref name="target"/> during the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!Slot.InWorld) return;
        Slot.MoveRotation = Quaternion.Normalize(target);
        Slot.HasMoveRotation = true;
        Slot.World!.Sync.QueuePending(this);
    }

    /// <summary>Pushes a dynamic body; kinematic bodies and bodies out of the world ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Slot.InWorld || _isKinematic || !IsFinite(force)) return;
        if (force == Vector3.Zero && Slot.Resting) return;
        Drive();
        switch (mode)
        {
            case ForceMode.Impulse: Slot.World!.Registry.AddVelocity(this, force / _mass); break;
            case ForceMode.VelocityChange: Slot.World!.Registry.AddVelocity(this, force); break;
            case ForceMode.Force: QueueVelocity(force / _mass, default); break;
            case ForceMode.Acceleration: QueueVelocity(force, default); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Turns a dynamic body: torque (through the inertia) or angular acceleration/velocity change (without).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Slot.InWorld || _isKinematic || !IsFinite(torque)) return;
        if (torque == Vector3.Zero && Slot.Resting) return;
        Drive();
        switch (mode)
        {
            case ForceMode.Impulse: Slot.World!.Registry.AddAngularVelocity(this, Slot.World.Registry.ThroughInertia(this, torque)); break;
            case ForceMode.VelocityChange: Slot.World!.Registry.AddAngularVelocity(this, torque); break;
            case ForceMode.Force: QueueVelocity(default, Slot.World!.Registry.ThroughInertia(this, torque)); break;
            case ForceMode.Acceleration: QueueVelocity(default, torque); break;
        }
    }

    /// <summary>A force applied at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!Slot.InWorld || _isKinematic || !IsFinite(force)) return;
        var torque = Vector3.Cross(point - Slot.JBody!.Position.ToV(), force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    void QueueVelocity(Vector3 dvPerSecond, Vector3 dwPerSecond)
    {
        Slot.PendingDv += dvPerSecond;
        Slot.PendingDw += dwPerSecond;
        Slot.HasPending = true;
        Slot.World!.Sync.QueuePending(this);
    }

    /// <summary>Code moves the body: a resting body wakes, and the world counts it as moving even when slow.</summary>
    void Drive()
    {
        if (Slot.Resting) Slot.World!.Resting.WakeResting(this);
        Slot.Driven = true;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsWorld.Require().Registry.AddBody(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.Registry.RemoveBody(this);
    protected internal override void OnDestroyed() => PhysicsWorld.Current?.Registry.ForgetBody(this);

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
