using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

/// <summary>
/// Steady frames allocate nothing: a scene is built, warmed up (pools filled, lists grown, calls compiled), then
/// run with the frame probe charging every piece of work; any byte allocated fails the test with the table of who
/// allocated it. The one allowance is the physics world's own work in the heap: Jitter2 grows its pools and sets inside
/// its step and inside the calls that wake and move its bodies; the world makes their room ahead of play, and the
/// world's parts of the frame keep a budget of a byte a frame for what still grows past it; components, routines,
/// tweens and callbacks have none.
/// </summary>
public class AllocationTests : HostTest
{
    const int Warmup = 600, Measured = 600;


    /// <summary>One per-frame step, as the frame loop's own cost is measured.</summary>
    public sealed class Spinner : Component
    {
        public float angle;
        protected internal override void OnUpdate() => angle += Time.DeltaTime;
    }

    /// <summary>Drops a few cubes of the heap again now and then, and counts the contacts and trigger crossings it hears.</summary>
    public sealed class HeapStirrer : Component
    {
        public List<Rigidbody> cubes = new();
        int _frame, _next;

        protected internal override void OnPhysicsStep()
        {
            if (++_frame % 20 != 0) return;
            for (int k = 0; k < 6; k++) // every cube once in 400 frames
            {
                var rb = cubes[_next++ % cubes.Count];
                rb.Transform.Position = new Vector3((_next % 5) - 2, 6, (_next % 3) - 1);
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Hears the heap's contacts and the crossings of the trigger it sits in.</summary>
    public sealed class ContactCounter : Component
    {
        public int contacts, crossings, found;
        readonly Collider[] _near = new Collider[16];
        protected internal override void OnCollisionEnter(Collision collision) => contacts += collision.Contacts.Length;
        protected internal override void OnTriggerEnter(Collider other)
        {
            crossings++;
            found += Physics.OverlapSphere(other.Transform.Position, 1.5f, _near);
        }
        protected internal override void OnTriggerExit(Collider other) => crossings++;
    }

    /// <summary>Starts a burst of tweens every half second, each calling back when done.</summary>
    public sealed class TweenBurst : Component
    {
        public List<Transform> targets = new();
        public int completed;
        Action _done = null!;
        float _value;
        Action<float> _set = null!;
        int _frame;

        protected internal override void OnCreate()
        {
            _done = () => completed++;
            _set = v => _value = v;
        }

        protected internal override void OnUpdate()
        {
            if (_frame++ % 30 != 0) return;
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                t.TweenScale(1f + (i % 3) * 0.1f, 0.4f).SetEase(Ease.OutBack).OnComplete(_done).SetRecyclable();
                t.TweenLocalPositionY((i & 1) * 0.5f, 0.3f).SetEase(Ease.InOutQuad).SetRecyclable();
                t.TweenRotation(new Vector3(0, i * 10, 0), 0.45f).SetRecyclable();
            }
            Tweens.Value(0f, 1f, _set, 0.2f).OnComplete(_done).SetRecyclable();
            Tweens.DelayedCall(0.25f, _done).SetRecyclable();
        }
    }

    [Fact]
    public void TenThousandOneStepComponents()
    {
        Build(() =>
        {
            for (int i = 0; i < 10_000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        });
        AssertSteadyFramesAllocateNothing();
    }

    [Fact]
    public void APhysicsHeapWithContactsTriggersAndQueries()
    {
        HeapStirrer stirrer = null!;
        ContactCounter counter = null!;
        var counters = new List<ContactCounter>();
        Build(() =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(30, 1, 30));
            counter = ground.AddComponent<ContactCounter>();
            var gate = new SceneObject("gate");
            gate.Transform.Position = new Vector3(0, 2, 0);
            gate.AddComponent<BoxCollider>(c => { c.size = new Vector3(6, 1, 6); c.isTrigger = true; });
            counters.Add(gate.AddComponent<ContactCounter>());
            stirrer = new SceneObject("stirrer").AddComponent<HeapStirrer>();
            for (int i = 0; i < 120; i++)
            {
                var o = new SceneObject("cube" + i);
                o.Transform.Position = new Vector3(i % 5 - 2, 1 + i / 25 * 1.1f, (i / 5) % 5 - 2);
                if (i % 4 == 0) o.AddComponent<SphereCollider>(c => c.radius = 0.5f);
                else o.AddComponent<BoxCollider>();
                stirrer.cubes.Add(o.AddComponent<Rigidbody>());
                if (i % 10 == 0) counters.Add(o.AddComponent<ContactCounter>());
            }
        });
        AssertSteadyFramesAllocateNothing(libraryBytesPerFrame: JitterStepBudget);
        Assert.True(counter.contacts > 0, "the heap touched the ground");
        Assert.True(counters.Sum(c => c.crossings) > 0, "cubes crossed the gate");
    }

