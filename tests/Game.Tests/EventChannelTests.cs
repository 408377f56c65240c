/*
 * Checks how event channels deliver a raise to the listener components registered on them, and
 * what the program's start-up hook sets up. Many tests call Listen, which builds a scene object
 * with a ChannelHandler and a VoidEventListener bound to it, then raise the channel and compare
 * the labels gathered in the static ChannelHandler.Calls. Enabling a listener registers it and
 * disabling it takes it out, so registration is steered through Enabled and SetActive as well as
 * by direct calls. Raises walk the list from its end, so expected labels stand in reverse order of
 * registration.
 */
using System.Numerics;
using QuarryGuard;
using QuarryGuard.Host;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.Core.DesignPatterns.Helpers;

namespace Game.Tests;

/// <summary>A scene handler that notes every call it gets, by label.</summary>
public class ChannelHandler : Component
{
    /// <summary>
    /// Static, so handlers on different objects write into one list in call order. It outlives a
    /// single test, which is why the test constructor empties it.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string label = "";
    /// <summary>
    /// Set by Listen once both components exist; DisableOwnListener dereferences it without a
    /// check, so a handler built by hand cannot use that method.
    /// </summary>
    public VoidEventListener? ownListener;

    public void OnRaised() => Calls.Add(label);
    public void OnValue(Vector3 v) => Calls.Add($"{label} {v.X} {v.Y} {v.Z}");
    public void DisableOwnListener()
    {
        Calls.Add(label);
        ownListener!.Enabled = false;
    }
}

