/*
 * Checks the overlap, check and ray queries of Physics against small scenes whose answers can be
 * worked out by hand. The tests place colliders, run the host so that the world has taken them in,
 * then query; Prober instead queries from inside the contact and trigger callbacks while the world
 * is stepping. The overlap queries and RaycastAll fill an array the caller owns and return a
 * count, so the asserts read only that many entries. Where a test is not about the order of
 * results, names are sorted first.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

public class PhysicsQueryTests : PhysicsFixture
{
    /// <summary>A 7 × 7 grid of kinematic unit cubes at x, z = -3..3, y = 0.5, on layer 8.</summary>
    List<Rigidbody> Grid(int layer = 8)
    {
        var cubes = new List<Rigidbody>();
        // x is the outer loop and z the inner one. The cubes join the world in that order, and the
        // first overlap test builds its expected list with the same nesting, so swapping the loops
        // here breaks it.
        for (int x = -3; x <= 3; x++)
        for (int z = -3; z <= 3; z++)
            cubes.Add(Box($"c{x},{z}", new Vector3(x, 0.5f, z), kinematic: true, layer: layer));
        Host.RunFrames(2);
        return cubes;
    }

    [Fact]
    public void AThreeByOneByThreeBoxOverAGridFindsExactlyTheNineCubesInside()
    {
        Grid();
        var results = new Collider[50];
        // The third argument holds half extents: the box spans x -0.5..2.5 and z -2.5..0.5, which
        // takes in cubes x 0..2 and z -2..0. The cubes around them only share a face with it (c3,0
        // begins at x = 2.5) and must not count.
        int n = Physics.OverlapBox(new Vector3(1, 0.5f, -1), new Vector3(1.5f, 0.5f, 1.5f), results, Quaternion.Identity);
        Assert.Equal(9, n);
        // in the order the colliders joined the world, whatever the tree's layout
        var expected = new List<string>();
        for (int x = 0; x <= 2; x++) for (int z = -2; z <= 0; z++) expected.Add($"c{x},{z}");
        Assert.Equal(expected, results.Take(n).Select(c => c.Name));

        // a small buffer holds the first ones, in the same order
        var five = new Collider[5];
        Assert.Equal(5, Physics.OverlapBox(new Vector3(1, 0.5f, -1), new Vector3(1.5f, 0.5f, 1.5f), five, Quaternion.Identity));
        Assert.Equal(expected.Take(5), five.Select(c => c.Name));
        // With no room in the buffer the count is 0, although the box covers cubes: the result is
        // what was written, not what was found.
        Assert.Equal(0, Physics.OverlapBox(new Vector3(1, 0.5f, -1), Vector3.One, Array.Empty<Collider>()));
    }

    [Fact]
    public void ARotatedBoxFindsWhatItCoversAndNotTheCornersOfItsBounds()
    {
        Grid();
        var results = new Collider[50];
        // a square turned 45 degrees: a diamond reaching 0.92 along x and z. Its bounds cover 3 × 3 cells; the diamond
        // itself reaches the four side neighbours but stops short of the corner cells (|x| + |z| = 1 at their corners)
        int n = Physics.OverlapBox(new Vector3(0, 0.5f, 0), new Vector3(0.65f, 0.2f, 0.65f), results, Rotations.Euler(0, 45, 0));
        // Ordinal order puts '-' before the digits, hence c-1,0 first and c0,-1 ahead of c0,0.
        var names = results.Take(n).Select(c => c.Name).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "c-1,0", "c0,-1", "c0,0", "c0,1", "c1,0" }, names);
    }

    [Fact]
    public void LayerMasksAndTheTriggerSettingFilterQueries()
    {
        Grid(layer: 8);
        var other = Box("other", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true, layer: 9);
        var sensor = new SceneObject("sensor") { Layer = 8 };
        sensor.Transform.Position = new Vector3(0.2f, 1.4f, 0);
        sensor.AddComponent<SphereCollider>(s => { s.radius = 0.3f; s.isTrigger = true; });
        Host.RunFrames(2);
        var results = new Collider[20];
        // A sphere of radius 0.5 here reaches c0,0 (top at 1.0, 0.2 below), other (underside at
        // 1.25, 0.05 above) and sensor (centres 0.28 apart). It misses the neighbouring cubes: the
        // nearest edge of c1,0 is 0.5 across and 0.2 down, about 0.54 away.
        var at = new Vector3(0, 1.2f, 0);

        Assert.Equal(new[] { "c0,0", "sensor" }, Sorted(results, Physics.OverlapSphere(at, 0.5f, results, 1 << 8)));
        Assert.Equal(new[] { "c0,0" }, Sorted(results, Physics.OverlapSphere(at, 0.5f, results, 1 << 8, QueryTriggerInteraction.Ignore)));
        Assert.Equal(new[] { "other" }, Sorted(results, Physics.OverlapSphere(at, 0.5f, results, 1 << 9)));
        Assert.Equal(new[] { "c0,0", "other", "sensor" }, Sorted(results, Physics.OverlapSphere(at, 0.5f, results)));
        // A query that names no trigger setting follows this switch, so sensor drops out of the
        // next result; passing Collide explicitly brings it back while the switch is still off.
        Physics.queriesHitTriggers = false;
        Assert.Equal(new[] { "c0,0", "other" }, Sorted(results, Physics.OverlapSphere(at, 0.5f, results)));
        Assert.Equal(new[] { "c0,0", "other", "sensor" },
            Sorted(results, Physics.OverlapSphere(at, 0.5f, results, Physics.AllLayers, QueryTriggerInteraction.Collide)));

        Assert.True(Physics.CheckSphere(new Vector3(3, 1.2f, 3), 0.3f, 1 << 8));
        Assert.False(Physics.CheckSphere(new Vector3(3, 1.2f, 3), 0.3f, 1 << 9));
        Assert.False(Physics.CheckSphere(new Vector3(3, 1.1f, 3), 0.05f)); // clear of the cube's top at 1.0
        Assert.NotNull(other);
    }

    /// <summary>
    /// The query is written as the second argument, so it has filled the array before this body
    /// reads it. Entries past n may be left from an earlier query and are cut off.
    /// </summary>
    static string[] Sorted(Collider[] results, int n) => results.Take(n).Select(c => c.Name).OrderBy(s => s, StringComparer.Ordinal).ToArray();

    [Fact]
    public void ARayHitsTheNearestColliderOnItsLayers()
    {
        Grid(layer: 8);
        var wall = Box("wall", new Vector3(0, 0.5f, -5), new Vector3(8, 1, 0.2f), kinematic: true, layer: 9);
        Host.RunFrames(2);
        var origin = new Vector3(0, 0.5f, 10);
        // The direction has length 2, yet the distance comes back in world units: from z = 10 to
        // the near face of c0,3 at 3.5 is 6.5. The length of the direction must not scale it.
        Assert.True(Physics.Raycast(origin, new Vector3(0, 0, -2), out var hit));
        Assert.Equal("c0,3", hit.Collider.Name);
        Near(6.5f, hit.Distance, 1e-3f);
        Near(new Vector3(0, 0.5f, 3.5f), hit.Point, 1e-3f);
        Near(Vector3.UnitZ, hit.Normal, 1e-3f);

        // The mask leaves out the seven cubes standing in front of the wall, so the ray passes
        // through them.
        Assert.True(Physics.Raycast(origin, -Vector3.UnitZ, out hit, 100, 1 << 9));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.False(Physics.Raycast(origin, -Vector3.UnitZ, 6, 1 << 8)); // too short
        Assert.False(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitY, 10)); // starts inside c0,0: not a hit

        // The buffer is smaller than the number of colliders hit, so this checks both which hits
        // are kept and that they come sorted by distance.
        var hits = new RaycastHit[4];
        int n = Physics.RaycastAll(origin, -Vector3.UnitZ, hits, 100);
        Assert.Equal(4, n); // eight colliders on the line: the nearest four
        Assert.Equal(new[] { "c0,3", "c0,2", "c0,1", "c0,0" }, hits.Select(h => h.Collider.Name));
        Assert.True(hits[0].Distance < hits[1].Distance);
        Assert.NotNull(wall);
    }

    /// <summary>
    /// The probe has radius 0.1 and sits 1.8 from the centre, so along the capsule it is within the
    /// tip, while across it the probe's near edge at 1.7 is far outside the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1.8f, 0, true)]   // along x: 2 units from the centre to the tip
    [InlineData(0, 0, 1.8f, false)]
    [InlineData(2, 0, 1.8f, true)]   // along z
    [InlineData(2, 1.8f, 0, false)]
    public void ACapsuleLiesAlongItsDirection(int direction, float x, float z, bool found)
    {
        var o = new SceneObject("capsule");
        o.Transform.Position = new Vector3(0, 5, 0);
        o.AddComponent<CapsuleCollider>(c => { c.direction = direction; c.height = 4; c.radius = 0.5f; });
        Host.RunFrames(2);
        Assert.Equal(found, Physics.CheckSphere(new Vector3(x, 5, z), 0.1f));
    }

    [Fact]
    public void ASphereScalesWithTheLargestAxis()
    {
        var o = new SceneObject("ball");
        // Only y is stretched, but the probes lie along x: the radius becomes 0.5 × 3 = 1.5 in all
        // directions, so a probe at 1.4 touches and one at 1.6, reaching in to 1.55, does not.
        o.Transform.LocalScale = new Vector3(1, 3, 1);
        o.AddComponent<SphereCollider>(c => c.radius = 0.5f);
        Host.RunFrames(2);
        Assert.True(Physics.CheckSphere(new Vector3(1.4f, 0, 0), 0.05f));
        Assert.False(Physics.CheckSphere(new Vector3(1.6f, 0, 0), 0.05f));
    }

    [Fact]
    public void QueriesSeeMovedTransformsAfterTheNextStepOrAfterASync()
    {
        var cube = Box("cube", new Vector3(0, 0.5f, 0), kinematic: true);
        Host.RunFrames(2);
        var results = new Collider[4];
        cube.Transform.Position = new Vector3(10, 0.5f, 0);
        // No frame has run since the move, so the cube is still found at its old place.
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero + new Vector3(0, 0.5f, 0), 0.3f, results));
        Physics.SyncTransforms();
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.3f, results));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(10, 0.5f, 0), 0.3f, results));

        // Deactivating needs neither a step nor a sync: the very next query no longer finds the
        // cube.
        cube.SceneObject.SetActive(false);
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(10, 0.5f, 0), 0.3f, results));
    }

    /// <summary>Asks the world about its surroundings from inside its contact and trigger steps.</summary>
    public sealed class Prober : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Both buffers are reused by each call of Look, which is why it turns their contents into
        /// text before it returns.
        /// </summary>
        readonly Collider[] _near = new Collider[8];
        readonly RaycastHit[] _hits = new RaycastHit[8];

        void Look(string step)
        {
            var at = Transform.Position;
            int n = Physics.OverlapSphere(at, 0.75f, _near, Physics.AllLayers, QueryTriggerInteraction.Collide);
            var names = _near.Take(n).Select(c => c.Name).OrderBy(x => x, StringComparer.Ordinal);
            // The ray starts inside the prober's own box, which does not count as a hit, so it
            // reports what lies beneath.
            bool down = Physics.Raycast(at, -Vector3.UnitY, out var hit, 5f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            // This ray starts 5 units to the side, outside the prober's box, so here the box
            // itself is expected among the hits.
            int all = Physics.RaycastAll(at + new Vector3(-5, 0, 0), Vector3.UnitX, _hits, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide);
            Seen.Add($"{step}: near {string.Join(",", names)}; below {(down ? hit.Collider.Name : "-")}; along {string.Join(",", _hits.Take(all).Select(h => h.Collider.Name))}");
        }

        protected internal override void OnCollisionEnter(Collision collision) => Look("collide " + collision.Collider.Name);
        protected internal override void OnTriggerEnter(Collider other) => Look("enter " + other.Name);
    }

    [Fact]
    public void QueriesMadeInsideContactAndTriggerStepsSeeTheWorldAsItStands()
    {
        Ground();
        var gate = new SceneObject("gate");
        gate.Transform.Position = new Vector3(0, 1.5f, 0);
        gate.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 0.2f, 4); c.isTrigger = true; });
        var box = Box("box", new Vector3(0, 3, 0));
        var prober = box.SceneObject.AddComponent<Prober>();
        // Long enough to fall through the gate and land. The whole list is compared, so a repeated
        // enter or collide would fail too.
        Host.RunSeconds(2);
        // reaching the gate: the box itself and the gate it touches, the ground below (the ray ignores triggers),
        // the box along the level ray; landing: the box and the ground it touches
        Assert.Equal(new[]
        {
            "enter gate: near box,gate; below ground; along box",
            "collide ground: near box,ground; below ground; along box",
        }, prober.Seen);
    }
}
