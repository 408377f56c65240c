using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

/// <summary>Bodies that rest one by one inside a pile that is disturbed somewhere, and what wakes them.</summary>
public class PhysicsRestingTests : PhysicsFixture
{
    /// <summary>A carpet of touching boxes on the ground, tilted a little like the dig field's loose cubes.</summary>
    List<Rigidbody> Carpet(int side)
    {
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
            {
                var b = Box($"c{i},{j}", new Vector3(i, 0.5f, j));
                b.Transform.Rotation = Rotations.Euler(0, 0, ((i * 7 + j * 3) % 11 - 5) * 0.5f);
                boxes.Add(b);
            }
        return boxes;
    }

    /// <summary>Every quarter second the next box of the carpet is lifted out of it and set down far away.</summary>
    void TakeBoxesOut(List<Rigidbody> boxes, int count, ref int next)
    {
        for (int k = 0; k < count; k++)
        {
            var b = boxes[next++];
            b.Transform.Position = new Vector3(-20 - next * 2, 0.5f, -10);
            b.velocity = Vector3.Zero;
            Host.RunSeconds(0.25f);
        }
    }

    /// <summary>
    /// An island of two bodies or more that Jitter2 puts to sleep rests body by body at once (so a later touch wakes
    /// only what it reaches, not the whole island); a lone body sleeps as Jitter2 has it. The rest time is set beyond
    /// the test, so only the island's sleep can make them rest.
    /// </summary>
    [Theory]
    [InlineData(6, true)]  // 36 boxes
    [InlineData(2, true)]  // 4 boxes
    [InlineData(1, false)] // a lone box
    public void AnIslandPutToSleepRestsBodyByBody(int side, bool rests)
    {
        World.RestTime = 30;
        Ground(40);
        var boxes = Carpet(side);
        Host.RunSeconds(3);
        Assert.All(boxes, b => Assert.True(b.IsSleeping, $"{b.Name} awake"));
        Assert.Equal(rests ? boxes.Count : 0, World.RestingCount);
        if (side < 3) return; // no box lies far from the one taken

        // a box taken from a rested carpet wakes its neighbours only, and the far corner lies where it was
        var corner = boxes[^1];
        var at = corner.Transform.Position;
        boxes[0].Transform.Position = new Vector3(-20, 0.5f, -10);
        Host.RunSeconds(0.5f);
        Near(at, corner.Transform.Position, 1e-5f);
        if (rests) Assert.True(corner.IsSleeping && World.RestingCount >= boxes.Count - 4, $"{World.RestingCount} resting");
    }

    [Fact]
    public void APileDisturbedFourTimesASecondRestsAwayFromTheDisturbance()
    {
        Ground(80);
        var boxes = Carpet(12);
        Host.RunSeconds(0.5f);
        int next = 0;
        TakeBoxesOut(boxes, 24, ref next); // six seconds of boxes taken from the first rows
        var pile = boxes.Skip(next).ToList();
        int awake = pile.Count(b => !b.IsSleeping);
        Assert.True(awake <= 20, $"{awake} of {pile.Count} boxes of the pile still awake");
        Assert.True(World.RestingCount > 0);
        var far = pile.Skip(pile.Count / 2).ToList();
        var at = far.Select(b => b.Transform.Position).ToArray();
        TakeBoxesOut(boxes, 8, ref next);
        for (int i = 0; i < far.Count; i++) Near(at[i], far[i].Transform.Position, 1e-5f);
        Assert.All(pile.Skip(pile.Count / 2), b => Assert.True(b.IsSleeping, $"{b.Name} awake"));

        // without resting one by one, the pile is one island that never sleeps while it is disturbed
        World.RestTime = float.PositiveInfinity;
        Assert.Equal(0, World.RestingCount);
        TakeBoxesOut(boxes, 8, ref next);
        int stillAwake = boxes.Skip(next).Count(b => !b.IsSleeping);
        Assert.True(stillAwake >= (boxes.Count - next) * 9 / 10, $"{stillAwake} of {boxes.Count - next} awake");
    }

    [Fact]
    public void TheGroundSleepsUnderBodiesThatRest()
    {
        // bodies that rest before their island could sleep never take the ground to sleep with them; an awake
        // ground has every shape lying on it tested at each step
        Ground();
        World.RestTime = 0.2f;
        Carpet(3);
        Host.RunSeconds(2);
        var census = World.TakeSleepCensus();
        Assert.Equal(9, census.Resting);
        Assert.Equal(0, census.AwakeStatic);

        // a static collider moved by its transform is awake for the step that refreshes it, then sleeps again
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(-5, 0.5f, 0);
        Host.RunSeconds(0.2f);
        wall.Transform.Position = new Vector3(-3, 0.5f, 0);
        Host.RunSeconds(0.2f);
        Assert.Equal(0, World.TakeSleepCensus().AwakeStatic);
        var box = Box("faller", new Vector3(-3, 3, 0));
        Host.RunSeconds(1.5f);
        Near(1.5f, box.Transform.Position.Y, 0.03f); // it lands on the moved wall
    }