public class EventChannelTests : HostTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no listener carries over from
    /// one test to the next.
    /// </summary>
    readonly VoidEventSO _channel = DataAsset.Create<VoidEventSO>("onTest");

    public EventChannelTests() => ChannelHandler.Calls.Clear();

    VoidEventListener Listen(string label, string method = nameof(ChannelHandler.OnRaised), VoidEventSO? channel = null)
    {
        var o = new SceneObject(label);
        var handler = o.AddComponent<ChannelHandler>(h => h.label = label);
        // The channel must be set inside this callback, because the enable step that follows
        // registers the listener on it; without one that step ends in a logged error.
        var listener = o.AddComponent<VoidEventListener>(l =>
        {
            l.Event = channel ?? _channel;
            l.Response.Bind(handler, method);
        });
        handler.ownListener = listener;
        return listener;
    }

    [Fact]
    public void ARaiseCallsTheListenersFromTheLastRegisteredToTheFirst()
    {
        Listen("A");
        Listen("B");
        Listen("C");
        _channel.Raise();
        Assert.Equal(new[] { "C", "B", "A" }, ChannelHandler.Calls);
    }

    [Fact]
    public void AHandlerThatDisablesItsOwnListenerSkipsNoOne()
    {
        // The list is A, B, C, D. D answers at index 3, C at 2 removes itself and only D moves
        // down, B at 1 does the same, and A still stands at 0. A walk from the front would skip
        // the neighbour that moves into the freed place.
        Listen("A");
        var b = Listen("B", nameof(ChannelHandler.DisableOwnListener));
        Listen("C", nameof(ChannelHandler.DisableOwnListener));
        Listen("D");
        _channel.Raise();
        Assert.Equal(new[] { "D", "C", "B", "A" }, ChannelHandler.Calls);
        Assert.Equal(2, _channel.listeners.Count);
        Assert.DoesNotContain(b, _channel.listeners);

        ChannelHandler.Calls.Clear();
        _channel.Raise();
        Assert.Equal(new[] { "D", "A" }, ChannelHandler.Calls);
    }

    [Fact]
    public void AListenerRegisteredDuringARaiseWaitsForTheNextOne()
    {
        var late = Listen("late");
        late.Enabled = false;
        var o = new SceneObject("enabler");
        var trigger = o.AddComponent<VoidEventListener>(l => l.Event = _channel);
        // Enabling late appends it at index 1 while the raise is at index 0 and going down, so the
        // walk never reaches it. On the second raise it stands last and is called first.
        trigger.Response.AddListener(() => late.Enabled = true);
        _channel.Raise();
        Assert.Empty(ChannelHandler.Calls);
        _channel.Raise();
        Assert.Equal(new[] { "late" }, ChannelHandler.Calls);
    }

    [Fact]
    public void ADoubleRegistrationIsCalledTwiceUntilOneUnregister()
    {
        var a = Listen("A");
        // Enabling already registered A once, so the list now holds it twice; registration does
        // not filter duplicates.
        _channel.RegisterListener(a);
        _channel.Raise();
        Assert.Equal(new[] { "A", "A" }, ChannelHandler.Calls);
        _channel.UnregisterListener(a);
        ChannelHandler.Calls.Clear();
        _channel.Raise();
        Assert.Equal(new[] { "A" }, ChannelHandler.Calls);
        _channel.UnregisterListener(a);
        _channel.UnregisterListener(a); // absent: nothing happens
        _channel.Raise(); // no listeners: nothing happens
        Assert.Single(ChannelHandler.Calls);
    }

    [Fact]
    public void UnregisteringRemovesTheFirstOccurrenceWhereverTheListenerStands()
    {
        var a = Listen("A");
        var b = Listen("B");
        _channel.RegisterListener(a); // A, B, A
        _channel.UnregisterListener(a); // the first A goes: B, A
        _channel.Raise();
        Assert.Equal(new[] { "A", "B" }, ChannelHandler.Calls);

        // many listeners leaving from the front, the back and the middle, each only once
        var more = Enumerable.Range(0, 40).Select(i => Listen("L" + i)).ToList();
        // Two listeners stand before these 40, so 42 less the 6 disabled leaves 36.
        foreach (var i in new[] { 0, 39, 20, 1, 38, 21 }) more[i].Enabled = false;
        Assert.Equal(36, _channel.listeners.Count);
        Assert.Equal(new[] { b, a }, _channel.listeners.Take(2));
        Assert.DoesNotContain(more[20], _channel.listeners);
        // The survivors must also keep their registration order, since the order of calls depends
        // on it; a removal that swaps in the last entry would fail here.
        Assert.Equal(more.Where((_, i) => i is not (0 or 39 or 20 or 1 or 38 or 21)), _channel.listeners.Skip(2));
    }

    [Fact]
    public void AVectorRaiseGivesEveryListenerTheSameVector()
    {
        var channel = DataAsset.Create<Vec3EventSO>("onDeath");
        foreach (var label in new[] { "level", "cannon" })
        {
            var o = new SceneObject(label);
            var handler = o.AddComponent<ChannelHandler>(h => h.label = label);
            o.AddComponent<Vec3EventListener>(l => { l.Event = channel; l.Response.Bind(handler, nameof(ChannelHandler.OnValue)); });
        }
        channel.Raise(new Vector3(1, 5, -2));
        Assert.Equal(new[] { "cannon 1 5 -2", "level 1 5 -2" }, ChannelHandler.Calls);
    }

    [Fact]
    public void IntegerAndFloatChannelsPassTheirValue()
    {
        var combo = DataAsset.Create<IntEventSO>("onComboIncreased");
        var hold = DataAsset.Create<FloatEventSO>("onFingerHeld");
        int seenInt = 0;
        float seenFloat = 0;
        var o = new SceneObject("screens");
        o.AddComponent<IntEventListener>(l => { l.Event = combo; l.Response.AddListener(v => seenInt = v); });
        o.AddComponent<FloatEventListener>(l => { l.Event = hold; l.Response.AddListener(v => seenFloat = v); });
        combo.Raise(4);
        hold.Raise(0.25f);
        Assert.Equal((4, 0.25f), (seenInt, seenFloat));
    }

    [Fact]
    public void AHandlerThatRemovesOthersBeyondTheNextIndexFailsTheRaise()
    {
        var a = Listen("A");
        var b = Listen("B");
        var o = new SceneObject("remover");
        var remover = o.AddComponent<VoidEventListener>(l => l.Event = _channel);
        // The remover stands at index 2 of A, B, remover. Taking out both others leaves one entry,
        // so the walk's next index, 1, is past the end. Removing just itself would be harmless, as
        // the self-disabling test shows.
        remover.Response.AddListener(() => { a.Enabled = false; b.Enabled = false; });
        Assert.Throws<ArgumentOutOfRangeException>(() => _channel.Raise());
    }

    [Fact]
    public void AListenerWithoutAChannelFailsWhenEnabled()
    {
        // Compared as a difference, so errors logged earlier do not matter.
        int errors = _host.ErrorCount;
        new SceneObject("orphan").AddComponent<VoidEventListener>();
        Assert.Equal(errors + 1, _host.ErrorCount); // the host logs the null reference of the enable step
    }

    [Fact]
    public void AListenerOnAnInactiveObjectDoesNotAnswer()
    {
        var a = Listen("A");
        // Deactivating the object silences its listener although Enabled is untouched, and
        // activating it again brings the answer back without a new registration call.
        a.SceneObject.SetActive(false);
        _channel.Raise();
        Assert.Empty(ChannelHandler.Calls);
        a.SceneObject.SetActive(true);
        _channel.Raise();
        Assert.Equal(new[] { "A" }, ChannelHandler.Calls);
    }

    [Fact]
    public void ACopiedTemplateAnswersThroughItsOwnHandler()
    {
        var template = SceneObject.CreateTemplate("Cube");
        var handler = template.AddComponent<ChannelHandler>(h => h.label = "copy");
        template.AddComponent<VoidEventListener>(l => { l.Event = _channel; l.Response.Bind(handler, nameof(ChannelHandler.OnRaised)); });
        _channel.Raise(); // a template runs no steps: not registered
        Assert.Empty(ChannelHandler.Calls);
        var copy = SceneObject.Instantiate(template);
        // Only the copy's label changes, so a binding that still pointed at the template's handler
        // would record "copy" instead.
        copy.GetComponent<ChannelHandler>()!.label = "the copy";
        _channel.Raise();
        Assert.Equal(new[] { "the copy" }, ChannelHandler.Calls);
    }

    [Fact]
    public void DebugColoursOfTheFlowListeners()
    {
        var o = new SceneObject("flow");
        var plain = o.AddComponent<VoidEventListener>(l => l.Event = _channel);
        var start = o.AddComponent<OnGameStartListener>(l => l.Event = _channel);
        var complete = o.AddComponent<OnLevelCompleteListener>(l => l.Event = _channel);
        Assert.Equal("FFFDD0", plain.textColor);
        Assert.Equal("34F541", start.textColor);
        Assert.Equal("FFA400", complete.textColor);
        complete.newColor = "123456";
        complete.SetTextColor();
        Assert.Equal("123456", complete.textColor);
    }

    [Fact]
    public void TheGizmoManagerRegistersItselfAndItsNames()
    {
        var gizmos = new SceneObject("gizmos").AddComponent<GizmoManager>();
        Assert.Same(gizmos, GizmoManager.instance);
        // The dictionary is static and may hold names from elsewhere, so it is emptied before use
        // and again at the end.
        GizmoManager.eventListeners.Clear();
        var t = new SceneObject("listener").Transform;
        gizmos.AddEventTransform(t, "onGameStart");
        Assert.Same(t, GizmoManager.eventListeners["onGameStart"]);
        Assert.Throws<ArgumentException>(() => gizmos.AddEventTransform(t, "onGameStart"));
        GizmoManager.eventListeners.Clear();
    }
}

public class GameStartUpTests : HostTest
{
    [Fact]
    public void TheProgramsStartUpHookRunsTheScansWithTheShippedBuildSettings()
    {
        var definition = GameSetup.Definition();
        // Calls the hook directly with an empty command line, so what is checked below comes
        // without a scene being loaded by this test.
        definition.BeforeFirstScene(_host, CommandLine.Parse(Array.Empty<string>()));
        Assert.NotNull(StateMachineUpdater.Instance);
        var settings = BuildSetting.Instance;
        Assert.NotNull(settings);
        Assert.Equal(BuildTypes.Development, settings!.BuildType);
        Assert.Equal("1.0.0", settings.VersionNumber);
        Assert.NotNull(ScriptingSymbolManaged.Instance);
        Assert.Equal(0, _host.ErrorCount);
    }
}
