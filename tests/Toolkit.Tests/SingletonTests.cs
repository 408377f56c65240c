/*
 * Tests the lifetime rules of the toolkit's singletons: which instance is registered, when one is
 * created on demand, and what is destroyed when a second one arrives. The small classes at the top
 * each fix one set of options, and the tests add them to scene objects or read Instance, run a
 * frame and look at what is left. Static fields carry observations out of creation and removal
 * steps. They outlive a host, so a test resets the ones it relies on before the step it measures.
 */
using QuarryGuard.Host;
using QuillonTools.Core.Attributes;
using QuillonTools.Core.DesignPatterns;
using QuillonTools.LevelManager;

namespace Toolkit.Tests;

/// <summary>Default settings: kept across loads, newcomers ignored, created on demand, component removed.</summary>
public class DefaultSingleton : Singleton<DefaultSingleton>
{
    /// <summary>
    /// Counts removals for the whole process, not for one host, so a test must zero it just before
    /// the removal it wants to count.
    /// </summary>
    public static int Uninstantiated;
    protected override void OnUninstantiate() => Uninstantiated++;
}

/// <summary>Settings of a screen manager: a newer one replaces the older one's whole object.</summary>
[Singleton(DontDestroyOnLoadMode.Enable, MultipleInstanceMode.Replace, AutoCreateMode.Disable, DestroyMode.GameObject)]
public class ReplacingManager : Singleton<ReplacingManager>
{
    /// <summary>
    /// Tells the instances of two scenes apart. It is set in the callback passed to AddComponent.
    /// </summary>
    public string label = "";
}

/// <summary>
/// With automatic creation off, reading Instance cannot make an object. A non-null result therefore
/// proves that the component had already been added by someone else.
/// </summary>
[Singleton(autoCreate: AutoCreateMode.Disable)]
public class ManualSingleton : Singleton<ManualSingleton> { }

/// <summary>A singleton whose own order overrides the singletons' one with the host's attribute.</summary>
[ExecutionOrder(5)]
public class LateSingleton : Singleton<LateSingleton>
{
    /// <summary>
    /// Becomes true when the reader had already found its singleton by the time this one was
    /// created. It is static, so a test sets it to false before loading its scene.
    /// </summary>
    public static bool CreatedAfterReader;
    protected override void OnCreate()
    {
        base.OnCreate();
        // SeenAtCreation is set only if the ManualSingleton came before the reader, so true here
        // proves the whole order: manual, reader, late.
        CreatedAfterReader = SingletonReader.SeenAtCreation != null;
    }
}

/// <summary>An ordinary component that reads a singleton during its own creation step.</summary>
public class SingletonReader : Component
{
    /// <summary>
    /// Null means either that the reader has not been created yet or that it found no singleton.
    /// Clear it before a scene load, or a value from an earlier run passes for a new one.
    /// </summary>
    public static ManualSingleton? SeenAtCreation;
    protected override void OnCreate() => SeenAtCreation = ManualSingleton.Instance;
}

public class SingletonTests : HostTest
{
    /// <summary>
    /// In the level manager's case the first instance wins and the newcomer takes its whole object
    /// with it. Registration is checked both before and after the frame, so the duplicate must not
    /// hold it even for a moment.
    /// </summary>
    [Fact]
    public void ASecondLevelManagerDestroysItsOwnObject()
    {
        _host.Scenes.Register(0, "Scenes/Game", _ => { });
        _host.Scenes.Load(0);
        var first = new SceneObject("first").AddComponent<LevelManager>();
        var secondObject = new SceneObject("second");
        var second = secondObject.AddComponent<LevelManager>();

        Assert.Same(first, LevelManager.Instance);
        // The destroyed state is checked after a frame has run, because removal need not be
        // complete when AddComponent returns.
        _host.RunFrames(1);
        Assert.True(secondObject.IsDestroyed);
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
        Assert.Same(first, LevelManager.Instance);
        Assert.False(first.SceneObject.IsKeptAcrossLoads); // the level manager goes with its scene
    }

    /// <summary>
    /// The older manager is kept across loads, so after the second load both exist for a while.
    /// Registration has to move to B at once, while A's object may last until the next frame.
    /// </summary>
    [Fact]
    public void ANewerReplaceModeManagerTakesOverAndTheOlderObjectGoes()
    {
        _host.Scenes.Register(0, "Scenes/A", _ => new SceneObject("menus A").AddComponent<ReplacingManager>(m => m.label = "A"));
        _host.Scenes.Register(1, "Scenes/B", _ => new SceneObject("menus B").AddComponent<ReplacingManager>(m => m.label = "B"));
        _host.Scenes.Load(0);
        var a = ReplacingManager.Instance!;
        Assert.Equal("A", a.label);
        Assert.True(a.SceneObject.IsKeptAcrossLoads);

        _host.Scenes.Load(1); // A survives the load (kept), then B arrives
        // Read before any frame is run, which shows that the takeover does not wait for the older
        // object to go.
        Assert.Equal("B", ReplacingManager.Instance!.label);
        _host.RunFrames(1);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Equal("B", ReplacingManager.Instance!.label);
        Assert.Single(_host.FindAll<ReplacingManager>());
    }

    /// <summary>
    /// No instance exists at the start, so the first read of Instance makes one. The second read
    /// must return that same component, and the count of one shows that it made no further object.
    /// </summary>
    [Fact]
    public void InstanceWithDefaultsCreatesAKeptObjectNamedAfterTheFullType()
    {
        var made = DefaultSingleton.Instance!;
        Assert.Equal(typeof(DefaultSingleton).FullName, made.SceneObject.Name);
        Assert.True(made.SceneObject.IsKeptAcrossLoads);
        Assert.Same(made, DefaultSingleton.Instance);
        Assert.Single(_host.FindAll<DefaultSingleton>());
    }