    [Fact]
    public void AFieldOfKinematicCubesSleepsWithTheHeapThatRestsOnIt()
    {
        // Jitter2 drops a resting body's contacts with the kinematic cubes under it, which would wake each of them
        // for another second alone: a still field stays asleep, with its pairs and boxes left alone
        Ground();
        var field = new List<Rigidbody>();
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
            {
                var k = Box($"k{i},{j}", new Vector3(i, 0.5f, j), kinematic: true);
                k.Transform.Rotation = Rotations.Euler(0, 0, (i * 3 + j * 7) % 11 - 5);
                field.Add(k);
            }
        var heap = new List<Rigidbody>();
        for (int n = 0; n < 12; n++)
        {
            var b = Box($"d{n}", new Vector3(n % 4 + 0.3f * (n % 3), 2f + n / 4 * 1.2f, n % 3 * 1.5f + 0.2f));
            b.Transform.Rotation = Rotations.Euler(n * 17 % 90, n * 29 % 90, 0);
            heap.Add(b);
        }
        int steps = 0;
        while (heap.Any(b => !b.IsSleeping) && steps++ < 600) Host.RunFrames(1);
        Assert.True(World.RestingCount > 0, "no cube of the heap rests");
        Host.RunFrames(3);
        var census = World.TakeSleepCensus();
        Assert.True(census.AwakeKinematic == 0, $"{census.AwakeKinematic} kinematic cubes awake after the heap slept (step {steps})");
        Assert.All(field, k => Assert.True(k.IsSleeping, $"{k.Name} awake"));
    }

    /// <summary>Two boxes side by side at rest, the right one resting (a short rest time: before its island sleeps).</summary>
    (Rigidbody left, Rigidbody right) RestingPair()
    {
        Ground();
        World.RestTime = 0.2f;
        var left = Box("left", new Vector3(0, 0.5f, 0));
        var right = Box("right", new Vector3(1.001f, 0.5f, 0));
        Host.RunSeconds(0.6f);
        Assert.True(left.IsSleeping && right.IsSleeping);
        Assert.Equal(2, World.RestingCount);
        return (left, right);
    }

    public enum Push { KinematicByVelocity, KinematicByTransform, ThrownBox, SlowDrivenBox, VelocitySet, Force }

