/*
 * Runs the touch example scene with synthetic fingers and checks what it shows: a panel for each
 * finger, a tap marker and a log line for a swipe. The constructor loads the scene and runs one
 * frame, then each test places or lifts fingers and runs frames so that the example can react.
 * Frames are a sixtieth of a second, so frame counts stand for times. Destroyed objects may need
 * one frame more than the panel list to disappear.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.TouchInput;

namespace Toolkit.Tests;

public class TouchExampleTests : HostTest
{
    readonly InputExample _example;

    /// <summary>
    /// The scene is registered by its path but loaded by the last part of it. The example component
    /// exists only after the load.
    /// </summary>
    public TouchExampleTests()
    {
        _host.Scenes.Register(91, "Scenes/TouchExample", scene => TouchExampleScene.Build(scene));
        _host.Scenes.Load("TouchExample");
        _example = _host.FindFirst<InputExample>()!;
        _host.RunFrames(1);
    }


    SyntheticInput Fingers => Input.Synthetic;

    /// <summary>
    /// Reads the four labels in child order: finger id, whether it is over the interface, drag
    /// distance and time held. The finger must still have a panel.
    /// </summary>
    string[] Texts(int finger)
    {
        var panel = _example.panels[finger];
        return Enumerable.Range(0, 4).Select(i => panel.GetChild(i).SceneObject.GetComponent<Label>()!.text).ToArray();
    }

    /// <summary>
    /// The second finger moves by (30, 40), which gives the distance 50.00, and six frames give
    /// 0.10 s. Lifting one finger must not disturb the other's panel.
    /// </summary>
    [Fact]
    public void EachOfTwoFingersHasItsOwnPanelUntilItLifts()
    {
        Fingers.Touch(0, new Vector2(100, 500));
        Fingers.Touch(1, new Vector2(300, 600));
        _host.RunFrames(1);
        Assert.Equal(2, _example.panels.Count);
        Assert.Equal(2, _example.container.ChildCount);
        Fingers.Touch(1, new Vector2(330, 640));
        _host.RunFrames(6);
        Assert.Equal(new[] { "0", "False", "0.00", "0.10" }, Texts(0));
        Assert.Equal(new[] { "1", "False", "50.00", "0.10" }, Texts(1));

        Fingers.Release(1);
        _host.RunFrames(1);
        Assert.False(_example.panels.ContainsKey(1));
        Assert.True(_example.panels.ContainsKey(0));
        // The panel leaves the list in the frame of the lift, but the container's child count is
        // checked a frame later, when the destroyed object is gone.
        _host.RunFrames(1);
        Assert.Equal(1, _example.container.ChildCount);
        Fingers.Release(0);
        _host.RunFrames(2);
        Assert.Empty(_example.panels);
        Assert.Equal(0, _example.container.ChildCount);
    }

    [Fact]
    public void DragDistanceIsShownWithTwoDecimalsAndTheInterfaceFlagFollowsTheFinger()
    {
        Fingers.Touch(0, new Vector2(100, 500));
        _host.RunFrames(1);
        Fingers.Touch(0, new Vector2(100 + 123.456f, 500));
        _host.RunFrames(1);
        Assert.Equal("123.46", Texts(0)[2]);
        Assert.Equal("False", Texts(0)[1]);
        Fingers.Touch(0, new Vector2(270, 120)); // over the interface zone at the bottom
        _host.RunFrames(1);
        Assert.Equal("True", Texts(0)[1]);
    }

    /// <summary>
    /// A tenth of a second is six frames. The marker is still there five frames after it was first
    /// seen and gone after seven, which leaves a frame of tolerance on either side.
    /// </summary>
    [Fact]
    public void QuickTapFlashesTheMarkerForATenthOfASecond()
    {
        int MarkerCount() => _example.Transform.Children.Count(c => c.Name == "Tap Marker");
        Fingers.Touch(0, new Vector2(100, 500));
        _host.RunFrames(2);
        Fingers.Release(0);
        _host.RunFrames(1);
        Assert.Equal(1, MarkerCount());
        Assert.Empty(_example.panels);
        _host.RunFrames(5);
        Assert.Equal(1, MarkerCount());
        _host.RunFrames(2);
        Assert.Equal(0, MarkerCount());
    }

    [Fact]
    public void SwipeIsWrittenToTheLog()
    {
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        // Logged is a static event, so the listener is removed in the finally block. Otherwise it
        // would go on collecting lines from later tests.
        Log.Logged += Listen;
        try
        {
            Fingers.Touch(0, new Vector2(270, 200));
            _host.RunFrames(1);
            // Ten steps of 40 px straight up make the length of 400 and the angle of 0 in the
            // expected line.
            for (int k = 1; k <= 10; k++) { Fingers.Touch(0, new Vector2(270, 200 + 40 * k)); _host.RunFrames(1); }
            Fingers.Release(0);
            _host.RunFrames(1);
        }
        finally { Log.Logged -= Listen; }
        Assert.Contains("Swipe Detected! Direction : UP, Angle : 0, Length : 400", lines);
    }

    /// <summary>
    /// A cancelled finger raises no up event, so its panel stays. The next touch with the same id
    /// has to replace that panel, not add a second one beside it.
    /// </summary>
    [Fact]
    public void CancelledFingerLeavesAPanelThatItsNextTouchReplaces()
    {
        Fingers.Touch(0, new Vector2(100, 500));
        _host.RunFrames(2);
        Fingers.Cancel(0);
        _host.RunFrames(2);
        Assert.Single(_example.panels);
        Fingers.Touch(0, new Vector2(200, 500));
        _host.RunFrames(2);
        Assert.Single(_example.panels);
        Assert.Equal(1, _example.container.ChildCount);
    }
}
