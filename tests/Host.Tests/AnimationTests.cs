/*
 * Drives the animation system through a host that steps fixed frames, and checks states,
 * transitions, events and poses. A test builds a controller, has Make hang it on an object with an
 * "Arm" child, changes parameters, then runs frames; a parameter change shows in the current state
 * after a frame has run, not at the call. Where exact time matters, a test calls Step on the
 * animator with its own time, after a frame has entered the state. BlowReceiver sits on the
 * animated object and records what events reach it.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>Receives animation events: through the event step, by operation name, and with an argument.</summary>
public class BlowReceiver : Component
{
    /// <summary>
    /// Names in the order they arrive, so a test can check the order of events as well as their
    /// number. Typed events leave it empty.
    /// </summary>
    public readonly List<string> Heard = new();
    public int hits;
    public float lastPower;
    protected internal override void OnAnimationEvent(string name) => Heard.Add(name);
    /// <summary>
    /// Private on purpose of the test: events find this operation by its name alone, so renaming it
    /// breaks the clips that say "HitCannon".
    /// </summary>
    void HitCannon() => hits++;
    public void Strike(float power) => lastPower = power;
}

public class AnimationTests : HostTest
{
    // 1/60 s frames
    void Seconds(float s) => _host.RunSeconds(s);

    /// <summary>
    /// The controller is set in the configure callback of AddComponent, so the animator has it from
    /// the start. The "Arm" child gives clips a part to pose by name.
    /// </summary>
    static (SceneObject obj, Animator anim) Make(AnimatorController controller)
    {
        var o = new SceneObject("enemy");
        new SceneObject("Arm", o);
        var a = o.AddComponent<Animator>(x => x.controller = controller);
        return (o, a);
    }

    /// <summary>idle / Run / Attack, as an enemy or the digging machine has them.</summary>
    static AnimatorController Walker(AnimationClip? attack = null)
    {
        // Parameters must be declared here with their type, since setting an undeclared name or
        // one of another type only warns. The first state added, Idle, is the one an animator
        // starts in.
        var c = new AnimatorController("walker").AddBool("idle").AddBool("Run").AddTrigger("Attack").AddFloat("Speed").AddInt("Mode");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var run = c.AddState("Run", new AnimationClip("run", 0.5f, loop: true));
        var hit = c.AddState("Attack", attack ?? new AnimationClip("attack", 1f, loop: true));
        var fast = c.AddState("Sprint", new AnimationClip("sprint", 0.5f, loop: true));
        idle.AddTransition(run).WhenTrue("Run");
        run.AddTransition(idle).WhenFalse("Run");
        run.AddTransition(fast).WhenGreater("Speed", 5f);
        fast.AddTransition(run).WhenLess("Speed", 5f);
        // The two any-state transitions apply whatever state is current, Attack itself included. A
        // trigger that stayed set would therefore enter Attack again and again.
        c.AddAnyStateTransition(hit).OnTrigger("Attack");
        c.AddAnyStateTransition(idle).WhenEqual("Mode", 3);
        return c;
    }

    [Fact]
    public void ParametersChooseTheState()
    {
        var (_, a) = Make(Walker());
        _host.RunFrames(1);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);

        a.SetBool("Run", true);
        _host.RunFrames(1);
        Assert.True(a.GetCurrentStateInfo().IsName("Run"));
        Assert.True(a.GetBool("Run"));

        // 7.5 is above the limit of 5, so Run gives way to Sprint; 1 is below it and leads back.
        a.SetFloat("Speed", 7.5f);
        _host.RunFrames(1);
        Assert.Equal(("Sprint", 7.5f), (a.CurrentState!.Name, a.GetFloat("Speed")));
        a.SetFloat("Speed", 1f);
        _host.RunFrames(1);
        Assert.Equal("Run", a.CurrentState!.Name);

        // Run is still true here, so Idle's own transition to Run is open too. Finding Idle after
        // one frame shows that the any-state transition is taken and that no second one follows in
        // the same frame.
        a.SetInteger("Mode", 3);
        _host.RunFrames(1);
        Assert.Equal(("Idle", 3), (a.CurrentState!.Name, a.GetInteger("Mode")));
    }

    [Fact]
    public void ATriggerIsUsedUpByTheTransitionItOpens()
    {
        var (_, a) = Make(Walker());
        _host.RunFrames(1);
        // The trigger reads as true until a frame takes the transition, then as false. Were it
        // still set, Attack would keep restarting and its time would stay near 0 instead of
        // reaching 0.5.
        a.SetTrigger("Attack");
        Assert.True(a.GetBool("Attack"));
        _host.RunFrames(1);
        Assert.Equal("Attack", a.CurrentState!.Name);
        Assert.False(a.GetBool("Attack"));
        Seconds(0.5f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 1); // not restarted: the trigger was used once

        // Set and reset with no frame between, so no transition sees it. The attack runs on past
        // 0.5; a restart would put its time back to about 0.
        a.SetTrigger("Attack");
        a.ResetTrigger("Attack");
        _host.RunFrames(1);
        Assert.True(a.GetCurrentStateInfo().NormalizedTime > 0.5f);
    }

    [Fact]
    public void AnEventFiresOncePerPassAtItsMomentAndCallsTheOperationByName()
    {
        // Time counts from the entry into Attack: 0.45 s is before the event, 0.55 s after it,
        // 1.35 s before the second pass reaches 1.5 s, and 1.55 s after.
        var attack = new AnimationClip("attack", 1f, loop: true).AddEvent(0.5f, "HitCannon");
        var (o, a) = Make(Walker(attack));
        var r = o.AddComponent<BlowReceiver>();
        _host.RunFrames(1);
        a.SetTrigger("Attack");
        _host.RunFrames(1); // enters the attack state
        Seconds(0.45f);
        Assert.Equal(0, r.hits);
        Seconds(0.1f);
        Assert.Equal(1, r.hits);
        Assert.Equal(new[] { "HitCannon" }, r.Heard);
        Seconds(0.8f);
        Assert.Equal(1, r.hits); // 1.35 s in: the second pass is at 1.5 s
        Seconds(0.2f);
        Assert.Equal(2, r.hits);
    }

    [Fact]
    public void AFrameThatStepsOverTheMomentStillFiresItOncePerPass()
    {
        // The later event is added first, yet the list checked at the end is in order of time.
        // Strike also carries an argument, which arrives through its parameter, while its name is
        // still heard like that of a plain event.
        var clip = new AnimationClip("blow", 1f, loop: true).AddEvent(0.5f, "HitCannon").AddEvent(0f, "Strike", 2.5f);
        var c = new AnimatorController();
        c.AddState("blow", clip);
        var (o, a) = Make(c);
        var r = o.AddComponent<BlowReceiver>();
        _host.RunFrames(1); // enters at 0: the event at 0 fires
        Assert.Equal(2.5f, r.lastPower);
        a.Step(0.7f);       // steps over 0.5
        Assert.Equal(1, r.hits);
        a.Step(2.0f);       // 0.7 -> 2.7: passes 1.0, 1.5, 2.0, 2.5
        Assert.Equal(3, r.hits);
        // The first Strike comes from entering at 0 and the first HitCannon from the step to 0.7.
        // The step of 2.0 gives the other four, in the order 1.0, 1.5, 2.0, 2.5, so one long step
        // loses and swaps nothing.
        Assert.Equal(new[] { "Strike", "HitCannon", "Strike", "HitCannon", "Strike", "HitCannon" }, r.Heard);
    }

    [Fact]
    public void AOneShotClipFiresOnceAndTypedEventsReachTheirClass()
    {
        int typed = 0;
        // The typed event hands the callback the receiver on the animated object; adding 10 rather
        // than 1 tells it apart from a HitCannon call.
        var clip = new AnimationClip("once", 0.5f).AddEvent<BlowReceiver>(0.25f, "typed", b => { typed++; b.hits += 10; });
        var c = new AnimatorController();
        c.AddState("once", clip);
        var (o, a) = Make(c);
        var r = o.AddComponent<BlowReceiver>();
        Seconds(2f);
        Assert.Equal((1, 10), (typed, r.hits));
        Assert.Empty(r.Heard); // a typed event is not broadcast
        // Two seconds over a clip of 0.5 s give 4: the normalized time keeps counting after a clip
        // without a loop has ended, while its event does not fire again.
        Assert.Equal(4f, a.GetCurrentStateInfo().NormalizedTime, 1);
    }

    [Fact]
    public void ExitTimesEndStatesAndBlendsTakeTheirDuration()
    {
        var c = new AnimatorController().AddTrigger("Go");
        var intro = c.AddState("Intro", new AnimationClip("intro", 0.5f));
        var loop = c.AddState("Loop", new AnimationClip("loop", 1f, loop: true));
        var outro = c.AddState("Outro", new AnimationClip("outro", 1f));
        intro.AddTransition(loop).AtExitTime(1f);
        // Both conditions must hold: the trigger is set and the loop is at least half way. The
        // trigger stays set while it waits.
        loop.AddTransition(outro).OnTrigger("Go").AtExitTime(0.5f).Over(0.25f);
        var (_, a) = Make(c);
        // 0.45 s is 0.9 of the intro, short of its exit time of 1; 0.55 s is past it. The loop is
        // then about 0.05 s in.
        Seconds(0.45f);
        Assert.Equal("Intro", a.CurrentState!.Name);
        Seconds(0.1f);
        Assert.Equal("Loop", a.CurrentState!.Name);

        a.SetTrigger("Go");   // waits for the loop's half-way point
        // The loop goes from about 0.05 to 0.35, short of 0.5. The next 0.3 s bring it to 0.65,
        // inside the blend from 0.5 to 0.75, where Outro is still the next state. The last 0.3 s
        // pass the blend's end and make it the current one.
        Seconds(0.3f);
        Assert.False(a.IsInTransition);
        Seconds(0.3f);
        Assert.True(a.IsInTransition);
        Assert.Equal("Outro", a.NextState!.Name);
        Seconds(0.3f);
        Assert.Equal("Outro", a.CurrentState!.Name);
        Assert.False(a.IsInTransition);
    }

    [Fact]
    public void ClipsPoseChildrenByChannelAndFunctionAndReturnThemToRest()
    {
        var c = new AnimatorController().AddBool("Swing");
        // A state without a clip poses nothing, so on return to it the arm must be put back by the
        // animator itself.
        var still = c.AddState("Still");
        var swing = c.AddState("Swing", new AnimationClip("swing", 1f, loop: true)
            .AddChannel("Arm", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 2, 0)))
            .WithPose((pose, t) => pose.SetLocalEulerAngles("Arm", new Vector3(0, 0, 90 * t))));
        still.AddTransition(swing).WhenTrue("Swing");
        swing.AddTransition(still).WhenFalse("Swing");
        var (o, a) = Make(c);
        var arm = o.Transform.Find("Arm")!;
        arm.LocalScale = new Vector3(3);
        a.SetBool("Swing", true);
        _host.RunFrames(1); // the swing state is entered at its start
        // A quarter of the clip: the channel gives 2 * 0.25 = 0.5 for the height and the pose
        // function 90 * 0.25 = 22.5 degrees. Both write to the same arm, to different properties.
        a.Step(0.25f);
        Assert.Equal(0.5f, arm.LocalPosition.Y, 1);
        Assert.Equal(22.5f, arm.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(3), arm.LocalScale); // not animated: untouched

        a.SetBool("Swing", false);
        _host.RunFrames(2);
        Assert.Equal(Vector3.Zero, arm.LocalPosition);
        Assert.Equal(0f, arm.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// A clip that holds a part still moves it once, not every frame (physics treats every change as a move), and a
    /// second clip bound later poses the same part and one of its own.
    /// </summary>
    [Fact]
    public void AHeldPoseIsWrittenOnceAndEachClipFindsItsParts()
    {
        var c = new AnimatorController().AddBool("Wave");
        // A single keyframe gives the same 30 degrees at every time, so after the first write
        // there is nothing to change.
        var hold = c.AddState("Hold", new AnimationClip("hold", 1f, loop: true)
            .AddChannel("Arm", AnimatedProperty.LocalEulerAngles, new Keyframe(0, new Vector3(0, 0, 30))));
        var wave = c.AddState("Wave", new AnimationClip("wave", 1f, loop: true)
            .AddChannel("Leg", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 1, 0)))
            .AddChannel("Arm", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 0, 90))));
        hold.AddTransition(wave).WhenTrue("Wave");
        var (o, a) = Make(c);
        // The leg is made after the animator was added but before a frame runs, and the Wave clip
        // must still find it.
        var leg = new SceneObject("Leg", o).Transform;
        var arm = o.Transform.Find("Arm")!;
        _host.RunFrames(2);
        Assert.Equal(30f, arm.LocalEulerAngles.Z, 3);
        // The version is read after the pose has first been written. Ten more frames must leave it
        // as it is, because a write of an equal value that raised it would count as a move.
        int version = arm.Version;
        _host.RunFrames(10);
        Assert.Equal(version, arm.Version);

        a.SetBool("Wave", true);
        _host.RunFrames(1);
        a.Step(0.5f);
        Assert.Equal(0.5f, leg.LocalPosition.Y, 2);
        Assert.Equal(45f, arm.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void SpeedScalesTimeAndADisabledAnimatorHolds()
    {
        var c = new AnimatorController();
        c.AddState("s", new AnimationClip("s", 10f));
        var (_, a) = Make(c);
        a.speed = 2f;
        // One second at speed 2 is 2 s of a 10 s clip, hence 0.2. The disabled animator still
        // answers with that value.
        Seconds(1f);
        Assert.Equal(0.2f, a.GetCurrentStateInfo().NormalizedTime, 2);
        a.Enabled = false;
        Seconds(1f);
        Assert.Equal(0.2f, a.GetCurrentStateInfo().NormalizedTime, 2);
        a.Enabled = true; // starts its default state again
        _host.RunFrames(1);
        Assert.True(a.GetCurrentStateInfo().NormalizedTime < 0.01f);
    }

    [Fact]
    public void UnknownParametersWarnOnceAndChangeNothing()
    {
        var (_, a) = Make(Walker());
        var warnings = new List<string>();
        // Log.Logged is shared by the whole process, so the listener is taken off in the finally
        // block even when an assertion fails.
        void Listen(LogEntry e) { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); }
        Log.Logged += Listen;
        try
        {
            a.SetBool("Jump", true);
            a.SetBool("Jump", true);
            a.SetFloat("Run", 1f); // a boolean, not a float
            Assert.False(a.GetBool("Jump"));
            Assert.False(a.GetBool("Run"));
        }
        finally { Log.Logged -= Listen; }
        // Three failed sets give two warnings: the second "Jump" is silent, and so are the reads
        // of the two parameters afterwards.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'Jump' does not exist", warnings[0]);
        Assert.Contains("'Run' is a Bool", warnings[1]);
    }

    [Fact]
    public void CopiesShareTheControllerButNotTheirState()
    {
        var template = SceneObject.CreateTemplate("enemy");
        template.AddComponent<Animator>(x => x.controller = Walker());
        // The parameter set on one copy must not reach the other through the shared controller, so
        // parameter values and the current state belong to the animator.
        var one = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var two = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        Assert.Same(one.controller, two.controller);
        one.SetBool("Run", true);
        _host.RunFrames(1);
        Assert.Equal(("Run", "Idle"), (one.CurrentState!.Name, two.CurrentState!.Name));
    }
}
