/*
 * Checks when trigger colliders report bodies entering and leaving, and to whom. Mouth builds a
 * static trigger whose ContactLog records lines such as "enter visitor"; the tests move, remove or
 * filter bodies around it, run frames, and compare the log. Because whole lists are compared, a
 * missing, repeated or misordered event fails as surely as a wrong name. Several tests also put a
 * log on the visiting side, since both sides are told.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

namespace Host.Tests;

public class PhysicsTriggerTests : PhysicsFixture
{
    /// <summary>A static trigger box 2 units wide around the origin, with a log on its object.</summary>
    (Collider trigger, ContactLog log) Mouth()
    {
        var o = new SceneObject("mouth");
        o.Transform.Position = new Vector3(0, 1, 0);
        var log = o.AddComponent<ContactLog>();
        // Centred at y = 1, the box spans x and z -1..1 and y 0..2.
        var c = o.AddComponent<BoxCollider>(b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
        return (c, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriggerEnterFiresOnceOnEntryAndExitOnceOnLeaving(bool kinematic)
    {
        var (_, log) = Mouth();
        var visitor = Box("visitor", new Vector3(-4, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: kinematic);
        var visitorLog = visitor.SceneObject.AddComponent<ContactLog>();
        // Without this the dynamic visitor would fall out of line; both cases must cross at a
        // steady 4 units a second.
        visitor.useGravity = false;
        visitor.velocity = new Vector3(4, 0, 0);
        Host.RunSeconds(0.75f); // reaches x = -1 (touching the mouth at x = -1.25)
        Assert.Equal(new[] { "enter visitor" }, log.Lines);
        // Now at about x = 1, still overlapping: staying inside must add no second enter.
        Host.RunSeconds(0.5f); // inside
        Assert.Equal(new[] { "enter visitor" }, log.Lines);
        Host.RunSeconds(1f); // past x = 1.25
        Assert.Equal(new[] { "enter visitor", "exit visitor" }, log.Lines);
        // the visitor's side hears the same, naming the trigger
        Assert.Equal(new[] { "enter mouth", "exit mouth" }, visitorLog.Lines);
        Host.RunSeconds(1f);
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    public void AVisitorThatLeavesTheWorldGetsItsExit(string how)
    {
        var (_, log) = Mouth();
        // Kinematic, so it hangs in the middle of the mouth and only its removal can end the
        // overlap.
        var visitor = Box("visitor", new Vector3(0, 1, 0), kinematic: true);
        Host.RunFrames(3);
        Assert.Equal(new[] { "enter visitor" }, log.Lines);
        switch (how)
        {
            case "deactivate": visitor.SceneObject.SetActive(false); break;
            case "disable collider": visitor.GetComponent<BoxCollider>()!.Enabled = false; break;
            default: SceneObject.Destroy(visitor.SceneObject); break;
        }
        Host.RunFrames(3);
        Assert.Equal(new[] { "enter visitor", "exit visitor" }, log.Lines);

        // A destroyed object cannot be brought back, so the return is tried only for the other two
        // cases.
        if (how == "destroy") return;
        // back in the world, it enters again
        visitor.SceneObject.SetActive(true);
        // Both switches are set whichever case ran; the one that was not turned off simply keeps
        // its value.
        visitor.GetComponent<BoxCollider>()!.Enabled = true;
        Host.RunFrames(3);
        Assert.Equal(new[] { "enter visitor", "exit visitor", "enter visitor" }, log.Lines);
    }

    [Fact]
    public void ADisabledTriggerLetsItsVisitorsGo()
    {
        var (trigger, log) = Mouth();
        var visitor = Box("visitor", new Vector3(0, 1, 0), kinematic: true);
        var visitorLog = visitor.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(3);
        // Neither object moves; turning the trigger off must itself produce the exit, on both
        // sides.
        trigger.Enabled = false;
        Host.RunFrames(3);
        Assert.Equal(new[] { "enter visitor", "exit visitor" }, log.Lines);
        Assert.Equal(new[] { "enter mouth", "exit mouth" }, visitorLog.Lines);
    }

    [Fact]
    public void TriggersReachTheBodysObjectAndSkipStaticsAndIgnoredLayers()
    {
        var (_, log) = Mouth();
        // a static collider inside a static trigger: no body, nothing to report
        var rock = new SceneObject("rock");
        rock.Transform.Position = new Vector3(0.5f, 1, 0);
        rock.AddComponent<SphereCollider>(s => s.radius = 0.2f);
        // a body whose collider sits on a child: both objects hear it
        var machine = new SceneObject("machine");
        machine.Transform.Position = new Vector3(-0.5f, 1, 0);
        var machineLog = machine.AddComponent<ContactLog>();
        // The body sits on the parent and the collider on the child. The mouth names the
        // collider's object, so it logs blade and not machine, while the logs on both objects hear
        // of the mouth.
        machine.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var blade = new SceneObject("blade", machine);
        var bladeLog = blade.AddComponent<ContactLog>();
        blade.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.3f, 0.3f));
        // a body on a layer the trigger's layer ignores
        World.IgnoreLayerCollision(0, 9);
        // It lies well inside the mouth, so only the ignored layer pair keeps it out of the log.
        Box("ghost", new Vector3(0, 1, 0.5f), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true, layer: 9);
        Host.RunFrames(3);
        Assert.Equal(new[] { "enter blade" }, log.Lines);
        Assert.Equal(new[] { "enter mouth" }, machineLog.Lines);
        Assert.Equal(new[] { "enter mouth" }, bladeLog.Lines);
    }

    [Fact]
    public void TwoTriggersMeetingReportThePairOnce()
    {
        var (_, log) = Mouth();
        var probe = Box("probe", new Vector3(0, 1, 0), kinematic: true);
        // The probe keeps its body, so the pair is still reported, once to each side, though both
        // colliders are triggers. The six frames leave time for a repeat to show.
        probe.GetComponent<BoxCollider>()!.isTrigger = true;
        var probeLog = probe.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(6);
        Assert.Equal(new[] { "enter probe" }, log.Lines);
        Assert.Equal(new[] { "enter mouth" }, probeLog.Lines);
    }

    [Fact]
    public void ATriggerPushesNothing()
    {
        Ground();
        var (trigger, _) = Mouth();
        // The mouth is raised to surround the box's starting point. A solid one would hold the box
        // or push it aside; instead it must come to rest with its centre at 0.5, half its height
        // above the ground.
        trigger.Transform.Position = new Vector3(0, 3, 0);
        var box = Box("box", new Vector3(0, 3, 0));
        Host.RunSeconds(2);
        Near(0.5f, box.Transform.Position.Y, 0.05f);
    }
}
