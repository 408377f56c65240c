/*
 * Gives physics tests a host of their own, builders for simple scenes and comparisons with a
 * tolerance, along with a component that records contacts. xUnit creates a new instance of the
 * test class for each test case and disposes it afterwards, so no bodies or settings on the host
 * pass from one test to the next.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

/// <summary>A fresh headless host with a few builders for physics scenes.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly GameHost Host = new(HostOptions.ForTests());
    public virtual void Dispose() => Host.Dispose();

    protected PhysicsWorld World => Host.RequireSystem<PhysicsWorld>();

    /// <summary>A static slab whose top is at y = 0.</summary>
    protected SceneObject Ground(float size = 40, int layer = 0)
    {
        var g = new SceneObject("ground") { Layer = layer };
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        // No Rigidbody is added, which is what keeps the slab static.
        g.AddComponent<BoxCollider>(c => c.size = new Vector3(size, 1, size));
        return g;
    }

    protected Rigidbody Box(string name, Vector3 position, Vector3? size = null, bool kinematic = false, int layer = 0, float mass = 1)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        // A null size gives a unit cube. The collider goes on before the body, so the shape is
        // there when the body is added.
        o.AddComponent<BoxCollider>(c => c.size = size ?? Vector3.One);
        return o.AddComponent<Rigidbody>(r => { r.isKinematic = kinematic; r.mass = mass; });
    }

    /// <summary>
    /// Measures straight-line distance, not each axis apart, and a distance equal to eps passes.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual} (within {eps})");

    protected static void Near(float expected, float actual, float eps) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual} (within {eps})");
}

/// <summary>Records the contact steps it receives.</summary>
public class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<ContactPoint[]> Contacts = new();
    public readonly List<Vector3> RelativeVelocities = new();

    /// <summary>
    /// Trigger events add to Lines only, so an index in Lines matches the other two lists only
    /// while no trigger event has come.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("collide " + collision.Collider.Name);
        Contacts.Add(collision.Contacts.ToArray());
        RelativeVelocities.Add(collision.RelativeVelocity);
    }

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);

    public int Count(string line) => Lines.Count(l => l == line);
}
