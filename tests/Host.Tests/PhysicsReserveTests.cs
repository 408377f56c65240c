using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

/// <summary>
/// The room the world makes in Jitter2's pools and sets before play needs it: the private sets it sizes are there in
/// this Jitter2, it grows with the world's bodies, and it leaves nothing a scene could notice (no body, contact or
/// island of its own, the same contacts, crossings, queries, sleep and poses as a world that never grew it).
/// </summary>
public class PhysicsReserveTests : PhysicsFixture
{
    [Fact]
    public void TheSetsItSizesAreThereInThisJitter2()
    {
        // a Jitter2 that renamed them would go on growing them in play, with nothing to show it but this
        Assert.Empty(World.Reserve.MissingFields());
    }

    [Fact]
    public void ItGrowsWithTheBodiesAndLeavesNothingOfItsOwn()
    {
        Ground();
        for (int i = 0; i < 300; i++) Box("b" + i, new Vector3(i % 20 * 2 - 19, 5 + i / 20 * 2, 0), kinematic: true);
        // grown as the bodies came (each time for twice as many); what is left is the scene's: Jitter2's own null
        // body, the ground's, and for each box its body and the one its collider came with; no contact, an island a body
        Assert.True(World.Reserve.ReservedFor >= 602, $"reserved for {World.Reserve.ReservedFor} bodies");
        Assert.Equal((602, 0, 602), World.Reserve.Counts());
        Host.RunFrames(2);
        Assert.Equal((602, 0, 602), World.Reserve.Counts());

        // past what it was grown for: it grows again, as the new bodies come
        int before = World.Reserve.ReservedFor;
        for (int i = 0; i < 400; i++) Box("c" + i, new Vector3(i % 20 * 2 - 19, 40 + i / 20 * 2, 0), kinematic: true);
        Assert.True(World.Reserve.ReservedFor > before && World.Reserve.ReservedFor >= 1402, $"reserved for {World.Reserve.ReservedFor} bodies, {before} before");
        Assert.Equal((1402, 0, 1402), World.Reserve.Counts());
    }

    [Fact]
    public void BodiesAnnouncedAheadFindTheRoomMadeForThemAtOnceAndLeaveTheIslandPoolFull()
    {
        Ground();
        // each box brings two bodies (its own and the one its collider came with)
        int before = World.Reserve.ReservedFor;
        Physics.ReserveBodies(6000);
        int reserved = World.Reserve.ReservedFor;
        Assert.True(reserved >= 12000, $"reserved for {reserved} bodies");
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 3000; i++) boxes.Add(Box("b" + i, new Vector3(i % 60 * 2 - 59, 5 + i / 60 * 2, 0), kinematic: true));
        // nothing grown again while they came, and the islands made for the pool are there for play: Jitter2 gives
        // every new body an island from that pool, so had they been put there before the boxes came, the boxes
        // would have taken them all
        Assert.Equal(reserved, World.Reserve.ReservedFor);
        Assert.True(World.Reserve.IslandsPooled >= (reserved - before) / 8, $"{World.Reserve.IslandsPooled} islands pooled");
        Assert.Equal((6002, 0, 6002), World.Reserve.Counts());
        Host.RunFrames(2);
        Assert.Equal((6002, 0, 6002), World.Reserve.Counts());
    }

    [Fact]
    public void TheIslandLookupShrinksOnceAHeapRestsAndGrowsWhenItWakes()
    {
        World.Reserve.IslandLookupFloor = 16;
        Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 300; i++) boxes.Add(Box("b" + i, new Vector3(i % 10 * 1.2f - 6, 1 + i / 100 * 1.2f, i / 10 % 10 * 1.2f - 6)));
        int grown = World.Reserve.IslandLookupCapacity;
        Assert.True(grown >= 300, $"room {grown} for 300 bodies");
        Host.RunSeconds(1);
        Assert.Equal(grown, World.Reserve.IslandLookupCapacity); // awake: kept
        Host.RunSeconds(8);
        Assert.All(boxes, b => Assert.True(b.IsSleeping, b.Name + " awake"));
        Assert.True(World.Reserve.IslandLookupCapacity < 2 * 16, $"room {World.Reserve.IslandLookupCapacity} once all rest");

        // all woken at once: Jitter2 grows it again, and they move as pushed
        var rested = boxes.Select(b => b.Transform.Position.Y).ToArray();
        foreach (var b in boxes) b.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Host.RunSeconds(0.2f);
        Assert.True(World.Reserve.IslandLookupCapacity >= 300, $"room {World.Reserve.IslandLookupCapacity} for 300 bodies awake");
        Assert.All(boxes.Select((b, i) => b.Transform.Position.Y - rested[i]), rise => Assert.True(rise > 0.2f, $"rose {rise}"));
    }
}

