/*
 * Checks how fingers and the mouse reach the interface: which graphic is hit, who gets the click,
 * which fingers a canvas claims, and how scrolling competes with tapping. Most tests build
 * canvases, run a frame, then feed synthetic touches and run one frame per step, because the event
 * system handles input as frames run. Others ask the interface system for a raycast directly,
 * without any finger. Clicks are observed through a ClickCounter bound to each button. Positions
 * are screen pixels, since all canvases here have one pixel per unit.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Host.Tests;

/// <summary>
/// Holds the finger and mouse tests. A press, its moves and its release must reach the host in
/// separate frames, and several assertions depend on exactly which frame has just run.
/// </summary>
public class InterfacePointerTests : InterfaceFixture
{
    (Button button, ClickCounter counter) NewButton(SceneObject parent, string name, float x, float y, float w = 100, float h = 60)
    {
        var b = InterfaceBuilder.NewButton(parent, name, name, Color.White);
        Place(b.SceneObject, x, y, w, h);
        var counter = b.SceneObject.AddComponent<ClickCounter>();
        // Binds by method name on a component, so Clicked must stay a public method of
        // ClickCounter.
        b.onClick.Bind(counter, nameof(ClickCounter.Clicked));
        return (b, counter);
    }

    [Fact]
    public void AFingerThatGoesDownOnAClaimingCanvasIsClaimedUntilItLiftsWhereverItMoves()
    {
        var game = NewPixelCanvas();
        // Lies under everything the fingers touch below, so that a finger leaving the overlay
        // lands on a real control of another canvas and could be taken over by it.
        NewButton(game.SceneObject, "Game", 0, 0, 540, 960);
        var overlay = NewPixelCanvas(5);
        overlay.claimsPointers = true;
        var inner = InterfaceBuilder.NewObject("Inner", overlay.SceneObject);
        inner.Rect().StretchToParent();
        inner.AddComponent<Canvas>(); // a nested canvas of the overlay claims with it
        var (_, clicks) = NewButton(inner, "Overlay", 100, 100, 200, 100);
        Host.RunFrames(1);

        // Inside the overlay's button, which spans 100 to 300 across and 100 to 200 up.
        Press(3, new Vector2(150, 150));
        Assert.True(EventSystem.IsPointerClaimed(3));
        // Pressing with a finger that is already down moves it.
        Press(3, new Vector2(400, 600)); // dragged off the overlay: still its own
        Assert.True(EventSystem.IsPointerClaimed(3));
        Assert.Equal(1, EventSystem.ClaimedPointerCount);
        Press(4, new Vector2(400, 600)); // a finger that goes down on the game's canvas is not claimed
        Assert.False(EventSystem.IsPointerClaimed(4));
        Lift(3);
        Assert.True(EventSystem.IsPointerClaimed(3)); // lifted this frame: still answered for
        // Also runs the frame after finger 3 was lifted, and that is when its claim ends. Finger 4
        // never had one, so the count falls to 0.
        Lift(4);
        Assert.False(EventSystem.IsPointerClaimed(3));
        Assert.Equal(0, EventSystem.ClaimedPointerCount);
        Assert.Equal(0, clicks.clicks); // released off the button
    }

    [Fact]
    public void TheTopMostOfTwoOverlappingButtonsGetsTheClickAndADisabledOneNone()
    {
        var canvas = NewPixelCanvas();
        // The lower button spans 100–300 by 100–200, the upper one 150–350 by 120–220. They share
        // 150–300 by 120–200, which contains (200, 150) but not (120, 110).
        var (below, belowClicks) = NewButton(canvas.SceneObject, "Below", 100, 100, 200, 100);
        var (above, aboveClicks) = NewButton(canvas.SceneObject, "Above", 150, 120, 200, 100);
        Host.RunFrames(1);

        Tap(new Vector2(200, 150)); // inside both: the later sibling is drawn on top
        Assert.Equal(1, aboveClicks.clicks);
        Assert.Equal(0, belowClicks.clicks);

        Tap(new Vector2(120, 110)); // only inside the lower one
        Assert.Equal(1, belowClicks.clicks);

        above.interactable = false; // still catches the press, does nothing with it
        Tap(new Vector2(200, 150));
        // Neither count moves: the disabled button ignores the tap and also keeps it from the one
        // beneath.
        Assert.Equal(1, aboveClicks.clicks);
        Assert.Equal(1, belowClicks.clicks);
        Assert.Equal(SelectionState.Disabled, above.CurrentState);

        // a press that is released outside the button is no click
        Press(0, new Vector2(120, 110));
        Input.Synthetic.Touch(0, new Vector2(450, 450));
        Host.RunFrames(1);
        Lift(0);
        Assert.Equal(1, belowClicks.clicks);
    }

    [Fact]
    public void AHigherSortingOrderWinsOverHierarchyAndAnOpacityGroupCanLetThePointerThrough()
    {
        // Created first, so only the sorting order of 5 against 1 can put it on top.
        var top = NewPixelCanvas(sortingOrder: 5);
        var (upper, upperClicks) = NewButton(top.SceneObject, "Upper", 0, 0, 200, 200);
        var bottom = NewPixelCanvas(sortingOrder: 1);
        var (lower, lowerClicks) = NewButton(bottom.SceneObject, "Lower", 0, 0, 200, 200);
        Host.RunFrames(1);
        Tap(new Vector2(50, 50));
        Assert.Equal((1, 0), (upperClicks.clicks, lowerClicks.clicks));

        // Takes the whole upper canvas out of hit testing, so the same tap now reaches the lower
        // button.
        top.SceneObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        Tap(new Vector2(50, 50));
        Assert.Equal((1, 1), (upperClicks.clicks, lowerClicks.clicks));

        // opacity groups that turn interaction off disable the controls below them
        bottom.SceneObject.AddComponent<CanvasGroup>(g => g.interactable = false);
        // The button's own flag was not touched; the answer comes from the group on an object
        // above it.
        Assert.False(lower.IsInteractable());
        Tap(new Vector2(50, 50));
        Assert.Equal(1, lowerClicks.clicks);
        _ = upper;
    }

    [Fact]
    public void PointerOverInterfaceIsTrueOverAButtonAndFalseOverEmptySpaceWhileTheTouchListStaysRaw()
    {
        var canvas = NewPixelCanvas();
        NewButton(canvas.SceneObject, "Button", 100, 100, 200, 100);
        var decoration = InterfaceBuilder.NewPanel(canvas.SceneObject, "Decoration", Color.Red);
        Place(decoration.SceneObject, 300, 300, 100, 100);
        // Without this the panel would count as interface under the second finger further down.
        decoration.raycastTarget = false;
        Host.RunFrames(1);

        Press(0, new Vector2(150, 150));
        Assert.True(EventSystem.IsPointerOverInterface(0));
        Assert.Equal(1, Input.TouchCount); // the game still sees the finger
        // Must be read in the frame of the press, since a touch is in the Began phase for that one
        // frame only.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        Press(1, new Vector2(450, 50));
        Assert.False(EventSystem.IsPointerOverInterface(1));
        // Each finger is answered for separately: the second one over empty space does not change
        // the first.
        Assert.True(EventSystem.IsPointerOverInterface(0));
        Assert.Equal(2, Input.TouchCount);

        Input.Synthetic.Touch(1, new Vector2(350, 350)); // over a picture that does not catch the pointer
        Host.RunFrames(1);
        Assert.False(EventSystem.IsPointerOverInterface(1));

        Input.Synthetic.Release(0);
        Host.RunFrames(1);
        // the frame the finger is lifted still answers for where it was
        Assert.True(EventSystem.IsPointerOverInterface(0));
        Assert.Contains(Input.Touches.ToArray(), t => t.FingerId == 0 && t.Phase == TouchPhase.Ended);
        Lift(1);
        // A finger that was never down gets false, not an error.
        Assert.False(EventSystem.IsPointerOverInterface(5));
    }

    [Fact]
    public void RoundedCornersAndMasksLimitWhereThePointerHits()
    {
        var canvas = NewPixelCanvas();
        var round = InterfaceBuilder.NewPanel(canvas.SceneObject, "Round", Color.White, cornerRadius: 50);
        Place(round.SceneObject, 0, 0, 100, 100);
        // No frame is run in this test, so the raycast has to work from the rectangles as they
        // stand at the call.
        Assert.True(Ui.Raycast(new Vector2(50, 50)).IsValid);
        // With a radius of 50 on a 100 × 100 panel the corner arc is centred at (50, 50). The
        // point (3, 3) is about 66 away from it, inside the rectangle but outside the curve.
        Assert.False(Ui.Raycast(new Vector2(3, 3)).IsValid); // outside the rounded corner

        var view = InterfaceBuilder.NewObject("View", canvas.SceneObject);
        Place(view, 200, 200, 100, 100);
        view.AddComponent<RectMask2D>();
        var big = InterfaceBuilder.NewPanel(view, "Big", Color.White);
        // Relative to the view this reaches from 150 to 450 on screen, while the view shows only
        // 200 to 300. The point (180, 250) is therefore on the panel but outside the mask.
        Place(big.SceneObject, -50, -50, 300, 300);
        Assert.Equal(big, Ui.Raycast(new Vector2(250, 250)).graphic);
        Assert.False(Ui.Raycast(new Vector2(180, 250)).IsValid); // the content is clipped there
    }

    [Fact]
    public void ButtonTintsFollowHoverPressAndDisable()
    {
        var canvas = NewPixelCanvas();
        var (button, _) = NewButton(canvas.SceneObject, "Button", 0, 0, 100, 100);
        var image = (Image)button.targetGraphic!;
        Host.RunFrames(1);
        Assert.Equal(Color.White, image.TintColor);
        Press(0, new Vector2(50, 50));
        Host.RunFrames(10); // fades take a tenth of a second
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // The tint ends exactly on the target colour once the fade is over, so an exact comparison
        // works after enough frames.
        Assert.Equal(button.colors.pressedColor, image.TintColor);
        Lift(0);
        button.interactable = false;
        Host.RunFrames(10);
        Assert.Equal(button.colors.disabledColor, image.TintColor);
        // The image is opaque white and no group is involved, so the 0.5 comes from the alpha of
        // the disabled tint.
        Near(0.5f, image.EffectiveAlpha);
    }

    [Fact]
    public void DraggingInsideAScrollViewScrollsItAndTakesTheClickAwayFromTheButtonUnderTheFinger()
    {
        var canvas = NewPixelCanvas();
        Host.Screen.SetSize(400, 800);
        var scroll = InterfaceBuilder.NewScrollView(canvas.SceneObject, "Scroll", spacing: 0);
        // Stops the content from gliding on after the finger lifts, which would make the expected
        // offsets depend on the number of frames.
        scroll.inertia = false;
        Place(scroll.SceneObject, 0, 0, 400, 300);
        var counters = new List<ClickCounter>();
        for (int i = 0; i < 10; i++)
        {
            var b = InterfaceBuilder.NewButton(scroll.content!.SceneObject, "Row " + i, "Row " + i, Color.White);
            b.SceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 100);
            var c = b.SceneObject.AddComponent<ClickCounter>();
            b.onClick.Bind(c, nameof(ClickCounter.Clicked));
            counters.Add(c);
        }
        // Lets the layout settle before anything is measured: ten rows of 100 without spacing make
        // a content height of 1000.
        Host.RunFrames(2);
        Near(1000, scroll.content!.rect.Height);
        Near(0, scroll.content.anchoredPosition.Y);

        Press(0, new Vector2(200, 150));
        // Moves in steps of 30 from 150 to 300, one frame each. The first step crosses the drag
        // threshold and the drag counts from there, at 180, so the content moves 300 - 180 = 120
        // and not 150.
        for (int k = 1; k <= 5; k++) { Input.Synthetic.Touch(0, new Vector2(200, 150 + 30 * k)); Host.RunFrames(1); }
        Lift(0);
        // the content follows the finger from where the drag began (after the drag threshold)
        Near(120, scroll.content.anchoredPosition.Y, 0.5f);
        // Every press began on a row, so a count above 0 would mean that the drag had failed to
        // cancel the click.
        Assert.All(counters, c => Assert.Equal(0, c.clicks));

        // dragging far past the end stays clamped: the last row's bottom meets the view's bottom
        Press(0, new Vector2(200, 100));
        for (int k = 1; k <= 10; k++) { Input.Synthetic.Touch(0, new Vector2(200, 100 + 200 * k)); Host.RunFrames(1); }
        Lift(0);
        Host.RunFrames(30);
        // The furthest offset is the content height less the view height, 1000 - 300.
        Near(700, scroll.content.anchoredPosition.Y, 0.5f);

        // the wheel scrolls back up, a notch at a time
        Input.Synthetic.MoveMouse(new Vector2(200, 150));
        Input.Synthetic.ScrollMouse(new Vector2(0, 2));
        Host.RunFrames(1);
        Near(700 - 2 * scroll.scrollSensitivity, scroll.content.anchoredPosition.Y, 0.5f);

        // a plain tap still clicks the row under it
        Host.RunFrames(30);
        Tap(new Vector2(200, 250));
        // The earlier drags left all counters at 0, so a sum of 1 means exactly one row was
        // clicked, whichever has scrolled to that place.
        Assert.Equal(1, counters.Sum(c => c.clicks));
    }
}

/// <summary>
/// Covers rotation and nested canvas order with direct raycasts, so no touch input is involved.
/// </summary>
public class InterfaceLayerTests : InterfaceFixture
{
    [Fact]
    public void ARotatedRectangleIsHitWhereItIsDrawn()
    {
        var canvas = NewPixelCanvas();
        var bar = InterfaceBuilder.NewPanel(canvas.SceneObject, "Bar", Color.White);
        // The pivot is in the middle, so the bar turns about (200, 200). Lying flat it spans
        // 100–300 by 190–210; standing it spans 190–210 by 100–300.
        bar.Rect().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(200, 20));
        bar.Rect().LocalEulerAngles = new Vector3(0, 0, 90); // now a standing bar
        Assert.True(Ui.Raycast(new Vector2(200, 290)).IsValid);
        // This point was inside the bar before the turn. A hit test that ignored rotation would
        // accept it and reject the point above.
        Assert.False(Ui.Raycast(new Vector2(290, 200)).IsValid);
        Near(new Rect(190, 100, 20, 200), bar.Rect().GetScreenRect(), 0.01f);
    }

    [Fact]
    public void ANestedCanvasThatOverridesTheOrderIsItsOwnLayerAboveTheOthers()
    {
        var screens = NewPixelCanvas(sortingOrder: 10);
        var behind = InterfaceBuilder.NewPanel(screens.SceneObject, "Screen", Color.White);
        Place(behind.SceneObject, 0, 0, 300, 300);
        var manager = InterfaceBuilder.NewObject("Manager", screens.SceneObject);
        manager.Rect().StretchToParent();
        var blockerObject = InterfaceBuilder.NewObject("Blocker", manager);
        blockerObject.Rect().StretchToParent();
        // With the override on, this canvas is sorted by its own number among all layers instead
        // of being drawn with its parent at 10.
        blockerObject.AddComponent<Canvas>(c => { c.overrideSorting = true; c.sortingOrder = 999999; });
        blockerObject.AddComponent<GraphicRaycaster>();
        // Fully transparent, yet still a raycast target: it blocks the pointer without showing
        // anything.
        var blocker = blockerObject.AddComponent<Image>(i => i.color = Color.Clear);
        // a later screen canvas drawn over the first one, but still under the blocker
        var popup = NewPixelCanvas(sortingOrder: 50);
        var popupPanel = InterfaceBuilder.NewPanel(popup.SceneObject, "Popup", Color.Red);
        Place(popupPanel.SceneObject, 0, 0, 100, 100);
        Host.RunFrames(1);

        Assert.Equal(blocker, Ui.Raycast(new Vector2(50, 50)).graphic);
        var layers = Ui.Layers;
        // Layers run from bottom to top, 10, 50, 999999, and the raycast prefers the last.
        Assert.Equal(new[] { screens, popup, blockerObject.GetComponent<Canvas>() }, layers.ToArray());
        // Takes effect on the next raycast without a frame in between. The popup covers only 0 to
        // 100, so (50, 50) finds it while (200, 200) falls through to the first screen.
        blockerObject.SetActive(false);
        Assert.Equal(popupPanel, Ui.Raycast(new Vector2(50, 50)).graphic);
        Assert.Equal(behind, Ui.Raycast(new Vector2(200, 200)).graphic);
    }
}
