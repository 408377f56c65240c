using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// Boxes stepped on Jitter2 directly, without the host: the benchmark builds the same scene here and through the
/// host to measure what the host adds. Jitter2 stays behind the host's boundary.
/// </summary>
internal sealed class ReferenceScene : IDisposable
{
    readonly World _world = new();
    readonly List<JBody> _dynamic = new();
    readonly bool _hostShapes;

    // the host's solver order, so the two sides do the same work
    /// <param name="gravity">the world's gravity</param>
    /// <param name="hostShapes">boxes of the host's own shape class instead of Jitter2's (to tell its cost apart)</param>
    public ReferenceScene(Vector3 gravity, bool hostShapes = false)
    {
        _world.Gravity = gravity.ToJ();
        _world.SolveMode = SolveMode.Deterministic;
        _hostShapes = hostShapes;
    }

    /// <summary>Jitter2's time per stage of its step, added up over the steps since the scene was made (ms).</summary>
    public double[] StageTimes { get; } = new double[Enum.GetValues<World.Timings>().Length];

    RigidBodyShape Box(Vector3 size)
    {
        if (!_hostShapes) return new BoxShape(size.ToJ());
        var shape = new HostShape(null!);
        shape.Set(ShapeKind.Box, size * 0.5f, 0f, 0f, Vector3.Zero, Quaternion.Identity);
        return shape;
    }

    public void AddStaticBox(Vector3 position, Quaternion rotation, Vector3 size)
    {
        var b = _world.CreateRigidBody();
        b.AddShape(Box(size), MassInertiaUpdateMode.Preserve);
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        b.MotionType = MotionType.Static;
    }

    public void AddBox(Vector3 position, Quaternion rotation, Vector3 size, bool kinematic, float mass,
        float linearDamping, float angularDamping)
    {
        var b = _world.CreateRigidBody();
        b.AddShape(Box(size), MassInertiaUpdateMode.Preserve);
        b.SetMassInertia(mass);
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        b.Damping = (linearDamping, angularDamping);
        b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!kinematic) _dynamic.Add(b);
    }

    public void Step(float dt, bool multiThreaded = false)
    {
        _world.Step(dt, multiThreaded);
        var t = _world.DebugTimings;
        for (int i = 0; i < StageTimes.Length && i < t.Length; i++) StageTimes[i] += t[i];
    }

    /// <summary>Puts a dynamic box back at a pose, at rest.</summary>
    public void Place(int dynamicIndex, Vector3 position, Quaternion rotation)
    {
        var b = _dynamic[dynamicIndex];
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        b.Velocity = Jitter2.LinearMath.JVector.Zero;
        b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
    }

    public int DynamicCount => _dynamic.Count;

    public Vector3 DynamicPosition(int i) => _dynamic[i].Position.ToV();
    public int AwakeDynamicCount => _dynamic.Count(b => b.IsActive);

    public void Dispose() => _world.Dispose();
}
