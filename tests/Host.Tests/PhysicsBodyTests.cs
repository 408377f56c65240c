/*
 * Checks how rigid bodies fall, push, turn, take forces, follow their transforms and enter or
 * leave the physics world. Each test builds a scene with the fixture's Ground and Box, runs the
 * host for some frames or seconds, then compares transforms, velocities or query results with
 * worked-out values. Those values rest on a fixed step of 0.02 seconds, gravity of 9.81, and unit
 * cubes whose centres rest at y = 0.5 on ground whose top is y = 0. Tolerances leave room for
 * solver sinking and for one step more or less.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

public class PhysicsBodyTests : PhysicsFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADroppedBoxComesToRestOnTheGround(bool multiThreaded)
    {
        // Set before any body exists, so the whole run uses the one mode; both modes must meet the
        // same tolerances.
        World.MultiThreaded = multiThreaded;
        Ground();
        var box = Box("box", new Vector3(0, 3, 0));
        Host.RunSeconds(0.3f);
        // Free fall for 0.3 seconds covers about 0.44 units, which puts the box near 2.56, clear
        // of the 2.8 bound.
        Assert.True(box.Transform.Position.Y < 2.8f, "the transform follows the falling body");
        Host.RunSeconds(3);
        Near(new Vector3(0, 0.5f, 0), box.Transform.Position, 0.03f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving at {box.velocity}");
        Assert.True(Rotations.Angle(Quaternion.Identity, box.Transform.Rotation) < 1f);
    }

    [Fact]
    public void AKinematicBoxMovingByVelocityPushesADynamicOne()
    {
        Ground();
        var pusher = Box("pusher", new Vector3(-2, 0.5f, 0), kinematic: true);
        var pushed = Box("pushed", new Vector3(0, 0.5f, 0));
        // Lets the dynamic box settle first, so that later sideways movement comes from the pusher
        // alone.
        Host.RunSeconds(0.5f);
        pusher.velocity = new Vector3(2, 0, 0);
        Host.RunSeconds(2);
        // the pusher is not slowed and keeps its height; the pushed box stays ahead of it
        Near(new Vector3(-2 + 2 * 2, 0.5f, 0), pusher.Transform.Position, 0.1f);
        // Two unit cubes in contact have centres 1 apart; 0.9 allows for slight overlap. The gap
        // between their faces is 1 unit, so at 2 units per second contact comes after half a
        // second.
        Assert.True(pushed.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"pushed at {pushed.Transform.Position}");
        Assert.True(pushed.Transform.Position.X > 2.5f);
    }

    [Fact]
    public void ABoxSwitchedFromKinematicToDynamicFalls()
    {
        Ground();
        var box = Box("box", new Vector3(0, 5, 0), kinematic: true);
        Host.RunSeconds(1);
        // The tight tolerance shows that gravity does not act on a kinematic body at all, rather
        // than only slowly.
        Near(new Vector3(0, 5, 0), box.Transform.Position, 1e-5f);
        box.isKinematic = false;
        Host.RunSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < 4, $"at {box.Transform.Position}");
        Host.RunSeconds(3);
        Near(0.5f, box.Transform.Position.Y, 0.03f);

        // and back: a moving body made kinematic stops where it is
        box.velocity = new Vector3(3, 0, 0);
        // The switch must drop the speed of 3 just given: if it were kept, the kinematic body
        // would glide 1.5 units in the next half second.
        box.isKinematic = true;
        var at = box.Transform.Position;
        Host.RunSeconds(0.5f);
        Near(at, box.Transform.Position, 1e-4f);
        Assert.Equal(Vector3.Zero, box.velocity);
    }

    /// <summary>
    /// An impulse is divided by the mass, so 30 on mass 2 gives 15, while a velocity change ignores
    /// the mass and gives the full 30.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 1f, 30f)]
    [InlineData(ForceMode.Impulse, 2f, 15f)]
    [InlineData(ForceMode.VelocityChange, 2f, 30f)]
    public void AnInstantForceChangesTheSpeedAtOnce(ForceMode mode, float mass, float expectedSpeed)
    {
        var body = Box("body", new Vector3(0, 10, 0), mass: mass);
        body.AddForce(new Vector3(0, 30, 0), mode);
        // Read before any step runs, so the velocity must be updated inside AddForce itself.
        Near(new Vector3(0, expectedSpeed, 0), body.velocity, 1e-4f);
        Host.RunSeconds(0.5f); // gravity takes 9.81 per second off (from the body's second step on)
        // Half a second of gravity takes off about 4.9. The tolerance of 0.25 covers one step's
        // share, 9.81 * 0.02 = 0.196, which the first step leaves out.
        Near(expectedSpeed - 9.81f * 0.5f, body.velocity.Y, 0.25f);
        Assert.True(body.Transform.Position.Y > 10 + expectedSpeed * 0.4f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 15f)]
    [InlineData(ForceMode.Acceleration, 2f, 30f)]
    public void AContinuousForceActsOverTheNextStep(ForceMode mode, float mass, float perSecond)
    {
        var body = Box("body", new Vector3(0, 10, 0), mass: mass);
        body.useGravity = false;
        body.AddForce(new Vector3(0, 30, 0), mode);
        // Unlike an impulse, a continuous force is only stored here and takes effect when the next
        // step runs.
        Assert.Equal(Vector3.Zero, body.velocity);
        // Two frames, because a frame is shorter than a step: 12 frames make 10 steps, so a single
        // frame may hold no step.
        Host.RunFrames(2);
        // One step's worth: a force of 30 on mass 2 gives 15 * 0.02 = 0.3, and an acceleration of
        // 30 gives 0.6 whatever the mass.
        Near(perSecond * 0.02f, body.velocity.Y, 1e-3f);
        Host.RunFrames(3); // not applied again
        Near(perSecond * 0.02f, body.velocity.Y, 1e-3f);
    }

    [Fact]
    public void ATorqueImpulseTurnsThroughTheInertia()
    {
        var body = Box("body", new Vector3(0, 10, 0));
        body.useGravity = false;
        body.angularDrag = 0;
        // a unit cube of mass 1 has inertia 1/6 about each axis
        body.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // Torque impulse divided by inertia: 1 / (1/6) = 6 radians per second.
        Near(new Vector3(0, 6, 0), body.angularVelocity, 1e-3f);
        body.AddTorque(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        // A velocity change skips the inertia, so the 2 is added as it is, and the earlier spin
        // about y must survive.
        Near(new Vector3(2, 6, 0), body.angularVelocity, 1e-3f);
        Host.RunFrames(6);
        Assert.True(Rotations.Angle(Quaternion.Identity, body.Transform.Rotation) > 10);
    }

    [Fact]
    public void FrozenAxesNeitherMoveNorTurn()
    {
        var body = Box("body", new Vector3(0, 5, 0));
        // Only x and z movement stay free, so of the push (3, 10, 0) just the 3 along x may show,
        // and the torque must have no effect.
        body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        body.AddForce(new Vector3(3, 10, 0), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(1, 2, 3), ForceMode.Impulse);
        Host.RunSeconds(1);
        Near(5f, body.Transform.Position.Y, 1e-4f);
        Assert.True(body.Transform.Position.X > 2.5f);
        Assert.True(Rotations.Angle(Quaternion.Identity, body.Transform.Rotation) < 0.01f);
        // The body has hung still in the air for a second; lifting the constraints must let
        // gravity act on it again without any other push.
        body.constraints = RigidbodyConstraints.None;
        Host.RunSeconds(0.5f);
        Assert.True(body.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void DragSlowsByTheUsualFactorEachStep()
    {
        var body = Box("body", new Vector3(0, 10, 0));
        body.useGravity = false;
        body.drag = 5;
        body.velocity = new Vector3(10, 0, 0);
        Host.RunFrames(12); // 10 steps
        // Each step multiplies the speed by 1 / (1 + 5 * 0.02), about 0.909. Ten steps leave 10 *
        // 0.386, about 3.86. A different step count or drag formula would miss the 0.01 tolerance.
        Near(10 * MathF.Pow(1 / (1 + 5 * 0.02f), 10), body.velocity.X, 0.01f);
    }

    [Fact]
    public void AKinematicBodyFollowsItsTransformAndMovePositionCarriesWhatLiesOnIt()
    {
        Ground();
        var platform = Box("platform", new Vector3(0, 2, 0), new Vector3(6, 0.2f, 6), kinematic: true);
        var rider = Box("rider", new Vector3(0, 2.6f, 0));
        Host.RunSeconds(1);
        // The platform's top is at 2 + 0.1 and the rider's half height is 0.5, hence 2.6.
        Near(2.6f, rider.Transform.Position.Y, 0.05f);

        // moved by code: the body is where the transform is at the next step
        platform.Transform.Position = new Vector3(0, 2, 10);
        Host.RunFrames(2);
        // Reads the body's own position, not the transform, to show that the move reached the
        // physics side.
        Near(new Vector3(0, 2, 10), platform.position, 1e-5f);
        Host.RunSeconds(0.5f);
        // Now centred at z = 10 and 6 wide, the platform covers z from 7 to 13, so nothing is left
        // under the rider at z = 0. A jump by transform carries no velocity that could drag the
        // rider along.
        Assert.True(rider.Transform.Position.Y < 2.4f, "the rider lost its platform and falls");
        Near(new Vector3(0, 2, 10), platform.Transform.Position, 1e-5f);

        // moved by MovePosition: it travels, so what rests on it comes along
        platform.Transform.Position = new Vector3(0, 2, 0);
        // The rider has fallen by now, so it is set back at its resting height with no speed
        // before the second half begins.
        rider.position = new Vector3(0, 2.6f, 0);
        rider.velocity = Vector3.Zero;
        Host.RunSeconds(1);
        for (int i = 1; i <= 50; i++)
        {
            platform.MovePosition(new Vector3(i * 0.02f, 2, 0)); // 1 unit per second
            // One frame of exactly one fixed step, so each target is used by one step and none is
            // skipped.
            Host.RunFrame(0.02f);
        }
        Near(new Vector3(1, 2, 0), platform.Transform.Position, 1e-3f);
        // The platform travels 1 unit; the rider is moved by friction alone and may lag, so 0.7 is
        // enough.
        Assert.True(rider.Transform.Position.X > 0.7f, $"the rider stayed at {rider.Transform.Position}");
        Near(2.6f, rider.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// A kinematic body placed by its transform every frame, as an animated part is: after each frame, queries find
    /// it where it is (also seconds on, when Jitter2 would put a kinematic body without velocity to sleep), and a
    /// walk pushes a dynamic box in its way.
    /// </summary>
    [Theory]
    [InlineData(0.05f)] // a walk: it stays inside its room in the tree for a few frames
    [InlineData(1.5f)]  // jumps: it leaves that room every frame
    public void AKinematicBodyPlacedEveryFrameIsFoundWhereItIsAndPushes(float stepPerFrame)
    {
        Ground(size: 400);
        var mover = Box("mover", new Vector3(-3, 0.5f, 0), kinematic: true);
        // In the jumping case the box stands at z = 50, out of the path, because only the walk is
        // expected to push it.
        var pushed = Box("pushed", new Vector3(0, 0.5f, stepPerFrame > 1 ? 50 : 0));
        var found = new Collider[8];
        var collider = mover.GetComponent<Collider>()!;
        Host.RunFrame(0.02f);
        for (int i = 0; i < 150; i++)
        {
            mover.Transform.Position += new Vector3(stepPerFrame, 0, 0);
            Host.RunFrame(0.02f); // one fixed step a frame: each move goes in right before a step
            var at = mover.Transform.Position;
            // The ray starts 5 above the mover's centre and is 10 long, so it would reach the
            // ground if the mover were missed. That is why the collider is compared as well as the
            // hit result.
            Assert.True(Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10) && hit.Collider == collider,
                $"frame {i}: the ray down onto the mover at {at} missed it");
            int n = Physics.OverlapBox(at, new Vector3(0.1f), found);
            // The buffer is reused, so entries from index n on may be left from an earlier frame;
            // only the first n count.
            Assert.Contains(collider, found.Take(n));
        }
        // The walk covers 150 * 0.05 = 7.5 units, from -3 to 4.5, and so passes the place where
        // the box started at 0.
        if (stepPerFrame < 1)
            Assert.True(pushed.Transform.Position.X > mover.Transform.Position.X + 0.5f,
                $"the box in the way is at {pushed.Transform.Position}, the mover at {mover.Transform.Position}");
    }

    [Fact]
    public void ADeactivatedBodyStopsCollidingAndComesBackAtRest()
    {
        Ground();
        var floor = Box("floor", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4), kinematic: true);
        var box = Box("box", new Vector3(0, 2.6f, 0));
        Host.RunSeconds(1);
        Near(2.6f, box.Transform.Position.Y, 0.05f);

        floor.SceneObject.SetActive(false);
        // Checked before any frame runs: deactivating takes the body out at once.
        Assert.False(floor.IsInWorld);
        Host.RunSeconds(1.5f);
        Near(0.5f, box.Transform.Position.Y, 0.05f); // fell through where the floor was

        // back at its transform's pose; a box set above it lands on it again
        floor.SceneObject.SetActive(true);
        // The box is moved while inactive and its speed cleared, so it comes back at rest at the
        // new pose and drops only from 3 to 2.6 onto the floor.
        box.SceneObject.SetActive(false);
        box.Transform.Position = new Vector3(0, 3, 0);
        box.velocity = Vector3.Zero;
        box.SceneObject.SetActive(true);
        Host.RunSeconds(1.5f);
        Near(2.6f, box.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void ABodySwitchedOffUnderAMovingParentComesBackWhereItsTransformIs()
    {
        Ground(size: 100);
        var holder = Box("holder", new Vector3(0, 3, 0), kinematic: true);
        var part = Box("part", new Vector3(0, 5, 0), kinematic: true);
        part.Transform.SetParent(holder.Transform, keepWorldPose: true);
        var partCollider = part.GetComponent<Collider>()!;
        Host.RunFrames(2);
        // Switches off the Rigidbody component only. Its object stays active and keeps moving with
        // the holder.
        part.Enabled = false;
        for (int i = 0; i < 30; i++)
        {
            holder.Transform.Position += new Vector3(0.5f, 0, 0);
            part.Transform.LocalRotation = Rotations.Euler(0, 0, i * 3f);
            Host.RunFrame(0.02f);
        }
        // The ray may still hit the holder, which is right below the part, so only a hit on the
        // part's own collider counts as a failure.
        Assert.False(Physics.Raycast(part.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var missed, 10) && missed.Collider == partCollider);

        part.Enabled = true;
        Host.RunFrame(0.02f);
        var at = part.Transform.Position;
        // The holder made 30 moves of 0.5, so the part comes back at x = 15. The turns are about
        // its own centre and do not shift it.
        Near(new Vector3(15, 5, 0), at, 0.5f);
        Assert.True(Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10) && hit.Collider == partCollider,
            $"the ray down onto the part at {at} missed it");
        // Looks at the place the part left: from y = 10 the ray reaches down to 4.5, enough to hit
        // a body still there at y = 5.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var old, 5.5f) && old.Collider == partCollider);
    }

    [Fact]
    public void BodiesTwoLevelsBelowAMovingObjectGoWithItAndTheirTransformsStayOnTheirBodies()
    {
        Ground(size: 100);
        var top = new SceneObject("top").Transform;
        var middle = new SceneObject("middle", top.SceneObject).Transform;
        middle.LocalPosition = new Vector3(0, 1, 0);
        var carried = Box("carried", new Vector3(0, 4, 0), kinematic: true);
        carried.Transform.SetParent(middle, keepWorldPose: true);
        var falling = Box("falling", new Vector3(-6, 8, 0));
        falling.Transform.SetParent(middle, keepWorldPose: true);
        Host.RunFrames(2);
        for (int i = 0; i < 40; i++)
        {
            top.LocalPosition += new Vector3(0.25f, 0, 0);
            if (i % 10 == 0) middle.LocalRotation = Rotations.Euler(0, i, 0); // the part between moves too, now and then
            Host.RunFrame(0.02f); // nothing reads a pose between frames: the moves alone must reach the bodies
        }
        // The body's pose and the transform's must agree, although both the parents' moves and the
        // fall changed them.
        Near(falling.position, falling.Transform.Position, 1e-3f);
        var carriedCollider = carried.GetComponent<Collider>()!;
        var at = carried.Transform.Position;
        // 40 moves of 0.25 make 10. The carried box lies on the middle object's vertical axis, so
        // that object's turns about y do not displace it.
        Near(new Vector3(10, 4, 0), at, 0.2f);
        Assert.True(Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10) && hit.Collider == carriedCollider,
            $"the ray down onto the carried box at {at} missed it");
        // the falling box's body goes with the moves of its parents too (and falls between them)
        Assert.True(falling.Transform.Position.X > 0f && falling.Transform.Position.Y < 6f, $"the box below the moving parts is at {falling.Transform.Position}");
    }

    [Fact]
    public void CollidersOfADestroyedBodyStayAsStaticShapes()
    {
        Ground();
        var shelf = Box("shelf", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4), kinematic: true);
        var shelfCollider = shelf.GetComponent<BoxCollider>()!;
        // Destroys the Rigidbody component, not its object, so the collider stays behind without a
        // body.
        SceneObject.Destroy(shelf);
        Host.RunFrames(1);
        Assert.Null(shelfCollider.AttachedRigidbody);
        Assert.True(shelfCollider.IsInWorld);
        var box = Box("box", new Vector3(0, 3, 0));
        Host.RunSeconds(1.5f);
        // The shelf's top at 2.1 plus half the box gives 2.6; a box that fell through would rest
        // at 0.5.
        Near(2.6f, box.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void PooledBodiesGoInAndOutOfTheWorldManyTimes()
    {
        Ground();
        // Unit cubes placed 1.5 apart, from x = -15 to 13.5, neither touch one another nor
        // overhang the ground, which reaches 20 either way.
        var boxes = Enumerable.Range(0, 20).Select(i => Box("b" + i, new Vector3(i * 1.5f - 15, 0.5f, 0))).ToList();
        Host.RunFrames(3);
        for (int round = 0; round < 50; round++)
        {
            foreach (var b in boxes) b.SceneObject.SetActive(false);
            // The ground is still there, so static shapes are not in this count. A body left
            // behind in any of the 50 rounds would show here.
            Assert.Equal(0, World.BodyCount);
            foreach (var b in boxes)
            {
                b.Transform.Position = new Vector3(b.Transform.Position.X, 0.5f, 0);
                b.SceneObject.SetActive(true);
            }
            Host.RunFrames(1);
        }
        Assert.Equal(20, World.BodyCount);
        Host.RunSeconds(1);
        foreach (var b in boxes) Near(0.5f, b.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void ChildCollidersMakeOneCompoundBodyAndScaleSizesShapes()
    {
        Ground();
        // a bar of two boxes: one on the body, one on a child 2 units to the right
        var o = new SceneObject("bar");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddComponent<BoxCollider>();
        var child = new SceneObject("end", o);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var endCollider = child.AddComponent<BoxCollider>();
        // The body is added after both colliders, so it has to gather those already present,
        // including the one on the child.
        var rb = o.AddComponent<Rigidbody>();
        Assert.Same(rb, endCollider.AttachedRigidbody);
        Assert.Equal(2, rb.Colliders.Count);
        Host.RunSeconds(3);
        // it lies flat on both boxes
        Near(0.5f, o.Transform.Position.Y, 0.05f);
        Near(0.5f, child.Transform.Position.Y, 0.05f);

        // a scaled object's shape is scaled: a box scaled 3 in x reaches 1.5 from its centre
        var wide = new SceneObject("wide");
        wide.Transform.Position = new Vector3(0, 5, 10);
        wide.Transform.LocalScale = new Vector3(3, 1, 1);
        var wideCollider = wide.AddComponent<BoxCollider>();
        Host.RunFrames(2);
        var (min, max) = wideCollider.WorldBounds;
        Near(new Vector3(-1.5f, 4.5f, 9.5f), min, 1e-4f);
        Near(new Vector3(1.5f, 5.5f, 10.5f), max, 1e-4f);
        wide.Transform.LocalScale = Vector3.One;
        // The bounds are read only after frames have run, giving the new scale time to reach the
        // shape.
        Host.RunFrames(2);
        Near(new Vector3(0.5f, 5.5f, 10.5f), wideCollider.WorldBounds.max, 1e-4f);
    }

    [Fact]
    public void ABodyUnderAParentWritesItsWorldPoseThroughTheParent()
    {
        Ground();
        var field = new SceneObject("field");
        field.Transform.Position = new Vector3(10, 0, 0);
        field.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var box = Box("box", new Vector3(10, 4, 0));
        // The box keeps its world pose, so it lies at (0, 4, 0) within the turned field.
        box.Transform.SetParent(field.Transform);
        Host.RunSeconds(2.5f);
        // If the world pose were written as a local one, the field's offset and quarter turn would
        // put the box about 10 units away.
        Near(new Vector3(10, 0.5f, 0), box.Transform.Position, 0.03f);
        Near(new Vector3(0, 0.5f, 0), box.Transform.LocalPosition, 0.03f);
    }

    [Fact]
    public void CopiesOfATemplateCarryTheirBodyAndShapeSettings()
    {
        Ground();
        var template = SceneObject.CreateTemplate("cube");
        template.Layer = 3;
        // With a height of 1 and its centre raised by 0.5, the box spans y from 0 to 1 above the
        // object's origin.
        template.AddComponent<BoxCollider>(c => { c.size = new Vector3(2, 1, 2); c.center = new Vector3(0, 0.5f, 0); });
        template.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.mass = 4; r.angularDrag = 10; });
        Host.RunFrames(2);
        Assert.Equal(0, World.BodyCount); // templates stay out of the world

        var copy = SceneObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var rb = copy.GetComponent<Rigidbody>()!;
        Assert.True(rb.isKinematic);
        Assert.Equal(4, rb.mass);
        Assert.Equal(10, rb.angularDrag);
        Assert.True(rb.IsInWorld);
        Host.RunFrames(2);
        var (min, max) = copy.GetComponent<BoxCollider>()!.WorldBounds;
        // The copy's origin at y = 3 is the box's bottom, and the width of 2 reaches 1 to each
        // side.
        Near(new Vector3(-1, 3, -1), min, 1e-4f);
        Near(new Vector3(1, 4, 1), max, 1e-4f);
        rb.isKinematic = false;
        Host.RunSeconds(2);
        Near(0f, copy.Transform.Position.Y, 0.05f); // the box's bottom is at the object's origin
    }

    [Fact]
    public void RunsRepeatExactly()
    {
        Vector3[] Run()
        {
            using var host = new GameHost(HostOptions.ForTests());
            var g = new SceneObject("g");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(c => c.size = new Vector3(20, 1, 20));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                var o = new SceneObject("b" + i);
                // Columns are 0.7 apart, less than a cube's width, and each box starts higher and
                // turned differently, so they hit one another and tumble. Small differences
                // between runs would grow.
                o.Transform.Position = new Vector3((i % 3) * 0.7f, 1 + i * 1.1f, (i % 2) * 0.4f);
                o.Transform.Rotation = Rotations.Euler(i * 7, i * 13, i * 3);
                o.AddComponent<BoxCollider>();
                bodies.Add(o.AddComponent<Rigidbody>());
            }
            host.RunSeconds(3);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        // Run makes hosts of its own, and objects are created without naming a host, so the
        // fixture's host is closed first. The fixture disposes it again after the test, so Dispose
        // must accept a second call.
        Host.Dispose();
        // Compared without a tolerance: each position must match to the last bit of its value.
        Assert.Equal(Run(), Run());
    }
}
