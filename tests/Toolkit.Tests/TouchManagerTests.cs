/*
 * Tests the touch manager from raw fingers to events: taps, drags, swipes, move types, zones,
 * pinch and turn, along with the handler that owns it and the settings that steer it. Most tests
 * call Setup, which builds a handler and writes the main events to a list as short texts, then
 * move synthetic fingers frame by frame and compare the list. Frames last a sixtieth of a second,
 * so the number of frames in a stroke sets its duration and speed. The handler's instance, manager
 * and cursor switch are static, so tests reach them through the class.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.TouchInput;

namespace Toolkit.Tests;

public class TouchManagerTests : HostTest
{
    /// <summary>
    /// Holds the events in the order they were raised, as a name followed by the finger id,
    /// direction or move type. Tests compare these texts exactly, so changing a format in Setup
    /// breaks them.
    /// </summary>
    readonly List<string> _events = new();

    SyntheticInput Fingers => Input.Synthetic;

    /// <summary>A handler with input active and its shared manager, every event written to <see cref="_events"/>.</summary>
    TouchManager Setup(Action<TouchManagerSettings>? configure = null, int width = 540, int height = 960)
    {
        // The size is set before the handler is made, because the manager turns its touch zone
        // into pixels once, at its making.
        _host.Screen.SetSize(width, height);
        var settings = DataAsset.Create<TouchManagerSettings>("touch");
        // The caller's changes go in before the handler gets the settings, since values such as
        // the zone are read when the manager is made.
        configure?.Invoke(settings);
        new SceneObject("input").AddComponent<TouchInputHandler>(h => { h.Settings = settings; h.autoEnabledOnStart = true; });
        // The manager can be read only once a handler exists; without one this getter throws.
        var m = TouchInputHandler.TOUCH_MANAGER;
        m.OnTouchDown += f => _events.Add($"down {f.id}");
        m.OnTouchHeld += f => _events.Add($"held {f.id}");
        m.OnTouchUpNoDrag += f => _events.Add($"upNoDrag {f.id}");
        m.OnTouchUpAfterDrag += f => _events.Add($"upAfterDrag {f.id}");
        m.OnTap += f => _events.Add($"tap {f.id}");
        m.OnTouchUp += f => _events.Add($"up {f.id}");
        m.onSwipe += s => _events.Add($"swipe {s.direction}");
        m.OnMove += t => _events.Add($"move {t}");
        return m;
    }

    /// <summary>Finger down at <paramref name="from"/>, then moved in equal steps to <paramref name="to"/> over <paramref name="frames"/> frames, then lifted.</summary>
    void Stroke(int id, Vector2 from, Vector2 to, int frames)
    {
        // The touch down has a frame to itself and so has the lift. A stroke of 30 frames
        // therefore gives one down, 30 held frames (0.5 s) and one frame for the up events. Equal
        // start and end points make a finger that rests.
        Fingers.Touch(id, from);
        _host.RunFrames(1);
        for (int i = 1; i <= frames; i++)
        {
            // The cast keeps the division from being done in whole numbers, which would hold the
            // finger at the start until the last step. At the last step the fraction is 1, so the
            // stroke ends exactly at its target.
            Fingers.Touch(id, Vector2.Lerp(from, to, i / (float)frames));
            _host.RunFrames(1);
        }
        Fingers.Release(id);
        _host.RunFrames(1);
    }

    /// <summary>
    /// Fixes the order on lifting: the drag variant of up comes first, then the tap, then the
    /// general up. The frame of the lift adds no held event.
    /// </summary>
    [Fact]
    public void QuickTapRaisesItsEventsInOrder()
    {
        Setup();
        Fingers.Touch(0, new Vector2(100, 100));
        _host.RunFrames(4); // down, then three held frames: 0.05 s
        Fingers.Release(0);
        _host.RunFrames(1);
        Assert.Equal(new[] { "down 0", "held 0", "held 0", "held 0", "upNoDrag 0", "tap 0", "up 0" }, _events);
    }

    /// <summary>
    /// After 0.2 s the lift no longer counts as a tap, yet OnNextTap still runs for it. The quick
    /// tap that follows raises the ordinary tap event but leaves the count at 1, because the
    /// OnNextTap handler was used up by the first lift.
    /// </summary>
    [Fact]
    public void LongHoldIsNoTapButNextTapStillRunsOnce()
    {
        var m = Setup();
        int nextTaps = 0;
        m.OnNextTap += _ => nextTaps++;
        Fingers.Touch(0, new Vector2(100, 100));
        _host.RunFrames(13); // twelve held frames: 0.2 s
        Fingers.Release(0);
        _host.RunFrames(1);
        Assert.DoesNotContain("tap 0", _events);
        Assert.Equal(1, nextTaps);

        Fingers.Touch(0, new Vector2(100, 100));
        _host.RunFrames(2);
        Fingers.Release(0);
        _host.RunFrames(1);
        Assert.Equal(1, nextTaps);
        Assert.Contains("tap 0", _events);
    }

    /// <summary>
    /// Two strokes are made but the handler runs for the first alone, so a subscription to
    /// OnNextDown lasts for a single touch.
    /// </summary>
    [Fact]
    public void NextDownRunsOnceAtTheNextDown()
    {
        var m = Setup();
        var seen = new List<int>();
        m.OnNextDown += f => seen.Add(f.id);
        Stroke(0, new Vector2(10, 10), new Vector2(10, 10), 1);
        Stroke(0, new Vector2(10, 10), new Vector2(10, 10), 1);
        Assert.Equal(new[] { 0 }, seen);
    }

    /// <summary>
    /// A swipe needs both enough length and little enough time. The diagonal case covers 400 px on
    /// each axis, about 566 px along its line, so it passes although a straight 400 px stroke is
    /// too short. In rows that expect no swipe, the direction just names the event that must be
    /// absent.
    /// </summary>
    [Theory]
    [InlineData(270, 100, 270, 700, 30, true, Direction.UP)]     // 600 px up in 0.5 s
    [InlineData(270, 100, 270, 700, 72, false, Direction.UP)]    // the same in 1.2 s: timed out
    [InlineData(270, 100, 270, 500, 30, false, Direction.UP)]    // 400 px: too short
    [InlineData(800, 500, 100, 500, 30, true, Direction.LEFT)]   // 700 px to the left
    [InlineData(100, 100, 500, 500, 30, true, Direction.RIGHT)]  // exactly along 45 degrees
    [InlineData(500, 900, 500, 100, 30, true, Direction.DOWN)]
    public void SwipesAreReportedByLengthAndTime(float x0, float y0, float x1, float y1, int frames, bool reported, Direction direction)
    {
        var m = Setup(width: 1000, height: 1000);
        // Stays null if the one-time swipe handler is not called, so it must agree with the
        // ordinary event in each case.
        SwipeInfo? next = null;
        m.onNextSwipe += s => next = s;
        Stroke(0, new Vector2(x0, y0), new Vector2(x1, y1), frames);
        Assert.Equal(reported, _events.Contains($"swipe {direction}"));
        Assert.Equal(reported, next != null);
        // The manager's swipe record is checked only when a swipe was reported.
        if (!reported) return;
        Assert.Equal(direction, m.swipe.direction);
        // Angles run clockwise from straight up, so left is 270. Right is expected at 45 and not
        // 90 because the one case for it is the diagonal.
        float expectedAngle = direction switch { Direction.UP => 0, Direction.RIGHT => 45, Direction.DOWN => 180, _ => 270 };
        Assert.Equal(expectedAngle, m.swipe.angle, 3);
        Assert.Equal(Vector2.Distance(new(x0, y0), new(x1, y1)), m.swipe.length, 2);
    }

    /// <summary>
    /// Each quarter includes its lower bound and leaves the upper one to the next: 44.9 is still up
    /// and 45 is already right. Up is split around zero, from 315 to 360 and from 0 to 45. The
    /// midpoint is tested as well as the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, Direction.UP)]
    [InlineData(44.9f, 45f, Direction.UP)]
    [InlineData(45f, 135f, Direction.RIGHT)]
    [InlineData(135f, 225f, Direction.DOWN)]
    [InlineData(225f, 315f, Direction.LEFT)]
    [InlineData(315f, 360f, Direction.UP)]
    public void AngleQuartersMapToDirections(float from, float to, Direction expected)
    {
        Assert.Equal(expected, SwipeInfo.DirectionOf(from));
        Assert.Equal(expected, SwipeInfo.DirectionOf((from + to) / 2));
    }

    /// <summary>
    /// Ten pixels a frame at 60 frames a second is 600 px/s, above the threshold of 500. The finger
    /// stays that fast for ten frames, but the move type is reported once for the touch.
    /// </summary>
    [Fact]
    public void HorizontalMoveTypeIsReportedOncePerTouch()
    {
        var m = Setup(width: 1000, height: 1000);
        m.ActivateMoveTypes();
        Assert.Equal(new Vector2(500, 500), m.MoveTypeTresholds);
        Stroke(0, new Vector2(100, 500), new Vector2(200, 500), 10); // 10 px a frame: 600 px/s
        Assert.Single(_events, e => e.StartsWith("move"));
        Assert.Contains("move Right", _events);
        Assert.Equal(TouchMoveType.Right, m.LastMoveType);

        Stroke(0, new Vector2(500, 500), new Vector2(500, 400), 10); // downwards: 600 px/s
        Assert.Contains("move Down", _events);
        // The second touch adds one report of its own, which brings the total to two and shows
        // that the limit starts afresh with a new touch.
        Assert.Equal(2, _events.Count(e => e.StartsWith("move")));
    }

    /// <summary>
    /// The first stroke covers 5 px a frame, or 300 px/s, and stays under the threshold. The second
    /// covers 20 px a frame, or 1200 px/s, and would be reported if move types were still active.
    /// </summary>
    [Fact]
    public void SlowMovesReportNoMoveTypeAndDeactivateStopsThem()
    {
        var m = Setup(width: 1000, height: 1000);
        m.ActivateMoveTypes();
        Stroke(0, new Vector2(100, 500), new Vector2(150, 500), 10); // 300 px/s
        m.DeactivateMoveTypes();
        Stroke(0, new Vector2(100, 500), new Vector2(300, 500), 10);
        Assert.DoesNotContain(_events, e => e.StartsWith("move"));
    }

    [Theory]
    [InlineData(false, 270, 800, false)] // zone is the bottom half: a touch at the top is ignored
    [InlineData(false, 270, 100, true)]
    [InlineData(true, 270, 800, true)]   // inverse: the bottom half is ignored
    [InlineData(true, 270, 100, false)]
    public void TouchesOutsideTheZoneRaiseNothing(bool inverse, float x, float y, bool seen)
    {
        // The zone is given in fractions of the screen. On the default height of 960 px its top
        // edge is at 480, so y 800 lies outside and y 100 inside, and the inverse flag swaps the
        // two.
        Setup(s => { s.touchRectArea = new Rect(0, 0, 1, 0.5f); s.touchZoneInverse = inverse; });
        Stroke(0, new Vector2(x, y), new Vector2(x, y), 2);
        Assert.Equal(seen, _events.Count > 0);
        if (seen) Assert.Equal(new[] { "down 0", "held 0", "held 0", "upNoDrag 0", "tap 0", "up 0" }, _events);
    }

    /// <summary>
    /// Half of a 400 px wide screen gives a zone from x 200 to 400, and it stays so after the
    /// screen grows to 800. Were it worked out again, it would run from 400 to 800 and the answers
    /// for 300 and 500 would change places.
    /// </summary>
    [Fact]
    public void ZoneIsFixedInPixelsAtTheScreenSizeOfItsMaking()
    {
        var m = Setup(s => s.touchRectArea = new Rect(0.5f, 0, 0.5f, 1), width: 400, height: 800);
        Assert.Equal(new Rect(200, 0, 200, 800), m.InputRect);
        _host.Screen.SetSize(800, 800);
        Assert.True(m.IsTouchInRectZone(new Vector2(300, 10)));
        Assert.False(m.IsTouchInRectZone(new Vector2(500, 10)));
        // Switching the zone off takes effect at once on the existing manager, and then even a
        // point off the screen is accepted.
        m.settings.useRectZone = false;
        Assert.True(m.IsTouchInRectZone(new Vector2(-5, -5)));
    }

    /// <summary>
    /// The second finger is lifted first, so that both its touch and its release have a chance to
    /// leak events. The first finger is held during that frame too, which accounts for its second
    /// held event.
    /// </summary>
    [Fact]
    public void WithDefaultSettingsOnlyTheFirstOfTwoFingersIsProcessed()
    {
        Setup();
        Fingers.Touch(0, new Vector2(100, 100));
        Fingers.Touch(1, new Vector2(300, 300));
        _host.RunFrames(2);
        Fingers.Release(1);
        _host.RunFrames(1);
        Fingers.Release(0);
        _host.RunFrames(1);
        Assert.DoesNotContain(_events, e => e.EndsWith(" 1"));
        Assert.Equal(new[] { "down 0", "held 0", "held 0", "upNoDrag 0", "tap 0", "up 0" }, _events);
    }

    /// <summary>
    /// In the record, diff is measured from where the finger went down and delta from the frame
    /// before. With a single move of (30, 40) the two are equal. The resting finger keeps a diff of
    /// zero, so the records do not mix.
    /// </summary>
    [Fact]
    public void WithTwoTouchesAllowedEachFingerHasItsOwnRecord()
    {
        var m = Setup(s => s.MaxSimultaneousTouch = 2);
        var fingers = new Dictionary<int, FingerTouch>();
        m.OnTouchHeld += f => fingers[f.id] = f;
        Fingers.Touch(0, new Vector2(100, 100));
        Fingers.Touch(1, new Vector2(300, 300));
        _host.RunFrames(1);
        Fingers.Touch(1, new Vector2(330, 340));
        _host.RunFrames(1);
        Assert.Equal(new Vector2(100, 100), fingers[0].current);
        Assert.Equal(Vector2.Zero, fingers[0].diff);
        Assert.Equal(new Vector2(30, 40), fingers[1].diff);
        Assert.Equal(new Vector2(30, 40), fingers[1].delta);
        // The manager's slots are indexed by finger id, and the slot holds the same object that
        // the events pass on.
        Assert.Same(fingers[1], m.currentFinger[1]);
    }

    /// <summary>
    /// Ten per cent of the 1000 px width is 100 px. The 50 px stroke ends as an up without drag and
    /// the 150 px one as an up after drag, and a lift raises one of the two, not both.
    /// </summary>
    [Fact]
    public void DragRestrictionSplitsTouchUp()
    {
        Setup(s => s.useDragRestriction = true, width: 1000, height: 1000);
        Stroke(0, new Vector2(100, 100), new Vector2(150, 100), 3); // 50 px: within 10 % of the width
        Stroke(0, new Vector2(100, 100), new Vector2(100, 250), 3); // 150 px up: beyond
        Assert.Equal(1, _events.Count(e => e == "upNoDrag 0"));
        Assert.Equal(1, _events.Count(e => e == "upAfterDrag 0"));
    }

    /// <summary>
    /// A cancelled finger keeps its record and gets no up event. When the id is used again, the new
    /// stroke runs to its normal end, and that lift empties the slot.
    /// </summary>
    [Fact]
    public void CancelledFingerGetsNoUpAndStaysUntilItsIdBeginsAgain()
    {
        var m = Setup();
        Fingers.Touch(0, new Vector2(100, 100));
        _host.RunFrames(2);
        Fingers.Cancel(0);
        _host.RunFrames(1);
        Assert.DoesNotContain("up 0", _events);
        Assert.NotNull(m.currentFinger[0]);
        Stroke(0, new Vector2(50, 50), new Vector2(50, 50), 1);
        Assert.Equal("up 0", _events[^1]);
        Assert.Null(m.currentFinger[0]);
    }

    /// <summary>
    /// With these settings a pair of fingers is handled as one gesture. A pinch reports the change
    /// in distance, here from 200 to 250 px, and a turn reports the change in direction, so each
    /// move is chosen to alter just one of them.
    /// </summary>
    [Fact]
    public void TwoFingerPinchAndTurnAreRaisedWhenNotProcessingOneByOne()
    {
        var m = Setup(s => { s.useTwoFingerTouch = true; s.overrideDoubleTouchMode = false; s.MaxSimultaneousTouch = 2; });
        var pinches = new List<float>();
        var turns = new List<float>();
        m.OnPinchHeld += pinches.Add;
        m.OnTurnHeld += turns.Add;
        Fingers.Touch(0, new Vector2(100, 100));
        Fingers.Touch(1, new Vector2(300, 100));
        _host.RunFrames(1);
        Assert.Equal(TouchState.DOUBLE, m.CurrentTouchState);
        Fingers.Touch(1, new Vector2(350, 100)); // spread by 50 px along the line: no turn
        _host.RunFrames(1);
        Assert.Equal(new[] { 50f }, pinches);
        Assert.Empty(turns);
        Fingers.Touch(1, new Vector2(100, 350)); // swing the second finger a quarter turn round the first, same distance
        _host.RunFrames(1);
        Assert.Single(pinches);
        // The first finger stays at (100, 100) and the second goes from its right to straight
        // above it, 250 px away both times. The reported value is 90 times the quarter turn in
        // radians, about 141.37.
        Assert.Equal(90f * 1.5707964f, Assert.Single(turns), 3);
        // In this mode the single-finger down event is not raised for either finger.
        Assert.DoesNotContain(_events, e => e.StartsWith("down"));

        Fingers.Release(1);
        _host.RunFrames(1); // the ended touch is still listed this frame
        Assert.Equal(TouchState.DOUBLE, m.CurrentTouchState);
        _host.RunFrames(1);
        Assert.Equal(TouchState.NONE, m.CurrentTouchState);
    }

    /// <summary>
    /// Ten frames are about 0.17 s, short of the 0.5 s delay, so the finger goes unnoticed. It is
    /// lifted before input becomes active, which keeps it out of the later part of the test.
    /// </summary>
    [Fact]
    public void InactiveHandlerReadsNothingAndDelayedActivationUsesGameTime()
    {
        Setup();
        var handler = TouchInputHandler.INSTANCE!;
        handler.SetActive(false);
        handler.SetActiveWithDelay(true, 0.5f);
        Fingers.Touch(0, new Vector2(10, 10));
        _host.RunFrames(10);
        Assert.Empty(_events);
        Fingers.Release(0);
        _host.RunSeconds(0.5f);
        Assert.True(handler.IsInputActive);
        // A later direct call to SetActive wins over a delayed one. Without the cancellation,
        // input would switch off 0.1 s later and the last check would fail.
        handler.SetActiveWithDelay(false, 0.1f);
        handler.SetActive(true); // cancels the pending one
        _host.RunSeconds(0.5f);
        Assert.True(handler.IsInputActive);
    }

    /// <summary>
    /// The newest handler becomes the instance at once and the older one's object goes within a
    /// frame. The manager stays the same object, so existing subscribers are not lost. The second
    /// handler was not told to start enabled, so its input is off.
    /// </summary>
    [Fact]
    public void NewHandlerRemovesTheOlderOneButKeepsTheSharedManager()
    {
        var m = Setup();
        var first = TouchInputHandler.INSTANCE!;
        var second = new SceneObject("input 2").AddComponent<TouchInputHandler>();
        Assert.Same(second, TouchInputHandler.INSTANCE);
        _host.RunFrames(1);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Same(m, TouchInputHandler.TOUCH_MANAGER);
        Assert.False(second.IsInputActive);
    }

    /// <summary>
    /// The same call is made with the switch off and then on: the first must leave the cursor free,
    /// the second must lock it, and menu mode must free it again.
    /// </summary>
    [Fact]
    public void CursorModeLocksOnlyWhenSwitchedOn()
    {
        TouchInputHandler.USE_CURSOR_MODE = false;
        TouchInputHandler.SetCursorMode(CursorMode.NAV3D);
        Assert.False(Input.CursorLocked);
        TouchInputHandler.USE_CURSOR_MODE = true;
        try
        {
            TouchInputHandler.SetCursorMode(CursorMode.NAV3D);
            Assert.True(Input.CursorLocked);
            TouchInputHandler.SetCursorMode(CursorMode.MENU);
            Assert.False(Input.CursorLocked);
        }
        finally { TouchInputHandler.USE_CURSOR_MODE = false; }
    }

    /// <summary>
    /// Setup is not called here, so no handler exists. The exception must name the missing class,
    /// so that the reader knows what to add to the scene.
    /// </summary>
    [Fact]
    public void ManagerWithoutAHandlerIsAClearError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => TouchInputHandler.TOUCH_MANAGER);
        Assert.Contains("TouchInputHandler", e.Message);
    }

    /// <summary>
    /// Notes the name of each callback in the order of the calls, so a test can compare both the
    /// set and the order.
    /// </summary>
    sealed class Recorder : BaseTouchInput
    {
        public readonly List<string> Calls = new();
        public override void OnDown(FingerTouch finger) => Calls.Add("down");
        public override void OnHeld(FingerTouch finger) => Calls.Add("held");
        public override void OnUp(FingerTouch finger) => Calls.Add("up");
        public override void OnTap(FingerTouch finger) => Calls.Add("tap");
        public override void OnSwipe(SwipeInfo swipe) => Calls.Add("swipe");
    }

    [Fact]
    public void BaseTouchInputHearsWhileEnabledOnly()
    {
        Setup();
        var r = new SceneObject("recorder").AddComponent<Recorder>();
        Stroke(0, new Vector2(270, 100), new Vector2(270, 700), 10);
        // The stroke is 600 px in ten frames, so it ends as a swipe and not as a tap, and the
        // swipe comes after the up.
        Assert.Equal(new[] { "down" }.Concat(Enumerable.Repeat("held", 10)).Concat(new[] { "up", "swipe" }), r.Calls);
        // The list is cleared before the component is disabled, so whatever it holds at the end
        // was heard while disabled.
        r.Calls.Clear();
        r.Enabled = false;
        Stroke(0, new Vector2(10, 10), new Vector2(10, 10), 1);
        Assert.Empty(r.Calls);
    }

    /// <summary>
    /// First loads a small file that sets two values and checks that one left out keeps its
    /// default. Then it compares the game's own settings file with a newly created asset, so a
    /// changed default in code must be written to that file too.
    /// </summary>
    [Fact]
    public void SettingsLoadFromJsonWithTheirZoneAndTheShippedAssetHoldsTheDefaults()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quarryguard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "BottomHalf.json"),
            """{ "$type": "TouchManagerSettings", "touchRectArea": { "X": 0, "Y": 0, "Width": 1, "Height": 0.5 }, "MaxSimultaneousTouch": 2 }""");
        // The host's assets folder can be changed while it runs, and the next load looks there.
        // The asset is found by its file name without the extension.
        _host.AssetsRoot = folder;
        var s = Assets.Load<TouchManagerSettings>("BottomHalf");
        Assert.Equal(new Rect(0, 0, 1, 0.5f), s.touchRectArea);
        Assert.Equal(2, s.MaxSimultaneousTouch);
        Assert.Equal(500f, s.swipeMinLength); // left out: the default

        // the game's shipped asset is the defaults written out
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "game", "assets", "TouchManagerSettings.json"))) dir = dir.Parent;
        // The search climbs from the test's output folder until a parent contains the game's
        // settings file. Null means that it passed the root without finding one.
        Assert.NotNull(dir);
        _host.AssetsRoot = Path.Combine(dir!.FullName, "game", "assets");
        var shipped = Assets.Load<TouchManagerSettings>("TouchManagerSettings");
        // Both sides are compared as JSON text, so a difference in any written value fails the
        // test without the values having to be listed here.
        Assert.Equal(Assets.ToJson(DataAsset.Create<TouchManagerSettings>("TouchManagerSettings")), Assets.ToJson(shipped));
    }
}