    [Fact]
    public void AHeapStirredInALargeFieldGrowsNoIslandInPlay()
    {
        // a field of thousands of bodies gives each island little room of its own; a heap of 150 cubes joins and
        // splits islands far larger than that as it is stirred
        HeapStirrer stirrer = null!;
        Build(() =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(30, 1, 30));
            for (int i = 0; i < 6000; i++)
            {
                var post = new SceneObject("post" + i);
                post.Transform.Position = new Vector3(100 + i % 80 * 2, 0, i / 80 * 2);
                post.AddComponent<BoxCollider>();
            }
            stirrer = new SceneObject("stirrer").AddComponent<HeapStirrer>();
            for (int i = 0; i < 150; i++)
            {
                var o = new SceneObject("cube" + i);
                o.Transform.Position = new Vector3(i % 5 - 2, 1 + i / 25 * 1.1f, (i / 5) % 5 - 2);
                o.AddComponent<BoxCollider>();
                stirrer.cubes.Add(o.AddComponent<Rigidbody>());
            }
        });
        AssertSteadyFramesAllocateNothing();
    }

    [Fact]
    public void FingersThatComeAndGoInPlayAllocateNothing()
    {
        // the bot's finger held through a level, then a second one (a press on a button), then both lifted
        Build(() => new SceneObject("spinner").AddComponent<Spinner>());
        float dt = _host.Options.FixedFrameSeconds;
        Input.Synthetic.Touch(0, new Vector2(100, 100));
        for (int i = 0; i < 5; i++) _host.RunFrame(dt);
        var charges = new AllocationCharges();
        _host.Probe = charges;
        (int finger, bool down)[] steps = [(1, true), (2, true), (0, false), (1, false), (2, false), (3, true), (3, false), (0, true)];
        foreach (var (finger, down) in steps)
        {
            if (down) Input.Synthetic.Touch(finger, new Vector2(50 * finger, 200));
            else Input.Synthetic.Release(finger);
            charges.Begin();
            _host.RunFrame(dt);
            charges.End();
        }
        _host.Probe = null;
        Input.Synthetic.ReleaseAll();
        Assert.True(charges.Total == 0, $"fingers coming and going allocated {charges.Total} bytes:\n{charges.Table(steps.Length)}");
    }

    /// <summary>Every half second moves the wing along the blade and joins it again, as a widened shovel does.</summary>
    public sealed class WingMover : Component
    {
        public FixedJoint wing = null!;
        public Rigidbody blade = null!;
        public int moves;
        int _frame;

        protected internal override void OnUpdate()
        {
            if (++_frame % 30 != 0) return;
            moves++;
            wing.connectedBody = null;
            wing.Transform.Position = blade.Transform.Position + new Vector3(1.5f + (moves % 3) * 0.25f, 0, 0);
            wing.Transform.Rotation = blade.Transform.Rotation;
            wing.connectedBody = blade;
        }
    }

    [Fact]
    public void AJointLetGoAndJoinedAgainEveryHalfSecond()
    {
        WingMover mover = null!;
        Build(() =>
        {
            var blade = new SceneObject("blade");
            blade.Transform.Position = new Vector3(0, 4, 0);
            blade.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 0.2f, 1));
            var bladeBody = blade.AddComponent<Rigidbody>(r => r.isKinematic = true);
            var wing = new SceneObject("wing");
            wing.Transform.Position = new Vector3(1.5f, 4, 0);
            wing.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 0.2f, 1));
            wing.AddComponent<Rigidbody>();
            var joint = wing.AddComponent<FixedJoint>(j => j.connectedBody = bladeBody);
            mover = new SceneObject("mover").AddComponent<WingMover>(m => { m.wing = joint; m.blade = bladeBody; });
        });
        AssertSteadyFramesAllocateNothing();
        // held where it was set at each join: out sideways at the last offset, not fallen
        _host.RunFrames(2);
        Assert.True(mover.wing.IsAttached);
        var offset = mover.wing.Transform.Position - mover.blade.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(1.5f + (mover.moves % 3) * 0.25f, 0, 0), offset) < 0.05f, $"wing at {offset} from the blade after {mover.moves} joins");
    }

    [Fact]
    public void ABurstOfTweensEveryHalfSecond()
    {
        TweenBurst burst = null!;
        Build(() =>
        {
            burst = new SceneObject("burst").AddComponent<TweenBurst>();
            for (int i = 0; i < 200; i++) burst.targets.Add(new SceneObject("t" + i).Transform);
        });
        AssertSteadyFramesAllocateNothing();
        Assert.True(burst.completed > 200 * (Measured / 30 - 1), $"tweens completed: {burst.completed}");
    }

    /// <summary>Allocates a little in every update (the probe's own test).</summary>
    public sealed class Allocator : Component
    {
        public object? last;
        protected internal override void OnUpdate() => last = new byte[40];
    }

    [Fact]
    public void AFrameMovedToTheOtherTagOnceOverTakesAllItsChargesWithIt()
    {
        Build(() => new SceneObject("allocator").AddComponent<Allocator>());
        float dt = _host.Options.FixedFrameSeconds;
        for (int i = 0; i < 5; i++) _host.RunFrame(dt);
        var charges = new AllocationCharges();
        _host.Probe = charges;
        for (int i = 0; i < 3; i++)
        {
            charges.Begin(tagged: true);
            _host.RunFrame(dt);
            charges.End();
            if (i == 1) charges.Retag(false); // the second frame turns out to be of the other kind
        }
        _host.Probe = null;
        var kept = Assert.Single(charges.Rows(tagged: true), r => r.Who == nameof(Allocator) && r.Phase == "Update");
        var moved = Assert.Single(charges.Rows(tagged: false), r => r.Who == nameof(Allocator) && r.Phase == "Update");
        Assert.Equal((2, 1), (kept.Frames, moved.Frames));
        Assert.Equal(2 * moved.Bytes, kept.Bytes);
        Assert.True(moved.Bytes > 0);
        Assert.Equal(charges.Total, charges.Rows(tagged: true).Sum(r => r.Bytes) + charges.Rows(tagged: false).Sum(r => r.Bytes));
    }

    void Build(Action build)
    {
        _host.Scenes.Register(0, "Scenes/Allocation", _ => build());
        _host.Scenes.Load(0);
    }

    /// <summary>
    /// Bytes per frame, on average, that the physics world's own parts of the frame may allocate in the heap. Measured:
    /// 0 in each of 24 runs (38 to 56 before the world made room in Jitter2's pools and sets ahead of play: its
    /// islands' and bodies' contact sets growing as the heap is stirred); a byte a frame leaves room for one set that
    /// outgrows its room once (a heap island of more than the room made, a body touching more than the room made).
    /// </summary>
    const double JitterStepBudget = 1;

    void AssertSteadyFramesAllocateNothing(double libraryBytesPerFrame = 0)
    {
        float dt = _host.Options.FixedFrameSeconds;
        for (int i = 0; i < Warmup; i++) _host.RunFrame(dt);
        var charges = new AllocationCharges();
        _host.Probe = charges;
        long before = ThreadBytes.Mark();
        for (int i = 0; i < Measured; i++)
        {
            charges.Begin();
            _host.RunFrame(dt);
            charges.End();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.Probe = null;
        long library = charges.Rows().Where(r => r.Who.StartsWith("physics: ")).Sum(r => r.Bytes);
        long uncharged = bytes - charges.Total - charges.OwnBytes; // allocated where the probe is not told what runs
        bool ok = charges.Total - library == 0 && uncharged == 0 && library <= libraryBytesPerFrame * Measured;
        Assert.True(ok,
            $"{bytes} bytes allocated over {Measured} steady frames ({charges.Total} charged to a part of the frame, {uncharged} outside them, " +
            $"{library} of them in the physics world's own parts, allowed {libraryBytesPerFrame * Measured}):\n{charges.Table(Measured)}");
    }
}
