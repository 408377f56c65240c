/*
 * Runs the whole path from a synthetic finger to the drawn joystick: the touch handler feeds
 * MobileJoystick, and VirtualJostick turns its state into the size and position of a ring and a
 * knob. The picture hides itself by setting both sizes to zero, so the test follows sizeDelta
 * through press, drag and release. Input only takes effect when frames run after it.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.MobileJoystick;
using QuillonTools.TouchInput;

namespace Toolkit.Tests;

public class JoystickPictureTests : HostTest
{
    [Fact]
    public void RingAppearsAtTheCentreWhileAFingerIsDownAndTheKnobShowsTheDirection()
    {
        VirtualJostick picture = null!;
        MobileJoystick joystick = null!;
        _host.Batch(() =>
        {
            new SceneObject("input").AddComponent<TouchInputHandler>(h => { h.Settings = DataAsset.Create<TouchManagerSettings>(); h.autoEnabledOnStart = true; });
            joystick = new SceneObject("joystick").AddComponent<MobileJoystick>(j => { j.radius = 100; j.followFinger = false; });
            var canvas = InterfaceBuilder.NewCanvas("Canvas");
            var ring = new RectTransform { sizeDelta = new Vector2(200, 200) };
            new SceneObject("Ring", canvas.SceneObject, ring);
            var knob = new RectTransform { sizeDelta = new Vector2(80, 80) };
            new SceneObject("Knob", ring.SceneObject, knob);
            picture = ring.SceneObject.AddComponent<VirtualJostick>(v => { v.self = ring; v.center = knob; });
        });
        // The scales are taken from the widths set above, 200 and 80, before the rectangles shrink
        // to zero. They are what the sizes return to on a touch.
        Assert.Equal((200f, 80f), (picture.selfScale, picture.centerScale));
        Assert.Equal(Vector2.Zero, picture.self.sizeDelta);
        _host.RunFrames(1);

        Input.Synthetic.Touch(0, new Vector2(200, 300));
        _host.RunFrames(1);
        Assert.Equal(new Vector2(200, 200), picture.self.sizeDelta);
        Assert.Equal(new Vector2(80, 80), picture.center.sizeDelta);
        // Moving 50 px with a radius of 100 gives direction 0.5. As followFinger is off, the ring
        // must stay at the first touch point.
        Input.Synthetic.Touch(0, new Vector2(250, 300));
        _host.RunFrames(2);
        Assert.True(Vector3.Distance(new Vector3(200, 300, 0), picture.self.Position) < 1e-3f, $"ring at {picture.self.Position}");
        // the knob travels half the ring: direction 0.5 × 200 / 2
        Assert.True(Vector3.Distance(new Vector3(50, 0, 0), picture.center.LocalPosition) < 1e-3f, $"knob at {picture.center.LocalPosition}");

        Input.Synthetic.Release(0);
        _host.RunFrames(1);
        Assert.Equal(Vector2.Zero, picture.self.sizeDelta);
        Assert.Equal(Vector2.Zero, picture.center.sizeDelta);
        Assert.Equal(Vector2.Zero, joystick.direction);
    }
}
