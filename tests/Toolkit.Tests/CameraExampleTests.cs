/*
 * Runs the camera example scene in a test host, presses its buttons by caption and checks how the
 * camera manager, its brain and the shakes respond. A test calls Load first, which registers and
 * loads the scene and runs one frame; after that it reads the manager through the static Instance.
 * A press changes the manager's current camera and transition at once, while blends and shakes
 * advance as the host runs frames of 1/60 s, so the frame counts here stand for times.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.CameraManager;
using QuillonTools.CameraManager.Example;

namespace Toolkit.Tests;

public class CameraExampleTests : IDisposable
{
    readonly GameHost _host = new(HostOptions.ForTests());
    readonly LogCapture _logs = new();

    void Load(bool demo)
    {
        _host.Scenes.Register(93, "Scenes/CameraExample", scene => CameraExampleScene.Build(scene, demo));
        _host.Scenes.Load("CameraExample");
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    static CameraManager Manager => CameraManager.Instance!;

    Button ButtonOf(string caption) => _host.FindAll<Button>().First(b => b.Name == caption);

    [Fact]
    public void TheButtonsSwitchByTransitionByIndexAndBySpeedSkipTheBlendAndStartAndStopTheShakes()
    {
        Load(demo: false);
        Assert.Equal(new[] { "Overview", "Orbit", "Sphere" }, Manager.ManagedCamera.Select(c => c.Name));
        Assert.Equal("Overview", Manager.CurrentManagedCamera!.Name);

        ButtonOf("Camera 1, 2 s").Press();
        Assert.Equal("Orbit", Manager.CurrentManagedCamera!.Name);
        Assert.Equal(2f, Manager.CurrentTransition!.Duration);
        _host.RunFrames(30);
        Assert.Equal(2f, Manager.VirtualCameraBrain!.ActiveBlend!.Duration);
        ButtonOf("Skip blend").Press();
        // Skipping shortens the blend to 0.1 s instead of removing it, so it needs six more frames
        // (6/60 s) before the brain has none.
        Assert.Equal(0.1f, Manager.VirtualCameraBrain.ActiveBlend!.Duration);
        _host.RunFrames(6);
        Assert.Null(Manager.VirtualCameraBrain.ActiveBlend);

        var sphere = Manager.GetManagedCamera("Sphere")!;
        // Worked out before the press, from where the manager stands now, since the manager moves
        // with the blend. At speed 5 a distance of 20 would take 4 s.
        float expected = Vector3.Distance(sphere.VirtualCameraBase!.Transform.Position, Manager.Transform.Position) / 5f;
        ButtonOf("Sphere by speed").Press();
        Assert.Same(sphere, Manager.CurrentManagedCamera);
        Assert.Equal(expected, Manager.CurrentTransition!.Duration, 3);

        ButtonOf("Overview").Press();
        Assert.Equal(1.5f, Manager.CurrentTransition!.Duration);

        ButtonOf("Shake").Press();
        ButtonOf("Rumble on/off").Press();
        Assert.Equal(2, CameraManager.shakes.Count);
        _host.RunFrames(30);
        Assert.True(Manager.Camera!.HasViewMatrixOverride);
        ButtonOf("Stop shake").Press();
        ButtonOf("Rumble on/off").Press();
        Assert.All(CameraManager.shakes, s => Assert.False(s.loop));
        // A stopped loop fades for one second before it leaves the list; 1.05 s is 63 frames,
        // three more than the fade needs.
        _host.RunSeconds(1.05f);
        Assert.Empty(CameraManager.shakes);
        Assert.False(Manager.Camera.HasViewMatrixOverride);
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void TheDemoIsBlendingBackToTheOverviewAtSixSeconds()
    {
        Load(demo: true);
        _host.RunSeconds(6f);
        Assert.Equal("Overview", Manager.CurrentManagedCamera!.Name);
        var blend = Manager.VirtualCameraBrain!.ActiveBlend;
        Assert.NotNull(blend);
        // The wide range shows a blend well under way without tying the test to the demo's exact
        // timing.
        Assert.InRange(blend!.TimeInBlend / blend.Duration, 0.2f, 0.9f);
        var status = _host.FindAll<Label>().First(l => l.Name == "Status");
        Assert.StartsWith("Camera: Overview   blend", status.text);
    }
}
