using System.Numerics;
using Jitter2.Dynamics;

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
[TakenBy<PhysicsWorld>]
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
            BodyControl.MassChanged(this);
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag × dt).</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); BodyControl.DragChanged(this); }
    }

    /// <summary>Angular drag: each step the angular velocity is multiplied by 1 / (1 + angularDrag × dt).</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); BodyControl.DragChanged(this); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; BodyControl.GravityChanged(this); }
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
            BodyControl.KinematicChanged(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; BodyControl.ConstraintsChanged(this); }
    }

    /// <summary>Continuous collision detection, for small fast bodies that would otherwise pass through thin ones.</summary>
    public bool continuousDetection
    {
        get => _continuousDetection;
        set
        {
            _continuousDetection = value;
            BodyControl.ContinuousDetectionChanged(this);
        }
    }

    // ---- state ----

    /// <summary>World velocity, units per second.</summary>
    public Vector3 velocity
    {
        get => BodyControl.VelocityOf(this);
        set => BodyControl.SetVelocity(this, value);
    }

    /// <summary>World angular velocity, radians per second about each axis.</summary>
    public Vector3 angularVelocity
    {
        get => BodyControl.AngularVelocityOf(this);
        set => BodyControl.SetAngularVelocity(this, value);
    }

    /// <summary>World position of the body; setting it moves the body and its transform at once.</summary>
    public Vector3 position
    {
        get => BodyControl.PositionOf(this);
        set
        {
            Transform.Position = value;
            BodyControl.Placed(this);
        }
    }

    /// <summary>World rotation of the body; setting it turns the body and its transform at once.</summary>
    public Quaternion rotation
    {
        get => BodyControl.RotationOf(this);
        set
        {
            Transform.Rotation = value;
            BodyControl.Placed(this);
        }
    }

    public bool IsInWorld => Slot.InWorld;

    /// <summary>Resting bodies sleep and cost nothing until something touches or moves them.</summary>
    public bool IsSleeping => BodyControl.IsSleeping(this);

    public void WakeUp() => BodyControl.WakeUp(this);
    public void Sleep() => BodyControl.Sleep(this);

    /// <summary>The colliders that make this body's shape now.</summary>
    public IReadOnlyList<Collider> Colliders => Slot.Colliders;

    // ---- moving ----

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next step. A kinematic body travels there with the
    /// matching velocity for that step, so it pushes what lies in its way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 target) => BodyControl.MovePosition(this, target);

    /// <summary>Turns the body to <paramref name="target"/> during the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion target) => BodyControl.MoveRotation(this, target);

    /// <summary>Pushes a dynamic body; kinematic bodies and bodies out of the world ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => BodyControl.AddForce(this, force, mode);

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Turns a dynamic body: torque (through the inertia) or angular acceleration/velocity change (without).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => BodyControl.AddTorque(this, torque, mode);

    /// <summary>A force applied at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force) =>
        BodyControl.AddForceAtPosition(this, force, point, mode);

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
