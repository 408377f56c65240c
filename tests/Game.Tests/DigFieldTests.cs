/*
 * Covers the field of cubes that a level builds from a picture, and what becomes of the cubes when
 * they are dug, shot, refilled or sent back to the pool. DigWorld supplies the host, channels,
 * machine and templates. A test loads a level, runs one frame so that the field is there, and then
 * mostly works on the level's ResourcesManager and its cubes directly. Results come from that
 * manager, the pool's in-use counts and the cubes in play. CountingComponent and GameSceneWiring
 * serve to count raises of the level-generated channel.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Reservoir;

namespace Game.Tests;

public class DigFieldTests
{
    /// <summary>
    /// Compares by distance, because positions computed in floats can differ in their last digits.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Theory]
    // the generator stands at the template's origin, so the box from the world origin is the field's own box
    [InlineData(0f, 0f)]
    [InlineData(7f, -3f)]
    public void AnOpaqueThreeByTwoPictureGivesSixCubesCentredOnTheLevelCentre(float cx, float cz)
    {
        using var w = new DigWorld();
        // The listener is attached before the level loads, since it would miss a raise that
        // happened earlier.
        var counter = new SceneObject("counter").AddComponent<CountingComponent>();
        GameSceneWiring.Listen(counter.SceneObject, w.Channels.onLevelGenerated, counter);

        var level = w.LoadLevel(DigWorld.Solid(3, 2), levelCenter: new Vector3(cx, 0f, cz));
        w.Host.RunFrames(1);

        var resources = DigWorld.Resources(level);
        Assert.Equal(1, counter.Count);
        Assert.Equal(6, resources.cubeCount);
        Assert.Equal(6, resources.levelCubes.Count);
        // picture columns along x, rows along z, 1 unit apart, centred in x and z; y stays the generator's
        var expected = new List<Vector3>();
        // Columns form the outer loop to match the order of levelCubes. Index 3 is column 1, row
        // 1: with the centre at (7, -3) it is expected at x = 7 - 1 + 1 = 7 and z = -3 - 0.5 + 1 =
        // -2.5.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                expected.Add(new Vector3(cx - 1f + i, 0.5f, cz - 0.5f + j));
        for (int k = 0; k < 6; k++)
        {
            Near(expected[k], resources.levelCubes[k].Position);
            Assert.Same(resources.Transform, resources.levelCubes[k].Parent);
            var z = resources.levelCubes[k].EulerAngles.Z;
            // Negative tilts are read back near 360, so -10 degrees shows as 350 and needs the
            // second half of the test; the 0.001 allows for rounding.
            Assert.True(z <= 15.001f || z >= 344.999f, $"tilt {z} outside -15..15 degrees about z");
            Assert.Equal(0f, resources.levelCubes[k].EulerAngles.X, 3);
        }
        // Here x is (3 - 1) / 2 and z is (2 - 1) / 2 for both level centres: the centre moves the
        // cubes but not their parent.
        Near(new Vector3(1f, 0.25f, 0.5f), resources.Transform.Position);
        Assert.All(resources.levelCubes, t => Assert.Equal("DigCube", Layers.LayerToName(t.SceneObject.Layer)));
    }

    [Fact]
    public void OnlyOpaquePixelsBecomeCubesAndATransparentPictureStillReportsTheField()
    {
        using var w = new DigWorld();
        var counter = new SceneObject("counter").AddComponent<CountingComponent>();
        GameSceneWiring.Listen(counter.SceneObject, w.Channels.onLevelGenerated, counter);

        var empty = w.LoadLevel(DigWorld.Solid(4, 4, opaque: false));
        w.Host.RunFrames(1);
        Assert.Equal(1, counter.Count);
        Assert.Equal(0, DigWorld.Resources(empty).cubeCount);
        Assert.Empty(w.CubesInPlay());

        // a half-transparent pixel is a cube; only alpha exactly 0 is left out
        var picture = DigWorld.Solid(2, 1, opaque: false);
        picture.SetPixel(1, 0, new Color(1f, 1f, 1f, 0.01f));
        var one = w.LoadLevel(picture);
        w.Host.RunFrames(1);
        // The counter keeps the raise from the empty picture, so the second level brings it to 2.
        Assert.Equal(2, counter.Count);
        Assert.Equal(1, DigWorld.Resources(one).cubeCount);
    }

    [Fact]
    public void ThresholdsOfTenAndFiftyPercentOverTwoHundredCubesPopBonusesAtTheTwentiethAndHundredthCube()
    {
        using var w = new DigWorld();
        // 20 by 10 pixels give 200 cubes, of which 10 percent is 20 and 50 percent is 100.
        var level = w.LoadLevel(DigWorld.Solid(20, 10), percents: new[] { 10f, 50f });
        w.Host.RunFrames(1);
        var resources = DigWorld.Resources(level);
        Assert.Equal(200, resources.cubeCount);
        var bonusTemplate = w.Ctx.BonusTemplate.SceneObject;

        var bonusesAt = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            // Comparing the pool's count around a single cube ties a bonus to the cube that
            // released it; i + 1 turns the index into the number of cubes dug.
            int before = Reservoir.InUseCount(bonusTemplate);
            resources.levelCubes[i].SceneObject.GetComponent<Digcube>()!.Activate();
            if (Reservoir.InUseCount(bonusTemplate) > before) bonusesAt.Add(i + 1);
        }
        Assert.Equal(new[] { 20, 100 }, bonusesAt);
        Assert.Equal(200, resources.digCount);
        Assert.Equal(2, resources.upgradeIndex);
        Assert.Equal(200, GameStats.CubesDug);

        // the bonus pops out behind the machine and is kept under the field owner
        var bonus = w.Host.FindFirst<Bonus>()!;
        Near(w.Player.backPosition.Position, bonus.Transform.Position, 0.01f);
        Assert.Same(resources.Transform, bonus.Transform.Parent);
    }

    [Fact]
    public void ShotsRefillTheOldestHolesInTheOrderTheyWereDug()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(3, 1));
        w.Host.RunFrames(1);
        var resources = DigWorld.Resources(level);
        var cubes = resources.levelCubes.Select(t => t.SceneObject.GetComponent<Digcube>()!).ToList();
        // The positions are noted before any digging, because a cube's own position changes once
        // it is shot away.
        var holes = cubes.Select(c => c.Transform.Position).ToList();
        // The digging order 2, 0, 1 differs from the field order, so holes kept in index order
        // would fail the check below.
        cubes[2].Activate();
        cubes[0].Activate();
        cubes[1].Activate();
        Assert.Equal(new[] { holes[2], holes[0], holes[1] }, resources.dugHoles.Select(h => h.Position));

        // two shots that hit nothing, the second fired 0.5 s after the first
        resources.StartRoutine(cubes[2].GetShot(new Vector3(0f, 3f, 30f), Vector3.UnitZ, 4f));
        w.Host.RunSeconds(0.5f);
        resources.StartRoutine(cubes[0].GetShot(new Vector3(3f, 3f, 30f), Vector3.UnitZ, 4f));
        // The last argument given to GetShot comes back as the cube's damage.
        Assert.Equal(4f, cubes[0].GetDamaged());

        // The first shot is now 0.5 + 1.45 = 1.95 s old, just short of its 2 s. The next 0.1 s
        // takes it to 2.05 s, while the second shot, at 1.55 s, is still flying.
        w.Host.RunSeconds(1.45f);
        Assert.True(cubes[2].SceneObject.ActiveInHierarchy, "a shot flies 2 s");
        w.Host.RunSeconds(0.1f);
        Assert.False(cubes[2].SceneObject.ActiveInHierarchy);
        var first = Refills(w, resources);
        Assert.Single(first);
        Near(holes[2], first[0].Transform.Position);
        Assert.Equal(new[] { holes[0], holes[1] }, resources.dugHoles.Select(h => h.Position));

        // The second shot reaches 2.05 s here and takes hole 0, which moved to the front of the
        // list when hole 2 was filled.
        w.Host.RunSeconds(0.5f);
        var both = Refills(w, resources);
        Assert.Equal(2, both.Count);
        Assert.Contains(both, c => Vector3.Distance(c.Transform.Position, holes[0]) < 1e-4f);
        Assert.Equal(new[] { holes[1] }, resources.dugHoles.Select(h => h.Position));

        // refills grow in over 0.75 s with their collider off, are not part of the counted field and have no parent
        var refill = both.First(c => Vector3.Distance(c.Transform.Position, holes[0]) < 1e-4f);
        // This refill is only about 0.05 s into its growth, while the first one is already about
        // 0.55 s old.
        Assert.False(refill.collider.Enabled);
        Assert.True(refill.Transform.LocalScale.X < 1f);
        Assert.Null(refill.Transform.Parent);
        Assert.Equal(3, resources.cubeCount);
        Assert.Equal(3, resources.levelCubes.Count);
        Assert.Equal(3, resources.digCount);
        w.Host.RunSeconds(0.8f);
        Assert.True(refill.collider.Enabled);
        Assert.Equal(1f, refill.Transform.LocalScale.X, 4);
        Assert.False(refill.isActive);
    }

    /// <summary>
    /// A refill differs from a field cube by not being listed in levelCubes. One that has broken
    /// loose is active and drops out of this list, so a test that follows it further must keep its
    /// own reference.
    /// </summary>
    static List<Digcube> Refills(DigWorld w, ResourcesManager resources) =>
        w.CubesInPlay().Where(c => !c.isActive && !resources.levelCubes.Contains(c.Transform)).ToList();

    [Fact]
    public void MoreShotsThanHolesIsAnIndexErrorThatRefillsNothing()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(1, 1));
        w.Host.RunFrames(1);
        var resources = DigWorld.Resources(level);
        int before = w.CubesInPlay().Count;
        // Nothing has been dug, so the very first shot finds no hole. The count below shows that
        // no cube was brought into play before the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => resources.OnShotReachedTarget());
        Assert.Equal(before, w.CubesInPlay().Count);
    }

    [Fact]
    public void ARefillGrowingInUnderTheBladeBreaksLooseAtOnceAndCountsAsDug()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(1, 1));
        w.Host.RunFrames(1);
        var resources = DigWorld.Resources(level);
        // The shovel's own position serves as the place to refill, which puts the new cube right
        // under the blade.
        var blade = w.Ctx.Shovel.Transform.Position;
        resources.RespawnCube(blade);
        var refill = Refills(w, resources).Single();
        // Growth takes 0.75 s, so at 0.7 s the cube is still part of the field and at 0.8 s it has
        // finished and broken loose.
        w.Host.RunSeconds(0.7f);
        Assert.False(refill.isActive);
        w.Host.RunSeconds(0.1f);
        Assert.True(refill.isActive);
        Assert.Equal("DeadCube", Layers.LayerToName(refill.SceneObject.Layer));
        Assert.False(refill.rb.isKinematic);
        // The refill was never part of the counted field, yet digging it raises digCount and
        // leaves a new hole where it stood.
        Assert.Equal(1, resources.digCount);
        Assert.Equal(blade, resources.dugHoles.Select(h => h.Position).Single());

        // far from the blade it stays in the field
        resources.RespawnCube(new Vector3(10f, 0.5f, 10f));
        w.Host.RunSeconds(0.8f);
        Assert.Contains(Refills(w, resources), c => c.Transform.Position == new Vector3(10f, 0.5f, 10f));
        Assert.Equal(1, resources.digCount);
    }

    [Fact]
    public void LeavingTheLevelSendsEveryCubeInPlayBackToThePoolBeforeTheUnload()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(4, 3));
        w.Host.RunFrames(1);
        var resources = DigWorld.Resources(level);
        var cubes = resources.levelCubes.Select(t => t.SceneObject.GetComponent<Digcube>()!).ToList();
        cubes[0].Activate();                                                                  // loose
        cubes[1].Activate();
        w.Player.StartRoutine(cubes[1].GetShot(new Vector3(0f, 3f, 20f), Vector3.UnitZ, 1f));   // in flight, run by a survivor
        resources.RespawnCube(new Vector3(20f, 0.5f, 20f));                                    // growing in
        resources.SpawnBonus(w.Player.backPosition);                                            // a pick-up lying there
        w.Host.RunFrames(5);
        var template = w.Ctx.CubeTemplate.SceneObject;
        // The 4 x 3 field gives 12 cubes and the growing refill makes 13; the loose cube and the
        // one in flight still count as in use.
        Assert.Equal(13, Reservoir.InUseCount(template));

        // The cubes must be back before the next frame and off the level's objects, because
        // destroying the level's root would destroy cubes still parented under it.
        w.Channels.onLevelComplete.Raise();
        Assert.Equal(0, Reservoir.InUseCount(template));
        Assert.Equal(0, Reservoir.InUseCount(w.Ctx.BonusTemplate.SceneObject));
        Assert.Empty(w.CubesInPlay());
        Assert.All(cubes, c => Assert.NotSame(resources.Transform, c.Transform.Parent));

        // the template goes; the pooled cubes live on, and the old shot neither moves a cube nor refills a hole
        SceneObject.Destroy(level.Root);
        // 2.5 s outlasts the 2 s flight, so a shot still carried on by the surviving machine would
        // have landed by now and shown itself.
        w.Host.RunSeconds(2.5f);
        Assert.Equal(0, Reservoir.InUseCount(template));
        Assert.All(cubes, c => Assert.False(c.IsDestroyed));
        Assert.False(w.Host.FindFirst<Bonus>(includeInactive: true)!.IsDestroyed);
        Assert.Equal(0, w.Host.ErrorCount);

        // a new field takes them from the pool again, in their field state
        var next = w.LoadLevel(DigWorld.Solid(2, 2));
        w.Host.RunFrames(1);
        Assert.Equal(4, Reservoir.InUseCount(template));
        // Some pooled cubes were last loose, in flight or still growing, so reuse has to reset
        // activity, health, body and scale, or a new field would start with odd cubes in it.
        Assert.All(w.CubesInPlay(), c =>
        {
            Assert.False(c.isActive);
            Assert.Equal(Digcube.StartHealth, c.health);
            Assert.True(c.rb.isKinematic);
            Assert.Equal(Vector3.One, c.Transform.LocalScale);
        });
    }

    [Fact]
    public void TheBoundsHandTheMachineTheLevelsRectangle()
    {
        using var w = new DigWorld();
        // The two corners differ on x and z and lie unevenly about the origin, so swapped corners
        // or axes would show up.
        w.LoadLevel(DigWorld.Solid(1, 1), boundMin: new Vector3(-5f, 0f, -20f), boundMax: new Vector3(6f, 0f, 3f));
        w.Host.RunFrames(1);
        Assert.True(w.Player.boundFixed);
        Assert.Equal(new Vector3(-5f, 0f, -20f), w.Player.minBound);
        Assert.Equal(new Vector3(6f, 0f, 3f), w.Player.maxBound);
    }
}

/// <summary>Counts the calls of <see cref="Hit"/>.</summary>
public class CountingComponent : Component
{
    public int Count;
    public void Hit() => Count++;
}

static class GameSceneWiring
{
    /// <summary>
    /// The target method is passed by name, and nameof keeps that string in step if Hit is renamed.
    /// The listener goes on the given object, and each raise then adds one to the target's Count.
    /// </summary>
    public static VoidEventListener Listen(SceneObject on, VoidEventSO channel, CountingComponent target) =>
        QuarryGuard.Builders.GameSceneContext.Listen(on, channel, target, nameof(CountingComponent.Hit));
}