    [Theory]
    [InlineData(Push.KinematicByVelocity)]
    [InlineData(Push.KinematicByTransform)]
    [InlineData(Push.ThrownBox)]
    [InlineData(Push.SlowDrivenBox)]
    [InlineData(Push.VelocitySet)]
    [InlineData(Push.Force)]
    public void WhatCouldMoveARestingBodyWakesItAndMovesIt(Push push)
    {
        var (_, right) = RestingPair();
        Rigidbody? pusher = null;
        switch (push)
        {
            case Push.KinematicByVelocity:
                pusher = Box("pusher", new Vector3(-3, 0.5f, 0), kinematic: true);
                Host.RunFrames(2);
                pusher.velocity = new Vector3(2, 0, 0);
                Host.RunSeconds(2.5f);
                break;
            case Push.KinematicByTransform:
                pusher = Box("pusher", new Vector3(-3, 0.5f, 0), kinematic: true);
                for (int i = 0; i < 150; i++)
                {
                    pusher.Transform.Position += new Vector3(2f / 60, 0, 0);
                    Host.RunFrames(1);
                }
                break;
            case Push.ThrownBox:
                pusher = Box("pusher", new Vector3(-3, 0.5f, 0));
                Host.RunFrames(2);
                pusher.velocity = new Vector3(8, 0, 0);
                Host.RunSeconds(2);
                break;
            case Push.SlowDrivenBox:
                // slower than the sleep threshold, but driven by code every frame
                pusher = Box("pusher", new Vector3(-1.2f, 0.5f, 0));
                for (int i = 0; i < 600; i++)
                {
                    pusher.velocity = new Vector3(0.25f, 0, 0);
                    Host.RunFrames(1);
                }
                break;
            case Push.VelocitySet:
                right.velocity = new Vector3(3, 0, 0);
                Host.RunSeconds(1);
                break;
            case Push.Force:
                right.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
                Host.RunSeconds(1);
                break;
        }
        Assert.True(right.Transform.Position.X > 1.6f, $"{push}: the right box is at {right.Transform.Position}");
        Assert.True(right.Transform.Position.Y is > 0.4f and < 0.7f, $"{push}: the right box is at {right.Transform.Position}");
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(false, 0.2f)]
    [InlineData(true, 2f)]
    public void ADrivenBodyShovesRowAfterRowOfARestingCarpet(bool kinematicBlade, float speed)
    {
        // the machine and its blade: a heavy dynamic body driven by its velocity each frame, or a kinematic blade
        // moved by its transform; the carpet's rows touch, so each row is pressed into the next one
        Ground(80);
        World.RestTime = 0.2f;
        var boxes = Carpet(6);
        Host.RunSeconds(1);
        Assert.True(World.RestingCount >= 30, $"{World.RestingCount} resting");
        var blade = Box("blade", new Vector3(2.5f, 0.5f, -2f), new Vector3(7, 1, 1), kinematic: kinematicBlade, mass: 40);
        float seconds = MathF.Min(2f, 1.2f / speed + 0.5f);
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (kinematicBlade) blade.Transform.Position += new Vector3(0, 0, speed / 60);
            else blade.velocity = new Vector3(0, 0, speed);
            Host.RunFrames(1);
        }
        float travelled = blade.Transform.Position.Z + 2f;
        Assert.True(travelled > speed * seconds * 0.8f, $"the blade went {travelled} of {speed * seconds}");
        // the first row is shoved ahead of it, the next rows give way
        float front = blade.Transform.Position.Z + 0.5f;
        Assert.All(boxes, b => Assert.True(b.Transform.Position.Z > front - 0.05f || MathF.Abs(b.Transform.Position.X - 2.5f) > 3.4f,
            $"{b.Name} at {b.Transform.Position} is inside the blade (front at {front})"));
    }

    public enum Loss { Deactivated, Teleported, ColliderOff, Destroyed }

    [Theory]
    [InlineData(Loss.Deactivated)]
    [InlineData(Loss.Teleported)]
    [InlineData(Loss.ColliderOff)]
    [InlineData(Loss.Destroyed)]
    public void ARestingBodyFallsWhenWhatHeldItUpGoes(Loss loss)
    {
        Ground();
        World.RestTime = 0.2f;
        var below = Box("below", new Vector3(0, 0.5f, 0));
        var above = Box("above", new Vector3(0.2f, 1.501f, 0));
        Host.RunSeconds(0.8f);
        Assert.Equal(2, World.RestingCount);
        Near(1.5f, above.Transform.Position.Y, 0.02f);
        switch (loss)
        {
            case Loss.Deactivated: below.SceneObject.SetActive(false); break;
            case Loss.Teleported: below.Transform.Position = new Vector3(10, 0.5f, 0); break;
            case Loss.ColliderOff: below.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Loss.Destroyed: SceneObject.Destroy(below.SceneObject); break;
        }
        Host.RunSeconds(1.5f);
        Near(0.5f, above.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void WakeUpAndKinematicSwitchesEndTheRest()
    {
        var (left, right) = RestingPair();
        left.WakeUp();
        Assert.Equal(1, World.RestingCount);
        Host.RunFrames(2); // awake from the next step on, like a body woken in its island
        Assert.False(left.IsSleeping);
        right.isKinematic = true;
        Assert.Equal(0, World.RestingCount);
        right.velocity = new Vector3(0, 1, 0); // a kinematic body moves by its velocity
        Host.RunSeconds(0.5f);
        Assert.True(right.Transform.Position.Y > 0.9f, $"at {right.Transform.Position}");
    }

    [Fact]
    public void APileThatRestsRepeatsExactly()
    {
        Vector3[] Run()
        {
            using var host = new GameHost(HostOptions.ForTests());
            var g = new SceneObject("g");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(c => c.size = new Vector3(60, 1, 60));
            var boxes = new List<Rigidbody>();
            for (int i = 0; i < 8; i++)
                for (int j = 0; j < 8; j++)
                {
                    var o = new SceneObject($"b{i},{j}");
                    o.Transform.Position = new Vector3(i, 0.5f + (i + j) % 3 * 1.1f, j);
                    o.Transform.Rotation = Rotations.Euler(0, 0, (i * 5 + j) % 9 - 4);
                    o.AddComponent<BoxCollider>();
                    boxes.Add(o.AddComponent<Rigidbody>());
                }
            for (int k = 0; k < 20; k++)
            {
                boxes[k].Transform.Position = new Vector3(-10, 0.5f, k * 2);
                host.RunSeconds(0.25f);
            }
            return boxes.Select(b => b.Transform.Position).ToArray();
        }
        Host.Dispose();
        Assert.Equal(Run(), Run());
    }
}
