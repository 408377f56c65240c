/*
 * Checks how a VirtualCameraBrain chooses among virtual cameras and carries the chosen view over
 * to the real Camera beside it. Tests place virtual cameras, change priorities, enabled states or
 * targets, run frames and then read the real camera's pose and field of view. The frame in which
 * the choice changes starts a blend at time zero, so a blend is halfway one frame later than its
 * length alone suggests. Later tests cover camera groups, which choose among their own children,
 * and a view matrix set by hand.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

public class VirtualCameraTests : HostTest
{
    const float Frame = 1f / 60f;
    readonly VirtualCameraBrain _brain;
    readonly Camera _camera;

    /// <summary>
    /// Runs anew for each test. The camera and the brain share one object, so the pose the brain
    /// shows can be read from that object's transform.
    /// </summary>
    public VirtualCameraTests()
    {
        var o = new SceneObject("Main Camera");
        _camera = o.AddComponent<Camera>();
        _brain = o.AddComponent<VirtualCameraBrain>();
    }


    /// <summary>
    /// Makes a virtual camera that follows nothing and so keeps the place it is given. The position
    /// is a world position, also under a parent, and leaving out the priority gives 10.
    /// </summary>
    static VirtualCamera Fixed(string name, Vector3 position, int priority = 10, float fov = 60f, SceneObject? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.Position = position;
        return o.AddComponent<VirtualCamera>(c => { c.priority = priority; c.fieldOfView = fov; });
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// What the player would see: the real camera's place and not that of any virtual camera.
    /// </summary>
    Vector3 Shown => _camera.Transform.Position;

    [Fact]
    public void TheHighestPriorityEnabledCameraIsLiveAndTheLatestEnabledWinsATie()
    {
        var a = Fixed("a", new Vector3(1, 0, 0), priority: 5, fov: 40);
        var b = Fixed("b", new Vector3(2, 0, 0), priority: 7);
        _host.RunFrames(1);
        // the first camera shows at once: there is nothing to blend from
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.Null(_brain.ActiveBlend);
        Near(new Vector3(2, 0, 0), Shown);
        Assert.True(b.IsLive);
        Assert.False(a.IsLive);

        // With a cut the new view is complete in the frame of the switch, so one frame is enough
        // to check it.
        _brain.defaultBlend = new BlendDefinition(BlendStyle.Cut, 1f);
        b.Enabled = false;
        _host.RunFrames(1);
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Near(new Vector3(1, 0, 0), Shown);
        Assert.Equal(40f, _camera.fieldOfView);

        // equal priorities: the one enabled last
        b.priority = 5;
        b.Enabled = true;
        _host.RunFrames(1);
        Assert.Same(b, _brain.ActiveVirtualCamera);
        // Switching off and on again makes this the camera enabled last. No frame runs in between,
        // so the order has to be noted at the moment of enabling.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        _host.RunFrames(1);
        Assert.Same(a, _brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// The expected weights are for half the blend time. The in and out forms mirror each other:
    /// 0.375 + 0.625 = 1 and 0.125 + 0.875 = 1.
    /// </summary>
    [Theory]
    [InlineData(BlendStyle.Linear, 0.5f)]
    [InlineData(BlendStyle.EaseInOut, 0.5f)]
    [InlineData(BlendStyle.EaseIn, 0.375f)]
    [InlineData(BlendStyle.EaseOut, 0.625f)]
    [InlineData(BlendStyle.HardIn, 0.125f)]
    [InlineData(BlendStyle.HardOut, 0.875f)]
    public void ABlendAdvancesFrameByFrameAlongItsStyleAndEndsOnTime(BlendStyle style, float halfWayWeight)
    {
        var a = Fixed("a", Vector3.Zero, fov: 40);
        var b = Fixed("b", new Vector3(10, 0, 0), priority: 0, fov: 80);
        _host.RunFrames(1);
        Assert.Same(a, _brain.ActiveVirtualCamera);

        _brain.defaultBlend = new BlendDefinition(style, 1f);
        // Raising the priority is enough to start the switch; b has been enabled all along.
        b.priority = 20;
        _host.RunFrames(1);
        // the switch frame starts the blend at 0: still the old view
        var blend = _brain.ActiveBlend!;
        Assert.NotNull(blend);
        Assert.Same(a, blend.CameraA);
        Assert.Same(b, blend.CameraB);
        Assert.Equal(0f, blend.TimeInBlend);
        Near(Vector3.Zero, Shown);
        Assert.True(a.IsLive && b.IsLive);

        _host.RunFrames(30);
        Assert.Equal(0.5f, blend.TimeInBlend, 4);
        Assert.Equal(halfWayWeight, blend.BlendWeight, 3);
        Near(new Vector3(10 * halfWayWeight, 0, 0), Shown);
        // The field of view uses the same weight as the position: a weight of 0.125 gives 40 + 40
        // * 0.125 = 45.
        Assert.Equal(40f + 40f * halfWayWeight, _camera.fieldOfView, 2);

        // This is frame 59 of 60 after the switch, so the blend must still be there and be gone
        // one frame later.
        _host.RunFrames(29);
        Assert.NotNull(_brain.ActiveBlend);
        Assert.True(_brain.IsBlending);
        _host.RunFrames(1);
        Assert.Null(_brain.ActiveBlend);
        Near(new Vector3(10, 0, 0), Shown);
        Assert.False(a.IsLive);
    }

    [Fact]
    public void TheBlendInProgressCanBeStretchedShortenedAndCut()
    {
        var a = Fixed("a", Vector3.Zero);
        var b = Fixed("b", new Vector3(10, 0, 0), priority: 0);
        _host.RunFrames(1);
        _brain.defaultBlend = new BlendDefinition(BlendStyle.Linear, 2f);
        b.priority = 20;
        // The switch frame adds no time, so 61 frames spend 1 s.
        _host.RunFrames(61); // 1 s of 2 s
        var blend = _brain.ActiveBlend!;
        Assert.Equal(5f, Shown.X, 2);

        // twice as long, the same fraction blended: it goes on from the same view, at half the pace
        blend.TimeInBlend = 2f;
        // Time and duration are doubled together, which keeps the fraction at 2 / 4. Changing the
        // duration alone would make the view jump.
        blend.Duration = 4f;
        // One more second makes 3 s of 4, a weight of 0.75.
        _host.RunFrames(60);
        Assert.Equal(7.5f, Shown.X, 2);

        // a short remaining time ends it almost at once (3 s of 4: 0.075 s of 0.1 s)
        blend.TimeInBlend = blend.TimeInBlend / blend.Duration * 0.1f;
        blend.Duration = 0.1f;
        // 0.075 + 0.017 = 0.092 is still under 0.1, and the next frame passes it.
        _host.RunFrames(1);
        Assert.NotNull(_brain.ActiveBlend);
        _host.RunFrames(1);
        Assert.Null(_brain.ActiveBlend);
        Near(new Vector3(10, 0, 0), Shown);

        // a camera whose previous state is invalid is cut to, not blended to
        a.priority = 30;
        _host.RunFrames(10);
        Assert.NotNull(_brain.ActiveBlend);
        // Clearing this in the middle of a blend drops the rest of it: the view stands at the
        // camera's own place in the next frame.
        a.PreviousStateIsValid = false;
        _host.RunFrames(1);
        Assert.Null(_brain.ActiveBlend);
        Near(Vector3.Zero, Shown);
    }

    [Fact]
    public void AnInterruptedBlendStartsTheNextFromTheViewOnScreen()
    {
        var a = Fixed("a", Vector3.Zero);
        var b = Fixed("b", new Vector3(10, 0, 0), priority: 0);
        var c = Fixed("c", new Vector3(0, 10, 0), priority: 0);
        _host.RunFrames(1);
        _brain.defaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        b.priority = 20;
        _host.RunFrames(31);
        Near(new Vector3(5, 0, 0), Shown);
        // the outgoing camera is switched off at the start of a switch: its last view stays the blend's source
        b.Enabled = false;
        // Blending from b itself would jump to x = 10, so the new blend has to start from the
        // mixed view at x = 5.
        c.priority = 30;
        _host.RunFrames(1);
        var blend = _brain.ActiveBlend!;
        // The source is a held view and no longer a camera, so there is none to name.
        Assert.Null(blend.CameraA);
        Assert.Same(c, blend.CameraB);
        Near(new Vector3(5, 0, 0), Shown);
        _host.RunFrames(30);
        // Halfway from (5, 0, 0) to (0, 10, 0).
        Near(new Vector3(2.5f, 5, 0), Shown);
    }

    [Fact]
    public void AFollowCameraWithALookAtTargetAimsAtItAndTheCustomCurveShapesABlend()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 0, 20);
        var cam = Fixed("look", Vector3.Zero);
        cam.lookAt = target.Transform;
        _host.RunFrames(1);
        Near(Vector3.UnitZ, _camera.Transform.Forward);
        // The camera itself stays put; only its aim must follow, within one frame.
        target.Transform.Position = new Vector3(20, 0, 0);
        _host.RunFrames(1);
        Near(Vector3.UnitX, _camera.Transform.Forward);

        // Flat at 0 for the first half, so the weight at 0.25 tells this curve from a linear
        // blend, which would give 0.25.
        var curve = new AnimationCurve(new CurveKey(0, 0), new CurveKey(0.5f, 0), new CurveKey(1, 1));
        Assert.Equal(0f, BlendDefinition.Weight(BlendStyle.Custom, curve, 0.25f), 3);
        Assert.Equal(1f, BlendDefinition.Weight(BlendStyle.Custom, curve, 1f), 3);
        // Without a curve the custom style falls back to linear.
        Assert.Equal(0.3f, BlendDefinition.Weight(BlendStyle.Custom, null, 0.3f), 3);
        Assert.Equal(1f, BlendDefinition.Weight(BlendStyle.Cut, null, 0f));
    }

    [Fact]
    public void GroupsShowTheirChildrenAndTheBrainSeesOnlyTheGroup()
    {
        // a mixing camera: weights 1 and 3 put the view three quarters of the way to the second child
        var mixObj = new SceneObject("mix");
        var mix = mixObj.AddComponent<MixingCamera>(m => m.weights = new[] { 1f, 3f });
        // The child's priority of 100 must not make it win over its own group in the brain.
        Fixed("m0", Vector3.Zero, priority: 100, parent: mixObj);
        Fixed("m1", new Vector3(8, 0, 0), priority: 0, parent: mixObj);
        _host.RunFrames(1);
        Assert.Same(mix, _brain.ActiveVirtualCamera);
        // (1 * 0 + 3 * 8) / 4 = 6.
        Near(new Vector3(6, 0, 0), Shown);

        // a blend list: each child for its hold time, blending in between
        mixObj.SetActive(false);
        var listObj = new SceneObject("list");
        var list = listObj.AddComponent<BlendListCamera>();
        var l0 = Fixed("l0", Vector3.Zero, parent: listObj);
        var l1 = Fixed("l1", new Vector3(0, 0, 6), parent: listObj);
        list.instructions.Add(new BlendListInstruction { camera = l0, hold = 0.5f });
        // The blend of an instruction is the one that leads into its camera, here from l0 to l1.
        list.instructions.Add(new BlendListInstruction { camera = l1, hold = 1f, blend = new BlendDefinition(BlendStyle.Linear, 0.5f) });
        // The brain cuts, so a blend seen on screen comes from inside the group.
        _brain.defaultBlend = new BlendDefinition(BlendStyle.Cut, 0f);
        _host.RunFrames(1);
        Assert.Same(list, _brain.ActiveVirtualCamera);
        Assert.Same(l0, list.LiveChild);
        // Thirty frames use up the 0.5 s hold of the first child, and the second becomes live as
        // its blend begins.
        _host.RunFrames(30);
        Assert.Same(l1, list.LiveChild);
        Assert.NotNull(list.ActiveBlend);
        // A quarter of a second into the 0.5 s blend, halfway from z 0 to z 6.
        _host.RunFrames(15);
        Near(new Vector3(0, 0, 3), Shown);
        _host.RunFrames(60);
        Assert.Equal(1, list.CurrentStep);
        Near(new Vector3(0, 0, 6), Shown);

        // a state-driven camera follows the animator's state
        listObj.SetActive(false);
        var actor = new SceneObject("actor");
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Run");
        var animator = actor.AddComponent<Animator>(a => a.controller = controller);
        var stateObj = new SceneObject("states");
        var states = stateObj.AddComponent<StateDrivenCamera>(s => { s.animatedTarget = animator; s.defaultBlend = new BlendDefinition(BlendStyle.Cut, 0f); });
        var idle = Fixed("idle", new Vector3(1, 1, 1), parent: stateObj);
        var run = Fixed("run", new Vector3(2, 2, 2), parent: stateObj);
        states.instructions.Add(new StateCameraInstruction { state = "Idle", camera = idle });
        states.instructions.Add(new StateCameraInstruction { state = "Run", camera = run });
        _host.RunFrames(1);
        // No state has been played yet, so the animator stands in Idle, the state added first.
        Near(new Vector3(1, 1, 1), Shown);
        animator.Play("Run");
        _host.RunFrames(1);
        Near(new Vector3(2, 2, 2), Shown);
        Assert.True(run.IsLive);
        Assert.False(idle.IsLive);
    }

    [Fact]
    public void AClearShotPicksTheBestChildWhoseViewOfTheTargetIsNotBlocked()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 0, 10);
        var groupObj = new SceneObject("clear shot");
        var group = groupObj.AddComponent<ClearShotCamera>(g => { g.lookAt = target.Transform; g.defaultBlend = new BlendDefinition(BlendStyle.Cut, 0f); });
        var best = Fixed("best", Vector3.Zero, priority: 20, parent: groupObj);
        // Looks at the target along the x axis, so a wall on the z axis in front of the best
        // camera does not stand in its way.
        var side = Fixed("side", new Vector3(10, 0, 10), priority: 5, parent: groupObj);
        _host.RunFrames(2);
        Assert.Same(best, group.LiveChild);
        Near(Vector3.Zero, Shown);

        // a wall between the best camera and the target: the other one takes over
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<QuarryGuard.Host.Physics.BoxCollider>(b => b.size = new Vector3(4, 4, 0.5f));
        _host.RunFrames(2);
        // The wall at z = 5 crosses the line from (0, 0, 0) to (0, 0, 10).
        Assert.False(group.HasClearShot(best));
        Assert.Same(side, group.LiveChild);
        Near(new Vector3(10, 0, 10), Shown);
        Assert.True(side.IsLive);

        // with every shot blocked, the best by priority
        var wall2 = new SceneObject("wall 2");
        // Thin along x and placed at x = 5, halfway along the line from the side camera to the
        // target.
        wall2.Transform.Position = new Vector3(5, 0, 10);
        wall2.AddComponent<QuarryGuard.Host.Physics.BoxCollider>(b => b.size = new Vector3(0.5f, 4, 4));
        _host.RunFrames(2);
        Assert.Same(best, group.LiveChild);
    }

    [Fact]
    public void AFreeLookCameraOrbitsItsTargetAndLooksAtIt()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(5, 0, 5);
        var o = new SceneObject("orbit");
        var free = o.AddComponent<FreeLookCamera>(f => { f.follow = target.Transform; f.radius = 4; f.height = 0; f.orbitSpeed = 90; });
        _host.RunFrames(1);
        // Angle 0 puts the camera behind the target on the z axis: 5 - 4 = 1.
        Near(new Vector3(5, 0, 1), Shown);
        Near(Vector3.UnitZ, _camera.Transform.Forward);
        _host.RunFrames(60); // a quarter turn
        // Sixty frames at 90 degrees a second. The first frame above added no angle, or this would
        // read 91.5.
        Assert.Equal(90f, free.orbitAngle, 1);
        Near(new Vector3(1, 0, 5), Shown, 0.05f);
        Near(Vector3.UnitX, _camera.Transform.Forward, 0.02f);
    }

    [Fact]
    public void AViewMatrixSetOnTheCameraReplacesTheTransformsUntilReset()
    {
        _camera.Transform.Position = new Vector3(0, 0, -10);
        var derived = _camera.ViewMatrix;
        // Multiplied on the right, the shift applies after the view, so it moves the picture along
        // the camera's own x axis and not along the world's.
        var shifted = derived * Matrix4x4.CreateTranslation(1, 0, 0);
        _camera.SetViewMatrix(shifted);
        Assert.True(_camera.HasViewMatrixOverride);
        Assert.Equal(shifted, _camera.ViewMatrix);
        // screen mapping follows the set view: the origin now lies one unit right of the view's centre
        Assert.Equal(1f, Vector3.Transform(Vector3.Zero, _camera.WorldToCameraMatrix).X, 4);
        _camera.ResetViewMatrix();
        // The transform has not moved since, so dropping the override gives back exactly the same
        // matrix.
        Assert.Equal(derived, _camera.ViewMatrix);
    }
}
