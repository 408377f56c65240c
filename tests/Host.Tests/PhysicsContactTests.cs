using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

public class PhysicsContactTests : PhysicsFixture
{
    [Fact]
    public void CollisionEnterBetweenAFastSmallBoxAndAKinematicCapsuleReportsContactPoints()
    {
        var enemy = new SceneObject("enemy");
        enemy.Transform.Position = new Vector3(0, 1, 0);
        var enemyLog = enemy.AddComponent<ContactLog>();
        enemy.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 2; });
        enemy.AddComponent<Rigidbody>(r => r.isKinematic = true);

        var shot = Box("shot", new Vector3(0, 1, -6), new Vector3(0.25f, 0.25f, 0.25f));
        var shotLog = shot.SceneObject.AddComponent<ContactLog>();
        shot.useGravity = false;
        shot.continuousDetection = true;
        shot.velocity = new Vector3(0, 0, 40); // 0.8 units per step
        Host.RunSeconds(0.5f);

        Assert.Equal(new[] { "collide shot" }, enemyLog.Lines);
        Assert.Equal(new[] { "collide enemy" }, shotLog.Lines);
        var contacts = shotLog.Contacts[0];
        Assert.NotEmpty(contacts);
        foreach (var p in contacts)
        {
            // between the shot and the capsule's near side (a predicted contact may come a step before they meet),
            // the normal pointing from the capsule back at the shot
            Assert.InRange(p.Point.Z, -1.5f, -0.45f);
            Assert.InRange(p.Point.Y, 0.7f, 1.3f);
            Assert.True(Vector3.Dot(p.Normal, -Vector3.UnitZ) > 0.9f, $"normal {p.Normal}");
        }
        Assert.True(Vector3.Dot(enemyLog.Contacts[0][0].Normal, Vector3.UnitZ) > 0.9f);
        Assert.True(shotLog.RelativeVelocities[0].Z > 20, $"relative velocity {shotLog.RelativeVelocities[0]}");
        // the kinematic capsule was not moved
        Near(new Vector3(0, 1, 0), enemy.Transform.Position, 1e-5f);
    }

    [Theory]
    [InlineData("collides", true)]
    [InlineData("ignored layer", false)]
    [InlineData("trigger", false)]
    public void AFastShotWithContinuousDetectionStopsAtAThinWallOnlyWhenTheyMayTouch(string wallKind, bool stopped)
    {
        // continuous detection finds its own candidates ahead of the shot: they are filtered as every other pair
        const int shotLayer = 3, wallLayer = 4;
        if (wallKind == "ignored layer") World.IgnoreLayerCollision(shotLayer, wallLayer);
        var wall = new SceneObject("wall") { Layer = wallLayer };
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 0.05f); c.isTrigger = wallKind == "trigger"; });
        var shot = Box("shot", new Vector3(0, 1, -6), new Vector3(0.25f, 0.25f, 0.25f), layer: shotLayer);
        var log = shot.SceneObject.AddComponent<ContactLog>();
        shot.useGravity = false;
        shot.continuousDetection = true;
        shot.velocity = new Vector3(0, 0, 40); // 0.8 units per step, far more than the wall is thick
        Host.RunSeconds(0.5f);

        Assert.Equal(stopped ? new[] { "collide wall" } : Array.Empty<string>(), log.Lines);
        if (stopped) Assert.True(shot.Transform.Position.Z < 0, $"went through to {shot.Transform.Position.Z}");
        else Assert.True(shot.Transform.Position.Z > 10, $"held at {shot.Transform.Position.Z}");
    }

    [Fact]
    public void ABoxLandingOnTheGroundHearsOneEnterWithAnUpwardNormal()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(0, 2, 0));
        var log = box.SceneObject.AddComponent<ContactLog>();
        Host.RunSeconds(3);
        Assert.Equal(new[] { "collide ground" }, log.Lines);
        Assert.Equal(new[] { "collide box" }, groundLog.Lines);
        foreach (var p in log.Contacts[0])
        {
            Near(0f, p.Point.Y, 0.05f);
            Near(Vector3.UnitY, p.Normal, 1e-3f);
        }
        Assert.True(log.RelativeVelocities[0].Y < -3, "falling onto it");
    }

    [Fact]
    public void TheLayerMatrixFiltersContacts()
    {
        Layers.SetName(8, "DigCube");
        Layers.SetName(9, "DeadCube");
        try
        {
            Ground();
            int dig = Layers.NameToLayer("DigCube"), dead = Layers.NameToLayer("DeadCube");
            World.IgnoreLayerCollision(dig, dead);
            Assert.True(Physics.GetIgnoreLayerCollision(dead, dig));
            Assert.False(Physics.GetIgnoreLayerCollision(dead, 0));

            var field = Box("field", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), kinematic: true, layer: dig);
            var ghost = Box("ghost", new Vector3(0, 3, 0), layer: dead);
            var solid = Box("solid", new Vector3(1.5f, 3, 1.5f), layer: 0);
            Host.RunSeconds(2.5f);
            Near(0.5f, ghost.Transform.Position.Y, 0.05f);  // through the field, onto the ground
            Near(1.5f, solid.Transform.Position.Y, 0.05f);  // on the field

            // the layer is read live: a body moved to an ignored layer stops touching
            solid.SceneObject.Layer = dead;
            solid.WakeUp();
            Host.RunSeconds(1.5f);
            Near(0.5f, solid.Transform.Position.Y, 0.05f);

            Physics.IgnoreLayerCollision(dig, dead, false);
            Assert.False(Physics.GetIgnoreLayerCollision(dig, dead));
            Assert.NotNull(field);
        }
        finally
        {
            Layers.SetName(8, "");
            Layers.SetName(9, "");
        }
    }

    /// <summary>
    /// A box lies inside a slab it does not touch (ignored layers, or a trigger slab), still, so its place in the
    /// broad phase never changes; then the two are made to touch by a layer change, a change of the matrix or the
    /// slab's trigger flag, or a kinematic box made dynamic inside a static or kinematic slab (two fixed shapes
    /// keep no pair): the pair must be found at once and the box pushed out on top of the slab.
    /// </summary>
    [Theory]
    [InlineData("layer")]
    [InlineData("matrix")]
    [InlineData("trigger")]
    [InlineData("dynamic in static")]
    [InlineData("dynamic in kinematic")]
    public void ShapesMadeToTouchWhileOverlappingFindTheirPair(string change)
    {
        const int slabLayer = 8, ghostLayer = 9;
        World.IgnoreLayerCollision(slabLayer, ghostLayer);
        Ground();
        bool trigger = change == "trigger", kinematic = change.StartsWith("dynamic");
        var slab = new SceneObject("slab") { Layer = trigger || kinematic ? 0 : slabLayer };
        slab.Transform.Position = new Vector3(0, 0.25f, 0);
        var slabBox = slab.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 0.5f, 4); c.isTrigger = trigger; });
        if (change == "dynamic in kinematic") slab.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var ghost = Box("ghost", new Vector3(0, kinematic ? 0.5f : 2, 0), kinematic: kinematic, layer: trigger || kinematic ? 0 : ghostLayer);
        Host.RunSeconds(kinematic ? 0.2f : 3); // a kinematic box still awake: no wake-up refreshes its pairs
        Near(0.5f, ghost.Transform.Position.Y, 0.05f); // through the slab (or put there), on the ground, and still

        switch (change)
        {
            case "layer": ghost.SceneObject.Layer = 0; break;
            case "matrix": World.IgnoreLayerCollision(slabLayer, ghostLayer, false); break;
            case "trigger": slabBox.isTrigger = false; break;
            default: ghost.isKinematic = false; break;
        }
        float lowest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            Host.RunFrames(1);
            lowest = MathF.Min(lowest, ghost.Transform.Position.Y);
        }
        Near(1f, ghost.Transform.Position.Y, 0.05f); // pushed out, on top of the slab
        // a box made dynamic has its pairs at once: not a step of falling into the ground before they are found
        if (kinematic) Assert.True(lowest > 0.499f, $"{change}: the box sank to {lowest} into the ground first");
    }

    [Fact]
    public void ANotificationThatThrowsIsLoggedAndTheOthersStillRun()
    {
        Ground();
        var box = Box("box", new Vector3(0, 1, 0));
        box.SceneObject.AddComponent<Thrower>();
        var log = box.SceneObject.AddComponent<ContactLog>();
        Host.RunSeconds(1);
        Assert.Equal(new[] { "collide ground" }, log.Lines);
        Assert.Equal(1, Host.ErrorCount);
    }

    class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
