/*
 * Checks bonuses and dug cubes in a small DigWorld by stepping frames and reading flags, physics
 * values and pool counts. The bonus tests follow one from its launch through the time it cannot be
 * taken to its pick-up by the machine, and show that a cube's touch does not take it. The cube
 * tests step the crusher's pull by hand and follow a shot from firing to the refill of the hole
 * its cube came from.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Reservoir;

namespace Game.Tests;

public class BonusAndCubeTests
{
    [Fact]
    public void ABonusCannotBeTakenInItsFirstSecondThenFliesToTheMachineAndProposesOneUpgrade()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(1, 1), levelCenter: new Vector3(12f, 0f, 12f));
        w.Host.RunFrames(1);
        // Counts how often the upgrade channel is raised, so "proposes one upgrade" can be read as
        // a count of 1.
        var counter = new SceneObject("counter").AddComponent<CountingComponent>();
        GameSceneWiring.Listen(counter.SceneObject, w.Channels.onNewUpgradeProposed, counter);
        var resources = DigWorld.Resources(level);
        // The haptics count is a running total, so the test compares against its value just before
        // the spawn.
        int heavy = Haptics.Count(HapticKind.HeavyImpact);

        resources.SpawnBonus(w.Player.backPosition);
        var bonus = w.Host.FindFirst<Bonus>()!;
        Assert.Equal(heavy + 1, Haptics.Count(HapticKind.HeavyImpact));
        Assert.False(bonus.canInteract);
        Assert.Equal(Vector3.Zero, bonus.Transform.LocalScale);
        w.Host.RunFrames(3);
        Assert.True(bonus.rb.velocity.Y > 0f, "launched upwards");

        // it pops out right behind the machine, so it touches it during its first second without being taken
        w.Host.RunSeconds(0.9f);
        // At 60 frames per second, 3 frames and 0.9 s make 0.95 s, just short of the limit; the
        // next 0.2 s carry it past, to 1.15 s.
        Assert.False(bonus.picked);
        Assert.Equal(0, counter.Count);
        w.Host.RunSeconds(0.2f);
        Assert.True(bonus.canInteract);
        Assert.Equal(1f, bonus.Transform.LocalScale.X, 3);

        // away from the machine, then touched by it again once takeable: pulled in at 30 units per second, then released
        bonus.rb.isKinematic = true;
        // Eight units off, the bonus is takeable but out of reach, which shows that only the touch
        // at 2.2 units picks it. Being kinematic, it stays where it is put.
        bonus.Transform.Position = w.Player.Transform.Position + new Vector3(0f, 0.5f, -8f);
        w.Host.RunFrames(3);
        Assert.False(bonus.picked);
        bonus.Transform.Position = w.Player.Transform.Position + new Vector3(0f, 0.5f, -2.2f);
        w.Host.RunFrames(3);
        Assert.True(bonus.picked);
        Assert.False(bonus.meshCollider.Enabled);
        // At 30 units per second, 2.2 units take about 0.07 s, so 0.3 s covers the whole flight
        // and the release.
        w.Host.RunSeconds(0.3f);
        Assert.Equal(1, counter.Count);
        Assert.False(bonus.SceneObject.ActiveSelf);
        // No instance in use means the bonus went back to its pool and was not merely hidden.
        Assert.Equal(0, Reservoir.InUseCount(w.Ctx.BonusTemplate.SceneObject));
        Assert.False(w.Player.canWalk);   // the machine waits while the upgrade is proposed
        // A further second shows that the upgrade is not proposed again.
        w.Host.RunSeconds(1f);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void ABonusTouchedByAnythingButTheMachineStaysWhereItIs()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(1, 1), levelCenter: new Vector3(12f, 0f, 12f));
        w.Host.RunFrames(1);
        var resources = DigWorld.Resources(level);
        var spot = new SceneObject("spot");
        spot.Transform.Position = new Vector3(-20f, 0.5f, 0f);
        resources.SpawnBonus(spot.Transform);
        var bonus = w.Host.FindFirst<Bonus>()!;
        // Waits out the first second, so that the bonus staying put below is due to what touches
        // it and not to its age.
        w.Host.RunSeconds(1.5f);
        var cube = w.Cube(resources, bonus.Transform.Position + new Vector3(0f, 1f, 0f));
        cube.Activate();
        w.Host.RunSeconds(0.5f);
        Assert.False(bonus.picked);
        Assert.True(bonus.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheCrushersPullWorksOncePerCube()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(1, 1));
        w.Host.RunFrames(1);
        var cube = DigWorld.Resources(level).levelCubes[0].SceneObject.GetComponent<Digcube>()!;
        cube.Activate();
        var mouth = cube.Transform.Position + new Vector3(3f, -2f, 0f);
        // The routine is stepped by hand: its first MoveNext marks the cube as fallen, and a
        // second routine for the same cube then ends at its first step.
        var first = cube.ForceFallIntoCrush(mouth);
        Assert.True(first.MoveNext());
        Assert.True(cube.fell);
        Assert.Equal(0.05f, cube.rb.angularDrag, 4);
        // a second touch of the trigger does nothing
        Assert.False(cube.ForceFallIntoCrush(mouth).MoveNext());

        // the pull adds 0.15 towards the mouth's axis (y = 0) each frame for 0.25 s
        var v0 = cube.rb.velocity;
        // The routine already stepped once is handed on for the frames to finish. Twenty frames
        // outlast the 0.25 s pull, whose roughly 15 steps of 0.15 add at most about 2.25 of speed,
        // partly along Y; the limit of 1 leaves room for that.
        w.Ctx.Player.StartRoutine(first);
        w.Host.RunFrames(20);
        Assert.True(cube.rb.velocity.X > v0.X + 1f);
    }

    [Fact]
    public void AShotThatHitsSomethingEndsAtOnceAndGivesItsCubeBack()
    {
        using var w = new DigWorld();
        var level = w.LoadLevel(DigWorld.Solid(2, 1));
        w.Host.RunFrames(1);
        var resources = DigWorld.Resources(level);
        var cube = resources.levelCubes[0].SceneObject.GetComponent<Digcube>()!;
        // Noted before the cube is dug and fired, since the refill must appear exactly here.
        var hole = cube.Transform.Position;
        cube.Activate();
        var start = new Vector3(0f, 4f, 30f);
        w.Player.StartRoutine(cube.GetShot(start, Vector3.UnitZ, 7f));
        Assert.True(cube.trail!.Enabled && cube.trail.emitting);
        Assert.Equal(new Vector3(0.5f), cube.Transform.LocalScale);
        Assert.False(cube.rb.useGravity);
        w.Host.RunFrames(10);
        // one step as it is fired, then one per frame, 75 units per second along the direction
        Assert.Equal(start.Z + 75f * 11f / 60f, cube.Transform.Position.Z, 2);
        // Ends the flight early; the routine notices on the next frame, which must run before the
        // checks.
        cube.HitTarget();
        w.Host.RunFrames(1);
        Assert.False(cube.SceneObject.ActiveSelf);
        Assert.Empty(resources.dugHoles);
        // the refill grows into the hole with a clean life: no trail, no hit
        var refill = w.CubesInPlay().Single(c => c.Transform != resources.levelCubes[1]);
        // The refill was picked out as the one cube in play that is not the untouched neighbour,
        // levelCubes[1]. Single would throw if the hole had been filled twice or not at all.
        Assert.Equal(hole, refill.Transform.Position);
        Assert.False(refill.trail!.Enabled);
        Assert.False(refill.shotReached);
    }
}
