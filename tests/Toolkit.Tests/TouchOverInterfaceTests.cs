/*
 * Drives one synthetic finger on, off and back onto an interface panel, and checks that the
 * over-interface flag is worked out anew each frame instead of being kept from the touch down.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.TouchInput;

namespace Toolkit.Tests;

public class TouchOverInterfaceTests : HostTest
{
    [Fact]
    public void FingerOverAnInterfaceElementIsFlaggedAtDownAndAtEveryHeldFrame()
    {
        var canvas = InterfaceBuilder.NewCanvas("Canvas");
        var panel = InterfaceBuilder.NewPanel(canvas.SceneObject, "Panel", Color.White);
        panel.Rect().anchorMin = panel.Rect().anchorMax = Vector2.Zero;
        panel.Rect().pivot = Vector2.Zero;
        panel.Rect().sizeDelta = new Vector2(2000, 1000); // the lower part of the canvas (946 × 2048 reference)
        panel.Rect().anchoredPosition = Vector2.Zero;
        new SceneObject("input").AddComponent<TouchInputHandler>(h => { h.Settings = DataAsset.Create<TouchManagerSettings>(); h.autoEnabledOnStart = true; });
        var m = TouchInputHandler.TOUCH_MANAGER;
        // Both events write to one list, so its order is frame order: one down, then two held,
        // with a single entry per frame.
        var seen = new List<bool>();
        m.OnTouchDown += f => seen.Add(f.isOverUI);
        m.OnTouchHeld += f => seen.Add(f.isOverUI);
        _host.RunFrames(1);

        Input.Synthetic.Touch(0, new Vector2(100, 100));
        _host.RunFrames(1);
        // The finger stays down and moves above the panel's top edge, so this held frame must
        // report false.
        Input.Synthetic.Touch(0, new Vector2(100, 900));
        _host.RunFrames(1);
        Input.Synthetic.Touch(0, new Vector2(100, 150));
        _host.RunFrames(1);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.True(m.IsPointerOverGameObject());
    }
}
