/*
 * Checks the sets in which host systems keep their components: an enabled component is a member, a
 * disabled one is not, and a destroyed one no longer counts towards what was made. One theory runs
 * this over the real systems by a table of kinds, and a second test fails if a system has a set
 * the table lacks. TallySystem, with its Tallied components, is a small system added to the host
 * to show the order of hooks, the order of members and the use of memory.
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

/// <summary>A system with one unordered and one ordered set, to see the sets' own rules.</summary>
sealed class TallySystem : HostSystem
{
    /// <summary>
    /// A removal here may change the order of the remaining members; InOrder keeps it.
    /// </summary>
    internal readonly ComponentSet<Tallied> Loose;
    internal readonly ComponentSet<TalliedInOrder> InOrder;
    /// <summary>What the sets' hooks heard, when listening.</summary>
    internal List<string>? Heard;

    public TallySystem()
    {
        // The hooks read Heard when they run, not here. An object initializer, which sets it after
        // the constructor, is therefore early enough.
        Loose = TakeComponents<Tallied>(added: c => Heard?.Add("added " + c.Name), removed: c => Heard?.Add("removed " + c.Name),
            destroyed: c => Heard?.Add("destroyed " + c.Name));
        InOrder = TakeComponents<TalliedInOrder>(ordered: true);
    }
}

/// <summary>
/// The system has two sets that could take a derived component; the one for the most derived type
/// gets it, so a TalliedInOrder goes to InOrder and not to Loose.
/// </summary>
[TakenBy<TallySystem>]
class Tallied : Component
{
    internal List<string>? Heard;
    /// <summary>
    /// Must be set whenever Heard is. With Heard null the argument of Add is not evaluated, so
    /// tests that do not listen can leave both unset.
    /// </summary>
    internal ComponentSet<Tallied>? Set;
    protected internal override void OnEnable() => Heard?.Add($"enable {Name} (in the set: {Set!.Contains(this)})");
    protected internal override void OnDisable() => Heard?.Add($"disable {Name} (in the set: {Set!.Contains(this)})");
}

/// <summary>Taken by the ordered set, the most derived kind it is.</summary>
sealed class TalliedInOrder : Tallied { }

public class ComponentSetTests : HostTest
{
    /// <summary>Every kind of component a host system keeps, with the system that keeps it.</summary>
    public static TheoryData<Type, Type> Kinds => new()
    {
        { typeof(Animator), typeof(AnimationSystem) },
        { typeof(AudioSource), typeof(AudioSystem) },
        { typeof(AudioListener), typeof(AudioSystem) },
        { typeof(MeshRenderer), typeof(RenderSystem) },
        { typeof(Camera), typeof(RenderSystem) },
        { typeof(DirectionalLight), typeof(RenderSystem) },
        { typeof(VirtualCamera), typeof(RenderSystem) },
        { typeof(BlendListCamera), typeof(RenderSystem) },
        { typeof(VirtualCameraBrain), typeof(RenderSystem) },
        { typeof(WorldSprite), typeof(RenderSystem) },
        { typeof(TrailRenderer), typeof(RenderSystem) },
        { typeof(LineRenderer), typeof(RenderSystem) },
        { typeof(ParticleEffect), typeof(RenderSystem) },
        { typeof(Rigidbody), typeof(PhysicsWorld) },
        { typeof(BoxCollider), typeof(PhysicsWorld) },
        { typeof(SphereCollider), typeof(PhysicsWorld) },
        { typeof(CapsuleCollider), typeof(PhysicsWorld) },
        { typeof(FixedJoint), typeof(PhysicsWorld) },
        { typeof(Canvas), typeof(InterfaceSystem) },
        { typeof(VerticalLayoutGroup), typeof(InterfaceSystem) },
        { typeof(ContentSizeFitter), typeof(InterfaceSystem) },
    };

    // the interface layer's components live on layout rectangles
    static SceneObject Carrier(Type kind) =>
        kind.Namespace == typeof(Canvas).Namespace ? new("carrier", new RectTransform()) : new("carrier");

    [Theory, MemberData(nameof(Kinds))]
    public void EnabledMeansInItsSetDisabledMeansOutAndDestroyedGivesTheCapacityBack(Type kind, Type system)
    {
        var set = _host.GetSystem(system)!.SetFor(kind);
        // Counted first, since the host may already hold components of this kind; later checks are
        // relative to it.
        int madeBefore = set.Made;
        var o = Carrier(kind);
        var c = o.AddComponent(kind);
        Assert.Same(set, c.SystemSet);
        Assert.True(Listed(set, c), "enabled: in the set");
        // Made counts components that exist, enabled or not, while membership follows the enabled
        // state. Capacity must cover the former, so that enabling needs no new room.
        Assert.Equal(madeBefore + 1, set.Made);
        Assert.True(set.Capacity >= set.Made);

        c.Enabled = false;
        Assert.False(Listed(set, c), "disabled: out");
        c.Enabled = true;
        Assert.True(Listed(set, c), "enabled again: in");
        o.SetActive(false);
        Assert.False(Listed(set, c), "object switched off: out");
        o.SetActive(true);
        Assert.True(Listed(set, c), "object switched on: in");

        SceneObject.Destroy(o);
        // The count is checked after a frame, which completes the destruction.
        _host.RunFrames(1);
        Assert.False(Listed(set, c), "destroyed: out");
        Assert.Equal(madeBefore, set.Made);
        Assert.Equal(0, _host.ErrorCount);
    }

    /// <summary>
    /// Walks the members by index and requires Holds to give the same answer, so that the quick
    /// lookup and the actual list cannot drift apart.
    /// </summary>
    static bool Listed(ComponentSet set, Component c)
    {
        bool found = false;
        for (int i = 0; i < set.MemberCount; i++) found |= set.MemberAt(i) == c;
        Assert.Equal(found, set.Holds(c));
        return found;
    }

    [Fact]
    public void TheTableCoversEverySetOfEveryHostSystem()
    {
        // Guards the table itself: a new set without a row fails here instead of going untested. A
        // set of a base type is covered by a row for a derived kind.
        var kinds = Kinds.Select(row => (Type)row[0]).ToList();
        foreach (var system in _host.Systems)
            foreach (var set in system.Sets)
                Assert.True(kinds.Any(k => set.ItemType.IsAssignableFrom(k)), $"{system.GetType().Name}'s set of {set.ItemType.Name} is not in the table");
    }

    [Fact]
    public void ASetHearsItsMembersComeAndGoAroundTheirOwnSteps()
    {
        // The system is added before the component is made, so that its set is there to take it.
        var tally = _host.AddSystem(new TallySystem { Heard = new() });
        var o = new SceneObject("a");
        o.AddComponent<Tallied>(t => { t.Heard = tally.Heard; t.Set = tally.Loose; });
        // Switched off first, so the disable and removal steps come from this call and Destroy
        // adds only its own.
        o.SetActive(false);
        SceneObject.Destroy(o);
        _host.RunFrames(1);
        // The component is in the set during both of its own steps: it is added before OnEnable
        // and removed after OnDisable.
        Assert.Equal(new[]
        {
            "added a", "enable a (in the set: True)",
            "disable a (in the set: True)", "removed a",
            "destroyed a",
        }, tally.Heard);
        Assert.Equal(0, tally.Loose.Made);
    }

    [Fact]
    public void ARemovalMovesTheLastMemberIntoTheHoleUnlessTheSetKeepsItsOrder()
    {
        var tally = _host.AddSystem(new TallySystem());
        var loose = "abcde".Select(n => new SceneObject(n.ToString()).AddComponent<Tallied>()).ToArray();
        var ordered = "abcde".Select(n => new SceneObject(n.ToString()).AddComponent<TalliedInOrder>()).ToArray();
        Assert.All(ordered, c => Assert.Same(tally.InOrder, c.SystemSet));

        // Taking out b, at index 1, moves the last member e into its place in the loose set,
        // giving a,e,c,d. The ordered set shifts the later ones down to a,c,d,e. Enabling b again
        // appends it at the end in both; its old place is not kept.
        loose[1].Enabled = false;
        ordered[1].Enabled = false;
        Assert.Equal("a,e,c,d", Names(tally.Loose.Items));
        Assert.Equal("a,c,d,e", Names(tally.InOrder.Items));
        loose[1].Enabled = true;
        ordered[1].Enabled = true;
        Assert.Equal("a,e,c,d,b", Names(tally.Loose.Items));
        Assert.Equal("a,c,d,e,b", Names(tally.InOrder.Items));
        // The removal moved c, d and e to new indices, and the lookup must still find each member.
        for (int i = 0; i < tally.InOrder.Count; i++) Assert.True(tally.InOrder.Contains(tally.InOrder[i]));
    }

    [Fact]
    public void CapacityGrowsAsComponentsAreMadeSoEnablingThemAllocatesNothing()
    {
        var tally = _host.AddSystem(new TallySystem());
        var made = Enumerable.Range(0, 300).Select(i => new SceneObject("t" + i).AddComponent<Tallied>()).ToArray();
        _host.RunFrames(1);
        foreach (var c in made) c.Enabled = false;
        // The set is empty now but keeps room for the 300 components made, which is what lets them
        // return without growth.
        Assert.True(tally.Loose.Capacity >= 300);
        // Called once before measuring, so that what a first snapshot allocates is not counted.
        tally.Loose.Snapshot();

        // The counter is per thread, so allocations on other threads do not disturb the result.
        // The measured part covers enabling all 300 and one snapshot of them.
        long before = ThreadBytes.Mark();
        foreach (var c in made) c.Enabled = true;
        var copy = tally.Loose.Snapshot();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(300, copy.Length);
    }

    /// <summary>
    /// A span cannot be passed to LINQ, hence the plain loop. The joined names show members and
    /// order in one comparison.
    /// </summary>
    static string Names<T>(ReadOnlySpan<T> items) where T : Component
    {
        var names = new List<string>();
        foreach (var c in items) names.Add(c.Name);
        return string.Join(",", names);
    }
}
