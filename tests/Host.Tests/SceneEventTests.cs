/*
 * Binds scene events to component methods by name and checks what each call passes on, logs,
 * allocates and does after a copy. Handlers note their calls in a list or add to a count or sum,
 * so a test binds, invokes and compares. A wrong name throws at Bind, whereas a method that fails
 * during Invoke is only logged; the constructor therefore collects log entries for the tests to
 * search. That log hook is static and must be released in Dispose.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Host.Tests;

public class SceneEventTests : IDisposable
{
    public class HandlerBase : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Overridden in Handler, so "base hit" in the list would mean that a binding had bypassed
        /// the override.
        /// </summary>
        public virtual void Hit() => Calls.Add("base hit");
    }

    public sealed class Handler : HandlerBase
    {
        public override void Hit() => Calls.Add("hit");
        public int Answer(int v) { Calls.Add("answer " + v); return v * 2; }
        public float sum;
        public void Ping() => Calls.Add("ping");
        public void Take(int v) => Calls.Add("int " + v);
        public void TakeFloat(float v) => Calls.Add("float " + v);
        public void TakeVector(Vector3 v) => sum += v.X + v.Y + v.Z;
        public void AddToSum(float v) => sum += v;
        public void TakeObject(object? v) => Calls.Add("object " + (v ?? "null"));
        public void Tag(string label) => Calls.Add("tag " + label);
        public void Fail() => throw new InvalidOperationException("broken on purpose");
        void Hidden() => Calls.Add("hidden");
    }

    public sealed class Counter : Component
    {
        /// <summary>
        /// Starts from zero in a copy, so the template's own count does not show up in it.
        /// </summary>
        [NotCopied] public int count;
        public void Count() => count++;
    }

    readonly GameHost _host = new(HostOptions.ForTests());
    readonly List<LogEntry> _log = new();

    public SceneEventTests()
    {
        Log.EchoToConsole = false;
        Log.Logged += _log.Add;
    }

    public void Dispose()
    {
        // The method group makes a new delegate here, but delegates with the same target and
        // method compare equal, so this removes the one added in the constructor. Left in place,
        // it would go on collecting entries from later tests.
        Log.Logged -= _log.Add;
        _host.Dispose();
    }

    Handler NewHandler(string name = "handler") => new SceneObject(name).AddComponent<Handler>();

    [Fact]
    public void AMisspelledMethodFailsWhenBound()
    {
        var h = NewHandler();
        // The throw comes from Bind, before any Invoke, and names both the component type and the
        // misspelled method.
        var e = Assert.Throws<MissingMethodException>(() => new SceneEvent().Bind(h, "Pnig"));
        Assert.Contains("Handler", e.Message);
        Assert.Contains("Pnig", e.Message);
    }

    [Fact]
    public void BindingsGetTheValueTheirArgumentOrNothingAsTheirMethodTakes()
    {
        var h = NewHandler();
        var ints = new SceneEvent<int>();
        ints.Bind(h, nameof(Handler.Take));
        ints.Bind(h, nameof(Handler.Ping));
        ints.Bind(h, nameof(Handler.Take), 7);            // the binding's own argument wins over the value
        ints.Bind(h, nameof(Handler.TakeFloat));           // widened as the method takes it
        ints.Bind(h, nameof(Handler.TakeObject));          // boxed for a method that takes any object
        ints.Bind(h, "Hidden");                             // private methods bind too
        ints.Bind(h, nameof(Handler.Hit));                  // the override runs
        ints.Bind(h, nameof(Handler.Answer));               // what the method returns is dropped
        // One value reaches all eight bindings in the order they were bound; only the one with its
        // own argument reports 7 instead of 3.
        ints.Invoke(3);
        Assert.Equal(new[] { "int 3", "ping", "int 7", "float 3", "object 3", "hidden", "hit", "answer 3" }, h.Calls);

        h.Calls.Clear();
        var plain = new SceneEvent();
        plain.Bind(h, nameof(Handler.Take));                // no value: the parameter type's default
        plain.Bind(h, nameof(Handler.Tag), "menu");
        plain.Bind(h, nameof(Handler.TakeObject));
        plain.Bind(h, nameof(Handler.Answer), 5);
        // Leaves no entry, which is why five bindings give four calls; the check for logged errors
        // below is what shows that it ran without trouble.
        plain.Bind(h, nameof(GetHashCode));                 // declared by object itself
        plain.Invoke();
        Assert.Equal(new[] { "int 0", "tag menu", "object null", "answer 5" }, h.Calls);
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailingBindingIsLoggedWithObjectAndMethodAndTheOthersStillRun()
    {
        var h = NewHandler("Panel");
        var e = new SceneEvent<float>();
        // Bound first, so the entries of the binding and the listener after it prove that the
        // failure did not end the Invoke.
        e.Bind(h, nameof(Handler.Fail));
        e.Bind(h, nameof(Handler.TakeFloat));
        bool listenerRan = false;
        e.AddListener(_ => listenerRan = true);
        e.Invoke(2.5f);
        Assert.Equal(new[] { "float 2.5" }, h.Calls);
        Assert.True(listenerRan);
        var error = Assert.Single(_log, l => l.Level == LogLevel.Error);
        Assert.Contains("'Panel' Handler.Fail (scene event)", error.Message);
        Assert.Contains("broken on purpose", error.Message);
    }

    [Fact]
    public void AnInvokeAllocatesNothing()
    {
        var h = NewHandler();
        var vectors = new SceneEvent<Vector3>();
        vectors.Bind(h, nameof(Handler.TakeVector));
        vectors.Bind(h, nameof(Handler.AddToSum), 1f);
        var counter = h.SceneObject.AddComponent<Counter>();
        var plain = new SceneEvent();
        plain.Bind(counter, nameof(Counter.Count));
        var ints = new SceneEvent<int>();
        ints.Bind(counter, nameof(Counter.Count));
        void Round()
        {
            vectors.Invoke(new Vector3(1, 2, 3));
            plain.Invoke();
            ints.Invoke(4);
        }
        // This round is outside the measurement but still counts in the totals: 1001 rounds with
        // two counts each give 2002, and each adds 1 + 2 + 3 from the vector and 1 from the fixed
        // argument, 7 in all.
        Round(); // binds the compiled calls
        long before = ThreadBytes.Mark();
        for (int i = 0; i < 1000; i++) Round();
        // The counter covers this thread alone, so allocations on other threads cannot disturb the
        // result.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(2002, counter.count);
        Assert.Equal(7 * 1001, h.sum);
    }

    /// <summary>Bound only by the test below, so that its typed call is compiled by nothing else first.</summary>
    public sealed class FirstRaiseHandler : Component
    {
        [NotCopied] public float sum;
        public void Take(Vector3 v) => sum += v.X + v.Y + v.Z;
    }

    public sealed class VectorEventHolder : Component
    {
        public SceneEvent<Vector3> moved = new();
    }

    [Fact]
    public void TheFirstInvokeOfAValueEventAllocatesNothingEitherBoundOrCopied()
    {
        // the typed call is made when the binding is made or copied (a scene's build, a level's load), not at the
        // first event in play
        var template = SceneObject.CreateTemplate("T");
        var handler = template.AddComponent<FirstRaiseHandler>();
        var holder = template.AddComponent<VectorEventHolder>();
        holder.moved.Bind(handler, nameof(FirstRaiseHandler.Take));
        var copy = SceneObject.Instantiate(holder);
        long before = ThreadBytes.Mark();
        // No warm-up call comes before this, unlike in the test above: a call compiled only at the
        // first Invoke would show up in the bytes.
        copy.moved.Invoke(new Vector3(1, 2, 3));
        holder.moved.Invoke(new Vector3(1, 1, 1));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // The copy's handler gets 1 + 2 + 3 = 6 and the template's gets 3; a binding still aimed
        // at the template would put all 9 there.
        Assert.Equal((3f, 6f), (handler.sum, copy.GetComponent<FirstRaiseHandler>()!.sum));
    }

    [Fact]
    public void ACopiedBindingCallsTheCopy()
    {
        var template = SceneObject.CreateTemplate("T");
        var counter = template.AddComponent<Counter>();
        var holder = template.AddComponent<EventHolder>();
        holder.clicked.Bind(counter, nameof(Counter.Count));
        // Raises the template's count to 1 before the copy is made. The copy's invoke must then
        // leave it at 1 and bring the copy's own counter from 0 to 1.
        holder.clicked.Invoke();
        var copy = SceneObject.Instantiate(holder);
        copy.clicked.Invoke();
        Assert.Equal(1, counter.count);
        Assert.Equal(1, copy.GetComponent<Counter>()!.count);
    }

    public sealed class EventHolder : Component
    {
        public SceneEvent clicked = new();
    }
}
