/*
 * Checks that loading a scene logs a warning for a required reference its builder left empty. A
 * test registers a builder callback, loads the scene and compares the warnings that the Log.Logged
 * handler has collected. Turret supplies the fields: two required references, and others that the
 * check must pass over.
 */
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>The build-time check that names every public reference a scene builder left unset.</summary>
public class WiringCheckTests : IDisposable
{
    /// <summary>
    /// The expected warnings follow declaration order, head before muzzle, so reordering these
    /// fields changes the results.
    /// </summary>
    public sealed class Turret : Component
    {
        public Transform head;
        public SceneObject muzzle;
        public Turret? partner;          // declared optional
        [NotCopied] public Turret target; // run-time state
        public string label = "";        // not a reference the builder wires
        public int damage;
    }

    readonly GameHost _host = new(HostOptions.ForTests());
    readonly List<string> _warnings = new();

    /// <summary>
    /// Log.Logged is static and would keep this instance alive and listening, so Dispose has to
    /// remove the handler.
    /// </summary>
    public WiringCheckTests() => Log.Logged += OnLog;

    void OnLog(LogEntry e) { if (e.Level == LogLevel.Warning) _warnings.Add(e.Message); }

    public void Dispose()
    {
        Log.Logged -= OnLog;
        _host.Dispose();
    }

    [Fact]
    public void ASceneBuildNamesEachUnsetReferenceWithItsObjectComponentAndField()
    {
        _host.Scenes.Register(0, "Scenes/Lane", _ =>
        {
            var lane = new SceneObject("Lane");
            var turret = new SceneObject("Turret", lane);
            turret.AddComponent<Turret>(t => t.head = turret.Transform); // muzzle forgotten
            var template = SceneObject.CreateTemplate("EnemyTemplate");
            template.AddComponent<Turret>(t => t.muzzle = template);   // head forgotten, in a template
        });
        _host.Scenes.Load(0);
        // A scene object is named by its path from the root. The unset partner and target of both
        // turrets stay out of the list.
        Assert.Equal(new[] { "'Lane/Turret' Turret.muzzle is not set", "'EnemyTemplate' Turret.head is not set" }, _warnings);
    }

    [Fact]
    public void OptionalRunTimeAndValueFieldsAreNotReportedAndAComponentIsReportedOnce()
    {
        _host.Scenes.Register(0, "Scenes/A", _ => SceneObject.CreateTemplate("Kept").AddComponent<Turret>());
        _host.Scenes.Register(1, "Scenes/B", _ => new SceneObject("b"));
        _host.Scenes.Load(0);
        Assert.Equal(new[] { "'Kept' Turret.head is not set", "'Kept' Turret.muzzle is not set" }, _warnings);
        _host.Scenes.Load(1); // the template is still there: it is not reported again
        Assert.Equal(2, _warnings.Count);
        Assert.Equal(new[] { "head", "muzzle" }, WiringCheck.WiredFields(typeof(Turret)).Select(f => f.Name));
    }

    [Fact]
    public void TheCheckCanBeSwitchedOff()
    {
        // Ends the shared host before another starts. Dispose later calls it again, so GameHost
        // must accept a second Dispose. With the check on, this bare Turret would give two
        // warnings.
        _host.Dispose();
        var options = HostOptions.ForTests();
        options.CheckWiring = false;
        using var host = new GameHost(options);
        host.Scenes.Register(0, "Scenes/A", _ => new SceneObject("a").AddComponent<Turret>());
        host.Scenes.Load(0);
        Assert.Empty(_warnings);
    }
}
