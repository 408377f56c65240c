/*
 * Exercises the object pool behind Reservoir from the outside: copies of a template are made
 * ahead, handed out, taken back and reserved, and the pool has to cope with objects destroyed by
 * others. The tests share a template named Cube, built in the constructor with a Pooled component
 * that records its state on enable, so a test can read what a copy saw as it woke. Results are
 * read back through the holder's name and children and the idle and in-use counts. Destruction and
 * delayed releases need the host's frames to run before their effect shows.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.Reservoir;

namespace Toolkit.Tests;

/// <summary>A pooled kind that notes what it sees when it is enabled.</summary>
public class Pooled : Component
{
    /// <summary>
    /// The seen values come from the latest enable and do not follow later moves, which lets a test
    /// tell the pose at waking from the pose afterwards.
    /// </summary>
    public Vector3 seenPosition;
    public Quaternion seenRotation;
    public Transform? seenParent;
    /// <summary>
    /// Adds up over the copy's whole life, stays in the pool included: a copy made on demand reads
    /// 1 at its first hand-out and 2 when it is reused.
    /// </summary>
    public int enables;

    /// <summary>
    /// Reads the transform at the moment of enabling, so a pool that switched a copy on before
    /// placing it would leave the old pose and parent here.
    /// </summary>
    protected override void OnEnable()
    {
        enables++;
        seenPosition = Transform.Position;
        seenRotation = Transform.Rotation;
        seenParent = Transform.Parent;
    }
}

public class ReservoirTests : HostTest
{
    /// <summary>
    /// A component, while Prefab below is the object it sits on. Reservoir accepts either, and both
    /// lead to the same pool, as the tests size through one and count through the other.
    /// </summary>
    readonly Pooled _template;

    /// <summary>
    /// xUnit builds the class anew for each test, so no template is shared between tests. The
    /// position away from the origin lets a test tell the template's own pose from a default one.
    /// </summary>
    public ReservoirTests()
    {
        var t = SceneObject.CreateTemplate("Cube");
        t.Transform.Position = new Vector3(1, 2, 3);
        _template = t.AddComponent<Pooled>();
    }


    SceneObject Prefab => _template.SceneObject;

    [Fact]
    public void PreSizingMakesInactiveCopiesUnderANumberedHolderOnce()
    {
        Reservoir.SetPoolSize(_template, 200);
        var holder = Reservoir.HolderOf(Prefab)!;
        // The number in brackets counts the copies made, so an unchanged name after the second
        // sizing shows that no copy was added.
        Assert.Equal("[200] Cube", holder.Name);
        Assert.Same(Reservoir.Instance.Transform, holder.Parent);
        Assert.Equal(200, holder.ChildCount);
        Assert.All(holder.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(200, Reservoir.IdleCount(Prefab));

        Reservoir.SetPoolSize(Prefab, 500); // a pool exists: ignored
        Assert.Equal(200, Reservoir.IdleCount(Prefab));
        Assert.Equal("[200] Cube", holder.Name);
    }

    /// <summary>
    /// Covers the low end of the range; int.MinValue is the value that overflows when it is negated
    /// or something is subtracted from it. With nothing made, the holder's name carries no count,
    /// and the first hand-out has to make its own copy.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void ASizeOfZeroOrLessMakesTheEmptyPoolOnly(int size)
    {
        Reservoir.SetPoolSize(_template, size);
        var holder = Reservoir.HolderOf(Prefab)!;
        Assert.Equal("Cube", holder.Name);
        Assert.Equal(0, holder.ChildCount);
        Assert.Equal(0, Reservoir.IdleCount(Prefab));
        var copy = Reservoir.Instantiate(_template, Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.Equal(1, Reservoir.InUseCount(Prefab));

        var other = SceneObject.CreateTemplate("Other").AddComponent<Pooled>();
        Reservoir.Reserve(other, size); // the same for a reserve on a template without a pool
        Assert.Equal(0, Reservoir.IdleCount(other.SceneObject));
    }

    /// <summary>
    /// Reserving counts the copies handed out too: three out and one idle, a reserve of six makes two idle copies
    /// (renaming the holder), hands-out after it make none, and a smaller reserve later changes nothing.
    /// </summary>
    [Fact]
    public void ReservingTopsThePoolUpToTheCountWithCopiesHandedOutIncluded()
    {
        Reservoir.Reserve(_template, 1); // no pool yet: made with one idle copy
        Assert.Equal("[1] Cube", Reservoir.HolderOf(Prefab)!.Name);
        // The first hand-out takes the reserved copy and the other two are made, so three copies
        // exist. ToList makes the lazy query run here, and just once.
        var out3 = Enumerable.Range(0, 3).Select(_ => Reservoir.Instantiate(_template)).ToList();
        Reservoir.Destroy(out3[2]);

        // Two copies are out and one is idle, so reaching six takes 6 − 3 = 3 new ones: idle goes
        // from 1 to 4 while in use stays at 2.
        Reservoir.Reserve(Prefab, 6);
        Assert.Equal((4, 2), (Reservoir.IdleCount(Prefab), Reservoir.InUseCount(Prefab)));
        Assert.Equal("[6] Cube", Reservoir.HolderOf(Prefab)!.Name);
        Assert.All(Reservoir.HolderOf(Prefab)!.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // Four hand-outs use up the four idle copies, giving 0 idle and 2 + 4 = 6 in use. A
        // reserve of 3 is below the six that exist, so it neither makes nor removes copies.
        for (int i = 0; i < 4; i++) Reservoir.Instantiate(_template);
        Reservoir.Reserve(Prefab, 3);
        Assert.Equal((0, 6), (Reservoir.IdleCount(Prefab), Reservoir.InUseCount(Prefab)));
        Assert.Equal("[6] Cube", Reservoir.HolderOf(Prefab)!.Name);
    }

    [Fact]
    public void TheCopyCountAddsEveryPoolsIdleAndHandedOutCopies()
    {
        // Zero at the start also shows that pools of earlier tests do not leak in through the
        // static Reservoir.
        Assert.Equal(0, Reservoir.CopyCount());
        Reservoir.SetPoolSize(_template, 2);
        var other = SceneObject.CreateTemplate("Other");
        // Two hand-outs take the pre-sized copies and the third makes one, so Cube has 3 copies;
        // with the one of Other the total is 4.
        for (int i = 0; i < 3; i++) Reservoir.Instantiate(_template);
        var copy = Reservoir.Instantiate(other);
        Assert.Equal(4, Reservoir.CopyCount());
        Reservoir.Destroy(copy); // back in its pool: still one of its copies
        Assert.Equal(4, Reservoir.CopyCount());
        Assert.Equal([("Cube", 3), ("Other", 1)], Reservoir.CopiesPerPool());
    }

    /// <summary>
    /// A copy made because the queue is empty wakes once, when it is handed out: it used to wake, go to sleep and wake
    /// again (for a cube, adding its physics body, taking it out and adding it again), thousands of times for a big
    /// field. Pre-sized copies still wake and sleep at once, so that play never pays for their waking.
    /// </summary>
    [Fact]
    public void ACopyMadeForAHandOutWakesOnceAndPreSizedOnesWokeBeforehand()
    {
        var fresh = Reservoir.Instantiate(_template, new Vector3(4, 5, 6), Quaternion.Identity);
        Assert.Equal(1, fresh.enables);
        // The requested pose is in place before the single enable; the template's own 1, 2, 3
        // would show here if the copy were placed after waking.
        Assert.Equal(new Vector3(4, 5, 6), fresh.seenPosition);
        Assert.True(fresh.SceneObject.ActiveInHierarchy);
        // The holder has to stay active itself: idle copies are off by their own flag, not through
        // their parent.
        Assert.True(Reservoir.HolderOf(Prefab)!.SceneObject.ActiveSelf);
        Reservoir.Destroy(fresh);
        Assert.Equal(2, Reservoir.Instantiate(_template).enables); // the same copy, enabled again

        var other = SceneObject.CreateTemplate("Other").AddComponent<Pooled>();
        Reservoir.SetPoolSize(other, 2);
        // These copies woke once while the pool was being filled, so their first hand-out reads 2
        // where a copy made on demand reads 1.
        Assert.All(Reservoir.HolderOf(other.SceneObject)!.Children, c => Assert.Equal(1, c.SceneObject.GetComponent<Pooled>()!.enables));
        Assert.Equal(2, Reservoir.Instantiate(other).enables);
    }

    [Fact]
    public void ThePoolObjectIsKeptAndFoundOnce()
    {
        var pool = Reservoir.Instance;
        Assert.Equal(Reservoir.ObjectName, pool.SceneObject.Name);
        Assert.True(pool.SceneObject.IsKeptAcrossLoads);
        Assert.Same(pool, Reservoir.Instance);
        // A scene load clears away ordinary objects. The pool object is marked as kept, so
        // Instance must still return the same one and not build a second.
        _host.Scenes.Register(0, "Scenes/Game", _ => new SceneObject("game"));
        _host.Scenes.Load(0);
        Assert.Same(pool, Reservoir.Instance);
    }

    [Fact]
    public void HandingOutFromNoPoolCreatesItAndOneCopy()
    {
        var copy = Reservoir.Instantiate(_template);
        // The name says 1 although the holder has no child at this point: the copy is out, with no
        // parent, and still counts as made.
        Assert.Equal("[1] Cube", Reservoir.HolderOf(Prefab)!.Name);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position); // the template's own pose
        Assert.Equal(1, Reservoir.InUseCount(Prefab));
    }

    [Fact]
    public void TheFourthCopyRenamesTheHolderAndReleasedCopiesAreReusedInReleaseOrder()
    {
        var a = Reservoir.Instantiate(_template);
        var b = Reservoir.Instantiate(_template);
        var c = Reservoir.Instantiate(_template);
        var d = Reservoir.Instantiate(_template);
        var holder = Reservoir.HolderOf(Prefab)!;
        Assert.Equal("[4] Cube", holder.Name);

        // c goes back before a, the reverse of the order they were made in, so getting c and then
        // a shows that idle copies are queued by release.
        Reservoir.Destroy(c);
        Reservoir.Destroy(a);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.Same(holder, c.Transform.Parent);
        Assert.Equal(2, Reservoir.IdleCount(Prefab));

        Assert.Same(c, Reservoir.Instantiate(_template)); // first released, first reused
        Assert.Same(a, Reservoir.Instantiate(_template));
        Assert.Equal("[4] Cube", holder.Name); // nothing was made
        Assert.Equal(4, Reservoir.InUseCount(Prefab));
        Assert.NotSame(b, d);
    }

    [Fact]
    public void AHandedOutCopySeesItsPoseAndParentWhenEnabled()
    {
        // The pre-sized copy was already enabled once under the holder, so the seen values checked
        // below must come from the second enable, after pose and parent were set.
        Reservoir.SetPoolSize(_template, 1);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var copy = Reservoir.Instantiate(_template, new Vector3(4, 5, 6), rotation, parent.Transform);
        Assert.Equal(new Vector3(4, 5, 6), copy.seenPosition);
        // The dot product of two unit quaternions is close to 1 when they describe the same
        // rotation; the margin allows for float rounding.
        Assert.True(Quaternion.Dot(rotation, copy.seenRotation) > 0.9999f);
        Assert.Same(parent.Transform, copy.seenParent);
        // With the parent at 10, 0, 0 the local position works out as −6, 5, 6, so the pose given
        // to Instantiate is a world pose.
        Assert.Equal(new Vector3(4, 5, 6), copy.Transform.Position); // the world pose kept under the parent
    }

    [Fact]
    public void ReleasingAnObjectThePoolNeverHandedOutDestroysIt()
    {
        using var log = new LogCapture();
        Reservoir.SetPoolSize(_template, 1);
        var stranger = new SceneObject("stranger");
        // A pool exists, but this object is not one of its copies, so the release falls back to an
        // ordinary destroy, which is complete after the next frame.
        Reservoir.Destroy(stranger);
        Assert.Equal(stranger + " prefab not found, destroying", Assert.Single(log.Errors));
        _host.RunFrames(1);
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void AnObjectReleasedTwiceIsNeverHandedOutDestroyed()
    {
        using var log = new LogCapture();
        var copy = Reservoir.Instantiate(_template);
        Reservoir.Destroy(copy);
        // Queuing the copy twice would let two later hand-outs return the same object, so the idle
        // count has to stay at 1.
        Reservoir.Destroy(copy); // the second release is refused and logged; the idle copy stays
        _host.RunFrames(1);
        Assert.False(copy.SceneObject.IsDestroyed);
        Assert.Contains(log.Errors, e => e.Contains("already back in its pool"));
        Assert.Equal(1, Reservoir.IdleCount(Prefab));

        var again = Reservoir.Instantiate(_template);
        Assert.Same(copy, again);
        Assert.True(again.IsAlive());
        Assert.True(again.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AnIdleCopyDestroyedBehindThePoolsBackIsSkipped()
    {
        Reservoir.SetPoolSize(_template, 2);
        var holder = Reservoir.HolderOf(Prefab)!;
        var first = holder.GetChild(0).SceneObject;
        // Destroyed directly, without telling the pool. The next hand-out has to pass over the
        // dead copy and still return a live one.
        SceneObject.Destroy(first);
        _host.RunFrames(1);
        var handed = Reservoir.Instantiate(_template);
        Assert.NotSame(first, handed.SceneObject);
        Assert.True(handed.IsAlive());
    }

    [Fact]
    public void ACopyDestroyedWithItsParentLeavesThePoolOnRelease()
    {
        using var log = new LogCapture();
        var parent = new SceneObject("level");
        var copy = Reservoir.Instantiate(_template, parent.Transform);
        // The copy goes down with its parent and the pool is not told. The later release finds it
        // dead and drops it instead of queuing it, so both counts end at 0.
        SceneObject.Destroy(parent);
        _host.RunFrames(1);
        Assert.Equal(1, Reservoir.InUseCount(Prefab)); // its entry stays until it is released
        Reservoir.Destroy(copy);
        Assert.Equal(0, Reservoir.InUseCount(Prefab));
        Assert.Equal(0, Reservoir.IdleCount(Prefab));
        Assert.Equal(0, Reservoir.HolderOf(Prefab)!.ChildCount);
        Assert.Contains(log.Warnings, w => w.Contains("destroyed while handed out"));
        Assert.True(Reservoir.Instantiate(_template).IsAlive());
    }

    [Fact]
    public void ADelayedReleaseWaitsForScaledTime()
    {
        var copy = Reservoir.Instantiate(_template);
        // The release is due at 0.5 scaled seconds. After 0.45 it is still pending, the paused
        // second adds nothing, and the last 0.1 brings the total to 0.55, past the delay.
        Reservoir.Destroy(copy, 0.5f);
        _host.RunSeconds(0.45f);
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.Equal(1, Reservoir.InUseCount(Prefab));

        Time.TimeScale = 0f; // paused: the release waits
        _host.RunSeconds(1f);
        Assert.True(copy.SceneObject.ActiveSelf);

        Time.TimeScale = 1f;
        _host.RunSeconds(0.1f);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(1, Reservoir.IdleCount(Prefab));
    }

    [Fact]
    public void PoolsSurviveSceneLoadsAndAnotherRunStartsWithout()
    {
        _host.Scenes.Register(0, "Scenes/A", _ => new SceneObject("a"));
        // The scene is loaded once before the pool exists, so the second load replaces a running
        // scene, which is the case the pool has to survive.
        _host.Scenes.Load(0);
        Reservoir.SetPoolSize(_template, 3);
        _host.Scenes.Load(0);
        Assert.Equal(3, Reservoir.IdleCount(Prefab));
        Assert.True(Reservoir.HolderOf(Prefab).IsAlive());

        // Ending this host and starting another in the same process stands for a new run: pools
        // reached through static calls must not carry over, even for the same template.
        _host.Dispose();
        using var next = new GameHost(HostOptions.ForTests());
        Assert.False(Reservoir.HasPool(Prefab));
    }
}