/// <summary>A world that grew a larger reserve before its scene, or trims its island lookup, plays it exactly as one that did not.</summary>
public class PhysicsReserveReplayTests
{

    /// <summary>A heap dropped through a trigger onto the ground, with what it tells: contacts, crossings, a query, sleep, poses.</summary>
    static string PlayHeap(bool bigReserve, int lookupFloor = int.MaxValue / 4)
    {
        using var host = new GameHost(HostOptions.ForTests());
        var world = host.RequireSystem<PhysicsWorld>();
        world.Reserve.IslandLookupFloor = lookupFloor;
        ContactLog? groundLog = null, gateLog = null;
        host.Scenes.Register(0, "Scenes/Heap", _ =>
        {
            if (bigReserve) world.Reserve.Grow(4096);
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(30, 1, 30));
            groundLog = ground.AddComponent<ContactLog>();
            var gate = new SceneObject("gate");
            gate.Transform.Position = new Vector3(0, 3, 0);
            gate.AddComponent<BoxCollider>(c => { c.size = new Vector3(8, 1, 8); c.isTrigger = true; });
            gateLog = gate.AddComponent<ContactLog>();
            for (int i = 0; i < 80; i++)
            {
                var o = new SceneObject("cube" + i);
                o.Transform.Position = new Vector3(i % 4 - 1.5f, 5 + i / 16 * 1.1f, (i / 4) % 4 - 1.5f);
                o.Transform.Rotation = Rotations.Euler(0, i * 7 % 30, i * 3 % 10);
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>();
            }

        });
        host.Scenes.Load(0);
        host.RunSeconds(6);
        var (g, t) = (groundLog!, gateLog!);
        var near = new Collider[128];
        int found = Physics.OverlapBox(new Vector3(0, 1, 0), new Vector3(3, 1, 3), near);
        var cubes = new List<string>();
        foreach (var rb in host.FindAll<Rigidbody>())
            cubes.Add($"{rb.Name} {rb.Transform.Position} {rb.Transform.Rotation} {(rb.IsSleeping ? "asleep" : "awake")}");
        cubes.Sort(StringComparer.Ordinal);
        return string.Join("\n", g.Lines) + "\n--\n" + string.Join("\n", t.Lines) + $"\n-- found {found}, resting {world.RestingCount}\n" + string.Join("\n", cubes);
    }

    [Fact]
    public void AWorldWithALargerReservePlaysAHeapTheSame()
    {
        string plain = PlayHeap(bigReserve: false), reserved = PlayHeap(bigReserve: true);
        Assert.Contains("collide cube", plain);
        Assert.Contains("enter cube", plain);
        Assert.Contains("asleep", plain);
        Assert.Equal(plain, reserved);
        // the step's island lookup trimmed as low as it goes whenever the heap rests
        Assert.Equal(plain, PlayHeap(bigReserve: true, lookupFloor: 1));
    }
}

/// <summary>The room island sets hold for heaps follows the heaps out at once, not how many came and went.</summary>
public class IslandRoomTests : PhysicsFixture
{
    [Fact]
    public void HeapsFormedAndRestedInTurnHoldNoMoreRoomThanTheFirst()
    {
        // a heap of 150 boxes joins an island larger than an island's own room; each turn drops a new one beside the
        // last, and takes away the one of two turns ago (its islands go back to Jitter2's pool)
        Ground(80);
        var heaps = new List<List<Rigidbody>>();
        var room = new List<long>();
        int largest = 0;
        for (int turn = 0; turn < 6; turn++)
        {
            var heap = new List<Rigidbody>();
            float x = turn % 3 * 20 - 20;
            for (int i = 0; i < 150; i++)
                heap.Add(Box($"h{turn}.{i}", new Vector3(x + i % 5, 0.5f + i / 25, i / 5 % 5)));
            heaps.Add(heap);
            if (turn >= 2)
                foreach (var rb in heaps[turn - 2]) SceneObject.Destroy(rb.SceneObject);
            for (int s = 0; s < 8 * 60; s++)
            {
                Host.RunFrames(1);
                foreach (var island in World.Jitter.Islands) largest = Math.Max(largest, island.Bodies.Count);
            }
            Assert.All(heap, b => Assert.True(b.IsSleeping, b.Name + " awake"));
            Host.RunSeconds(2); // a sweep of the idle islands
            room.Add(World.Reserve.Islands.RoomBeyondOwn());
        }
        Assert.True(largest > JitterReserve.BodiesPerIsland, $"largest island {largest}");
        Assert.True(room[^1] <= room[0], "room beyond the islands' own after each turn: " + string.Join(", ", room));
    }
}
