/*
 * Pins down the camera's mapping between world and screen, the choice of the main camera, and the
 * smoothing of the follow rig. Tests place a camera with MakeCamera, map points through it and
 * compare the results with Near. Mapped points carry pixels in x and y and the depth in front of
 * the camera in z. The expected pixels rest on the host's 540 × 960 screen unless a test resizes
 * it. The rig moves only as the host runs frames, so its test steps the host before each check of
 * position.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

namespace Host.Tests;

public class RenderCameraTests : HostTest
{
    /// <summary>
    /// The field of view is vertical, in degrees, and is set while the component is being added.
    /// The camera gets no tag, so it counts as the main one by depth alone until a test tags it.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 60f, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o.AddComponent<Camera>(c => c.fieldOfView = fov);
    }

    /// <summary>
    /// One tolerance covers pixels and depth together, since the distance is taken over all three
    /// components.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void KnownPointsMapToPixelsFromTheBottomLeft()
    {
        // 540 × 960 portrait, 60° vertical field: at 10 units the view is 2·10·tan 30° high
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Half the view height at depth 10, about 5.77, so a point that far up lands on the top
        // edge, y = 960.
        float half = 10f * MathF.Tan(MathF.PI / 6f);
        Near(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(270, 960, 10), cam.WorldToScreenPoint(new Vector3(0, half, 10)));
        Near(new Vector3(270, 0, 10), cam.WorldToScreenPoint(new Vector3(0, -half, 10)));
        Near(new Vector3(540, 480, 10), cam.WorldToScreenPoint(new Vector3(half * 540f / 960f, 0, 10)));
        // Depth 20 doubles the half width from about 3.25 to 6.5, so twice the offset still meets
        // the edge, here the left one.
        Near(new Vector3(0, 480, 20), cam.WorldToScreenPoint(new Vector3(-2 * half * 540f / 960f, 0, 20)));
    }

    [Fact]
    public void AMovedAndTurnedCameraSeesWhatIsAheadOfItInTheMiddle()
    {
        // above the origin looking straight down: +x stays on the right, +z (forward before the turn) goes up the screen
        var cam = MakeCamera(new Vector3(0, 10, 0), Rotations.Euler(90, 0, 0));
        Near(new Vector3(270, 480, 10), cam.WorldToScreenPoint(Vector3.Zero));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 0, 1));
        Assert.True(right.X > 270 && MathF.Abs(right.Y - 480) < 0.01f);
        Assert.True(up.Y > 480 && MathF.Abs(up.X - 270) < 0.01f);
        // behind the camera: negative depth
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 20, 0)).Z < 0);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(135f, 700f)]
    public void RaysThroughScreenPointsHitTheWorldPointsThatMapThere(float x, float y)
    {
        var cam = MakeCamera(new Vector3(3, 12, -9), Rotations.Euler(50, 20, 0), fov: 45f);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // 17 is measured along the slanted ray from its origin, so it is not the depth; the way
        // back below takes the depth from back.Z.
        var world = ray.GetPoint(17f);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Near(world, cam.ScreenToWorldPoint(new Vector3(x, y, back.Z)), 0.01f);
        // the ray starts on the near plane
        Assert.Equal(cam.nearClipPlane, cam.WorldToScreenPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void ScreenSizeChangesTheMapping()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Resized after the camera was made, so the mapping has to follow the current screen:
        // centre (500, 250), aspect 1000 / 500 = 2.
        _host.Screen.SetSize(1000, 500);
        Near(new Vector3(500, 250, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheLowestDepth()
    {
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity, name: "a");
        a.depth = 5;
        var b = MakeCamera(Vector3.Zero, Quaternion.Identity, name: "b");
        b.depth = -1;
        Assert.Same(b, Camera.Main);
        // The tag outranks depth: a wins with depth 5 against b's -1.
        a.SceneObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);
        // A disabled camera drops out even when tagged, so the choice falls back to b.
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b }, Camera.AllCameras);
    }

    [Fact]
    public void FollowRigTracksWithDampingAndCutsAtOnce()
    {
        var target = new SceneObject("target");
        var rigObj = new SceneObject("rig");
        rigObj.Transform.Rotation = Rotations.Euler(45, 0, 0); // looking down and forward
        var rig = rigObj.AddComponent<VirtualCamera>(r => { r.follow = target.Transform; r.cameraDistance = 10; r.damping = 0.5f; r.distanceDamping = 0.5f; });
        _host.RunFrames(1);
        var forward = rigObj.Transform.Forward;
        // With the target at the origin, the goal is the target's position less forward times the
        // distance.
        Near(-forward * 10, rigObj.Transform.Position); // the first update cuts to the goal

        // a target that jumps is followed smoothly: part of the way after one frame, all of it after 'damping' seconds
        target.Transform.Position = new Vector3(4, 0, 0);
        _host.RunFrames(1);
        // The rig is only pitched, so forward has no x part and the rig's x should settle on the
        // target's x, 4.
        float x = rigObj.Transform.Position.X;
        Assert.InRange(x, 0.1f, 3.9f);
        _host.RunSeconds(0.6f);
        Assert.Equal(4f, rigObj.Transform.Position.X, 1);

        // a new framing distance eases in...
        rig.SetDistance(15f);
        _host.RunFrames(1);
        Assert.InRange(rig.CurrentDistance, 10.01f, 14.99f);
        _host.RunSeconds(0.6f);
        Assert.Equal(15f, rig.CurrentDistance, 1);

        // ...or applies at once with a cut, with no blend of the target's move either
        target.Transform.Position = new Vector3(-6, 0, 2);
        // The target has moved as well, so the single frame after this must bring both distance
        // and position to their goals.
        rig.SetDistance(8f, cut: true);
        _host.RunFrames(1);
        Assert.Equal(8f, rig.CurrentDistance);
        Near(new Vector3(-6, 0, 2) - forward * 8, rigObj.Transform.Position);
    }
}