    /// <summary>
    /// Covers both halves of the manual setting: a read returns null and leaves nothing behind,
    /// while an explicit Instantiate works and puts the component on the object it is given.
    /// </summary>
    [Fact]
    public void WithoutAutoCreateInstanceIsNoneUntilForced()
    {
        Assert.Null(ManualSingleton.Instance);
        Assert.Empty(_host.FindAll<ManualSingleton>());
        var target = new SceneObject("holder");
        var forced = ManualSingleton.Instantiate(null, target);
        Assert.NotNull(forced);
        Assert.Same(target, forced!.SceneObject);
        Assert.Same(forced, ManualSingleton.Instance);
    }

    /// <summary>
    /// DefaultSingleton normally creates itself on a read, so a late read during or after quitting
    /// could bring an object back to life. The null result and the empty search show that this does
    /// not happen.
    /// </summary>
    [Fact]
    public void InstanceAfterQuitFindsAndCreatesNothing()
    {
        var first = DefaultSingleton.Instance!;
        // Zeroed after the instance is made, so the count of 1 below belongs to the shutdown
        // alone. It also shows that the removal hook does not run twice, once for quitting and
        // once for destruction.
        DefaultSingleton.Uninstantiated = 0;
        _host.Shutdown(); // quit steps, then every object is destroyed
        Assert.False(first.IsAlive());
        Assert.Equal(1, DefaultSingleton.Uninstantiated);
        Assert.Null(DefaultSingleton.Instance);
        Assert.Empty(_host.FindAll<DefaultSingleton>(includeInactive: true));
    }

    /// <summary>
    /// Removing a duplicate runs the same kind of clean-up as removing the real instance, so it
    /// must not clear the registration that belongs to the first one.
    /// </summary>
    [Fact]
    public void DestroyingANonRegisteredDuplicateKeepsTheRegistration()
    {
        var first = new SceneObject("a").AddComponent<DefaultSingleton>();
        var dupObject = new SceneObject("b");
        var dup = dupObject.AddComponent<DefaultSingleton>(); // ignored: its component is removed
        _host.RunFrames(1);
        Assert.False(dup.IsAlive());
        Assert.False(dupObject.IsDestroyed); // Destroy mode Component: only the component goes
        Assert.Same(first, DefaultSingleton.Instance);

        // Explicit removal with destroyGameObject false behaves like the removal of the duplicate:
        // the component dies and its object stays.
        DefaultSingleton.Uninstantiate(destroyGameObject: false);
        _host.RunFrames(1);
        Assert.False(first.IsAlive());
        Assert.False(first.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The reader is added first on purpose, so the order of adding does not put the singleton
    /// ahead of it. The singletons' execution order has to do that.
    /// </summary>
    [Fact]
    public void SingletonsAreCreatedBeforeOrdinaryComponentsOfTheSameScene()
    {
        SingletonReader.SeenAtCreation = null;
        _host.Scenes.Register(0, "Scenes/Order", _ =>
        {
            new SceneObject("reader").AddComponent<SingletonReader>();
            new SceneObject("manual").AddComponent<ManualSingleton>();
        });
        _host.Scenes.Load(0);
        Assert.NotNull(SingletonReader.SeenAtCreation);
        Assert.Equal("manual", SingletonReader.SeenAtCreation!.SceneObject.Name);
    }

    /// <summary>
    /// The toolkit's attribute derives from the host's, so the host can find it by its own type.
    /// The value must come out the same through ExecutionOrder and through the base's Order.
    /// </summary>
    [Fact]
    public void TheToolkitsExecutionOrderIsTheHostsOne()
    {
        var attribute = new ScriptExecutionOrderAttribute(-1000);
        Assert.IsAssignableFrom<ExecutionOrderAttribute>(attribute);
        Assert.Equal(-1000, attribute.ExecutionOrder);
        // The last argument includes base classes in the search, so the attribute is found whether
        // it stands on LevelManager or is inherited.
        Assert.Equal(-1000, ((ExecutionOrderAttribute)Attribute.GetCustomAttribute(typeof(LevelManager), typeof(ExecutionOrderAttribute), true)!).Order);
    }

    /// <summary>
    /// The late singleton is added first but must be created last: manual at -1000, then the reader
    /// without an order of its own, then late at 5. If the inherited -1000 won, it would run before
    /// the reader and the flag would stay false.
    /// </summary>
    [Fact]
    public void AnOrderDeclaredOnASubclassWinsOverTheBaseOne()
    {
        // the base carries the toolkit's attribute (-1000), the subclass the host's (5): the nearest one counts
        LateSingleton.CreatedAfterReader = false;
        SingletonReader.SeenAtCreation = null;
        _host.Scenes.Register(0, "Scenes/Mixed", _ =>
        {
            new SceneObject("late").AddComponent<LateSingleton>();
            new SceneObject("reader").AddComponent<SingletonReader>();
            new SceneObject("manual").AddComponent<ManualSingleton>();
        });
        _host.Scenes.Load(0);
        Assert.True(LateSingleton.CreatedAfterReader);
        Assert.NotNull(LateSingleton.Instance);
    }

    /// <summary>
    /// The registration is static and could survive its host. After the first host is disposed, a
    /// read in the next run must create a new, living component and not hand back the dead one.
    /// </summary>
    [Fact]
    public void ANewRunStartsUnregistered()
    {
        var old = DefaultSingleton.Instance!;
        _host.Dispose();
        using var next = new GameHost(HostOptions.ForTests());
        var fresh = DefaultSingleton.Instance!;
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsAlive());
    }
}
