/*
 * Checks the event bus and the state machine component. The bus keeps one event object per type,
 * so listeners left by one test would still be there in the next; the tests therefore remove them,
 * mostly before they start. The state machine tests put two journal-writing states and a machine
 * on one object, switch between them, and read from the journals which steps the host gave to
 * which state, and in what order.
 */
using QuarryGuard.Host;
using QuillonTools.Core.DesignPatterns;
using QuillonTools.LevelManager.Example;

namespace Toolkit.Tests;

/// <summary>
/// Event types of the tests' own, one with an int argument and one without, so that clearing their
/// listeners touches no event of the examples.
/// </summary>
public class ScoreChanged : EventBus.EventBusAction<int> { }
public class BusPing : EventBus.EventBusAction { }

public class EventBusTests
{
    /// <summary>
    /// Adding through one reference and invoking through the other shows that they share listeners.
    /// The two OnFinish classes have the same short name but are separate types, so they get
    /// separate events.
    /// </summary>
    [Fact]
    public void EveryGetReturnsTheSameEventObject()
    {
        var first = EventBus.Get<PrefabLevelExample.OnFinish>();
        var second = EventBus.Get<PrefabLevelExample.OnFinish>();
        Assert.Same(first, second);
        Assert.NotSame((object)first, EventBus.Get<SceneLevelExample.OnFinish>());
        int calls = 0;
        Action h = () => calls++;
        first.AddListener(h);
        second.Invoke();
        // The event object outlives this test, so the handler has to be taken off again.
        first.RemoveListener(h);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AHandlerAddedTwiceRunsTwiceAndOneRemovalLeavesOne()
    {
        var e = EventBus.Get<ScoreChanged>();
        e.RemoveAllListener();
        var seen = new List<string>();
        Action<int> a = v => seen.Add("a" + v);
        Action<int> b = v => seen.Add("b" + v);
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(a);
        e.Invoke(3);
        Assert.Equal(new[] { "a3", "b3", "a3" }, seen);

        seen.Clear();
        // Removing the last occurrence from a, b, a leaves a, b; removing the first would leave b,
        // a and change the order of the calls.
        e.RemoveListener(a); // the last-added occurrence goes
        e.Invoke(4);
        Assert.Equal(new[] { "a4", "b4" }, seen);

        e.RemoveAllListener();
        e.Invoke(5); // no listeners: nothing happens
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Invoke works through the handlers that were there when it began. Changes made by a handler
    /// count from the next call: one removed meanwhile still runs, and one added meanwhile waits.
    /// </summary>
    [Fact]
    public void HandlersPresentWhenInvokeStartsRunOnceEachEvenWhenOneRemovesItself()
    {
        var ping = EventBus.Get<BusPing>();
        ping.RemoveAllListener();
        var seen = new List<string>();
        Action late = () => seen.Add("late");
        Action? once = null;
        // The handler removes itself through the variable, which is why that is declared first and
        // set afterwards.
        once = () => { seen.Add("once"); ping.RemoveListener(once!); ping.AddListener(late); };
        ping.AddListener(once);
        ping.AddListener(() => seen.Add("always"));
        ping.Invoke();
        Assert.Equal(new[] { "once", "always" }, seen); // the one added during the call waits for the next
        seen.Clear();
        ping.Invoke();
        Assert.Equal(new[] { "always", "late" }, seen);
        ping.RemoveAllListener();

        var score = EventBus.Get<ScoreChanged>();
        score.RemoveAllListener();
        var got = new List<string>();
        Action<int>? first = null;
        first = v => { got.Add("first" + v); score.RemoveListener(first!); };
        score.AddListener(first);
        // Empties the list in mid-call, yet the third handler still runs, and the count is 0
        // afterwards.
        score.AddListener(v => { got.Add("second" + v); score.RemoveAllListener(); });
        score.AddListener(v => got.Add("third" + v));
        score.Invoke(1);
        Assert.Equal(new[] { "first1", "second1", "third1" }, got);
        Assert.Equal(0, score.ListenerCount);
    }

    [Fact]
    public void RemovingAnAbsentHandlerDoesNothing()
    {
        var e = EventBus.Get<BusPing>();
        e.RemoveAllListener();
        e.RemoveListener(() => { });
        e.Invoke();
        Assert.Equal(0, e.ListenerCount);
    }
}

public class Machine : StateMachineComponent<Machine> { }

/// <summary>
/// A state that writes down each step it is given. Start and end also run the base class's step,
/// while the other three just add their word.
/// </summary>
public class Journaled : State<Machine>
{
    public readonly List<string> Journal = new();
    public override void StartState() { base.StartState(); Journal.Add("start"); }
    public override void EndState() { base.EndState(); Journal.Add("end"); }
    public override void UpdateState() => Journal.Add("update");
    public override void FixedUpdateState() => Journal.Add("fixed");
    public override void LateUpdateState() => Journal.Add("late");
}

/// <summary>
/// Two empty classes of their own, because the machine looks states up by exact class.
/// </summary>
public class Walking : Journaled { }
public class Running : Journaled { }

public class StateMachineTests : HostTest
{
    (Machine machine, Walking walking, Running running) Build()
    {
        Machine machine = null!;
        Walking walking = null!;
        Running running = null!;
        // The machine is added between the two states, all in one batch, so it has to collect both
        // the state that came before it and the one that came after. The locals are filled in by
        // the time the batch returns.
        _host.Batch(() =>
        {
            var o = new SceneObject("machine");
            walking = o.AddComponent<Walking>();
            machine = o.AddComponent<Machine>();
            running = o.AddComponent<Running>();
        });
        return (machine, walking, running);
    }

    [Fact]
    public void TheMachineCollectsItsStatesAndStartsIdle()
    {
        var (machine, walking, running) = Build();
        Assert.Equal(new Journaled[] { walking, running }, machine.States);
        Assert.Same(machine, walking.Context);
        Assert.Null(machine.State);
        _host.RunFrames(2);
        Assert.Empty(walking.Journal);
    }

    /// <summary>
    /// The state can be named by its class or passed as an object. The journals show that the old
    /// state ends and the new one starts inside the call, without waiting for a frame.
    /// </summary>
    [Fact]
    public void TheCurrentStateGetsTheHostStepsAndSwitchingEndsIt()
    {
        var (machine, walking, running) = Build();
        machine.SwitchToState(typeof(Walking));
        Assert.True(walking.Activate);
        _host.RunFrames(2); // one physics step falls in the second frame
        // The first frame gives update and late; the second begins with the physics step, so fixed
        // comes before that frame's update.
        Assert.Equal(new[] { "start", "update", "late", "fixed", "update", "late" }, walking.Journal);

        machine.SwitchToState(running);
        Assert.False(walking.Activate);
        Assert.Equal("end", walking.Journal[^1]);
        Assert.Equal(new[] { "start" }, running.Journal);

        machine.SwitchToState(running); // already current: not ended and restarted
        Assert.Equal(new[] { "start" }, running.Journal);
    }

    /// <summary>
    /// Both states derive from Journaled, yet asking for that class finds neither, as a base class
    /// is no match.
    /// </summary>
    [Fact]
    public void GetStateMatchesTheExactClassOnly()
    {
        var (machine, walking, _) = Build();
        Assert.Same(walking, machine.GetState(typeof(Walking)));
        Assert.Null(machine.GetState(typeof(Journaled)));
        machine.SwitchToState(typeof(Journaled)); // nothing found: nothing happens
        Assert.Null(machine.State);
    }

    [Fact]
    public void DisableStateLeavesTheMachineIdle()
    {
        var (machine, walking, _) = Build();
        walking.EnableState();
        Assert.Same(walking, machine.State);
        walking.DisableState();
        Assert.Null(machine.State);
        Assert.False(walking.Activate);
        // Clears the entries from starting and ending, so that anything found after the three
        // frames would be a step sent to a disabled state.
        walking.Journal.Clear();
        _host.RunFrames(3);
        Assert.Empty(walking.Journal);
    }

    /// <summary>
    /// Removal takes the state off the list but does not end it: it remains current and gets its
    /// steps, and its EndState runs when another state takes over.
    /// </summary>
    [Fact]
    public void ARemovedCurrentStateKeepsRunningUntilTheNextSwitch()
    {
        var (machine, walking, running) = Build();
        walking.EnableState();
        machine.RemoveState(walking);
        Assert.DoesNotContain(walking, machine.States);
        _host.RunFrames(1);
        Assert.Contains("update", walking.Journal);
        running.EnableState();
        Assert.Equal("end", walking.Journal[^1]);
    }
}
