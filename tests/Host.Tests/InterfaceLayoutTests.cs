/*
 * Checks where rectangles end up on the screen, from anchors, offsets and pivots up to layout
 * groups, size fitters and world-space canvases. Most tests build a small tree, run a frame or
 * force a rebuild, and compare GetScreenRect with a sum worked out by hand. Screen y grows upwards
 * and a rectangle's X and Y are its lower-left corner, so lists that stack downwards have falling
 * y values. NewCanvas scales with the window, which brings a factor s into the expectations; on a
 * pixel canvas one unit is one pixel.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Host.Tests;

public class InterfaceLayoutTests : InterfaceFixture
{
    /// <summary>
    /// Mixes the two ratios on a logarithmic scale, the same as (w / 946)^0.25 × (h / 2048)^0.75.
    /// For 540 × 960 this is about 0.49. Width and height must be above zero.
    /// </summary>
    static float ExpectedScale(float w, float h) =>
        MathF.Pow(2f, 0.25f * MathF.Log2(w / 946f) + 0.75f * MathF.Log2(h / 2048f));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 900)]
    public void PointAndStretchedAnchorsGiveScreenRectanglesOnAScaledCanvas(int w, int h)
    {
        var canvas = NewCanvas();
        Host.Screen.SetSize(w, h);
        float s = ExpectedScale(w, h);
        Near(s, canvas.scaleFactor, 1e-4f);
        // In its own units the canvas is as wide as the window divided by the scale.
        Near(w / s, canvas.RectTransform.rect.Width, 0.01f);

        // top-right corner badge: pivot at its own top-right, 20 and 30 units in from the corner
        var badge = InterfaceBuilder.NewObject("Badge", canvas.SceneObject).Rect();
        badge.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -30), new Vector2(200, 100));
        // The pivot lies at (w - 20s, h - 30s) and is the top-right corner, so the lower-left
        // corner is a further 200s left and 100s down: 220 and 130 in all.
        Near(new Rect(w - 220 * s, h - 130 * s, 200 * s, 100 * s), badge.GetScreenRect());

        // lower half, inset by its offsets
        var band = InterfaceBuilder.NewObject("Band", canvas.SceneObject).Rect();
        band.anchorMin = Vector2.Zero;
        band.anchorMax = new Vector2(1f, 0.5f);
        // An off-centre pivot shows that offsets set the edges whatever the pivot is.
        band.pivot = new Vector2(0.25f, 0.75f);
        band.offsetMin = new Vector2(10, 20);
        band.offsetMax = new Vector2(-30, -40);
        // The anchors span the full width and half the height; the insets take 10 + 30 = 40 units
        // off the width and 20 + 40 = 60 off the height.
        Near(new Rect(10 * s, 20 * s, w - 40 * s, h / 2f - 60 * s), band.GetScreenRect());
        Assert.Equal(new Vector2(10, 20), band.offsetMin);
        Assert.Equal(new Vector2(-30, -40), band.offsetMax);

        // a child placed by its centre anchor inside the band, its pivot at its lower-left
        var dot = InterfaceBuilder.NewObject("Dot", band.SceneObject).Rect();
        dot.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5, 5), new Vector2(10, 10));
        var b = band.GetScreenRect();
        // With the pivot at its lower-left corner, the dot starts 5 units right of and above the
        // band's centre.
        Near(new Rect(b.Center.X + 5 * s, b.Center.Y + 5 * s, 10 * s, 10 * s), dot.GetScreenRect());
        // on an overlay canvas the world position is the pivot's screen point
        var p = dot.Position;
        Near(b.Center.X + 5 * s, p.X, 0.01f);
        Near(b.Center.Y + 5 * s, p.Y, 0.01f);
    }

    [Fact]
    public void ResizingTheWindowRefitsStretchedRectanglesAndTellsOnlyThose()
    {
        var canvas = NewCanvas();
        var band = InterfaceBuilder.NewObject("Band", canvas.SceneObject);
        band.Rect().StretchToParent();
        var bandCounter = band.AddComponent<DimensionCounter>();
        var badge = InterfaceBuilder.NewObject("Badge", canvas.SceneObject);
        // Gives the badge a fixed size, so a new canvas size moves it but does not change its
        // dimensions.
        badge.Rect().sizeDelta = new Vector2(50, 50);
        var badgeCounter = badge.AddComponent<DimensionCounter>();
        Host.RunFrames(1);
        // Taken after the first frame, because building the rectangles may already have sent
        // notifications.
        int bandBefore = bandCounter.changes, badgeBefore = badgeCounter.changes;

        Host.Screen.SetSize(800, 1000);
        Host.RunFrames(1);
        Assert.Equal(bandBefore + 1, bandCounter.changes);
        Assert.Equal(badgeBefore, badgeCounter.changes);
        Near(new Rect(0, 0, 800, 1000), band.Rect().GetScreenRect(), 0.05f);

        Host.RunFrames(3); // nothing changed: no more notifications
        Assert.Equal(bandBefore + 1, bandCounter.changes);
    }

    [Fact]
    public void SettingThePositionOnAnOverlayPlacesThePivotAtThatScreenPointAndTheAnchorsKeepIt()
    {
        var canvas = NewCanvas();
        Host.RunFrames(1);
        var coin = InterfaceBuilder.NewObject("Coin", canvas.SceneObject).Rect();
        coin.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        // Position is in screen pixels here, while anchoredPosition below is in canvas units from
        // the anchor.
        coin.Position = new Vector3(100, 700, 0);
        Near(100, coin.Position.X, 0.01f);
        Near(700, coin.Position.Y, 0.01f);
        float s = canvas.scaleFactor;
        var ap = coin.anchoredPosition;
        // (270, 480) is the centre of the 540 × 960 window, so the coin lies 170 pixels left of it
        // and 220 above, divided by the scale to get units.
        Near((100 - 270) / s, ap.X, 0.01f);
        Near((700 - 480) / s, ap.Y, 0.01f);
        // The coin is 40 units wide with a central pivot, so its left edge is 20 units to the
        // left.
        Near(100 - 20 * s, coin.GetScreenRect().X, 0.01f);

        // a bigger window: the coin keeps its anchored position from the centre
        Host.Screen.SetSize(1080, 1920);
        Host.RunFrames(1);
        Assert.Equal(ap, coin.anchoredPosition);
        float s2 = canvas.scaleFactor;
        // Both sides doubled, so s2 is twice s and the 170 pixels become 340: the coin moves to x
        // = 540 - 340 = 200.
        Near(540 + ap.X * s2, coin.Position.X, 0.01f);
    }

    [Fact]
    public void CopiesOfATemplateKeepTheirRectangleSettingsUnderANewParent()
    {
        var canvas = NewPixelCanvas();
        Host.Screen.SetSize(400, 300);
        var holder = InterfaceBuilder.NewObject("Holder", canvas.SceneObject).Rect();
        // Puts the holder's top-right corner at (50 + 200, 40 + 100) = (250, 140), the point the
        // copy is anchored to.
        holder.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 40), new Vector2(200, 100));

        var template = SceneObject.CreateTemplate("Popup", new RectTransform());
        var trt = template.Rect();
        // The template has no parent yet, so these are only settings; they give a place on the
        // screen once the copy has one.
        trt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(-10, -60), new Vector2(30, 20));
        template.AddComponent<Image>();

        var copy = SceneObject.Instantiate(template, holder);
        var rt = copy.Rect();
        Assert.Equal(new Vector2(1, 1), rt.anchorMin);
        Assert.Equal(new Vector2(1, 0), rt.pivot);
        Assert.Equal(new Vector2(-10, -60), rt.anchoredPosition);
        Assert.Equal(new Vector2(30, 20), rt.sizeDelta);
        // pivot at (250 - 10, 140 - 60): the rectangle spans 30 to the left of it and 20 up
        Near(new Rect(210, 80, 30, 20), rt.GetScreenRect());
    }

    [Fact]
    public void AVerticalLayoutGroupStacksThreeChildrenWithItsSpacingAndPadding()
    {
        var canvas = NewPixelCanvas();
        Host.Screen.SetSize(500, 500);
        var list = InterfaceBuilder.NewObject("List", canvas.SceneObject);
        Place(list, 100, 50, 300, 400);
        var group = list.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 10;
            // Left 5, right 15, top 20, bottom 0: children start at x = 105 and are 300 - 5 - 15 =
            // 280 wide.
            g.padding = new RectOffset(5, 15, 20, 0);
            g.childControlWidth = true;
            g.childControlHeight = true;
            // Keeps the children at their preferred heights; otherwise the 400 - 220 = 180 units
            // to spare would be shared out among them.
            g.childForceExpandHeight = false;
        });
        float[] heights = { 50, 60, 70 };
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var o = InterfaceBuilder.NewObject("Item " + i, list);
            // The lambda captures the loop variable, so it relies on AddComponent running it
            // before i moves on.
            o.AddComponent<LayoutElement>(e => e.preferredHeight = heights[i]);
            items[i] = o.Rect();
        }
        // Lays the list out at once, so the positions can be read before any frame has run.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list.Rect());

        // the list's top edge is at 450; children go down from 450 - 20 (padding), 10 apart
        Near(new Rect(105, 450 - 20 - 50, 280, 50), items[0].GetScreenRect());
        // The lower edges are 380, 310 and 230: each is the one above minus the spacing and the
        // item's own height.
        Near(new Rect(105, 450 - 20 - 50 - 10 - 60, 280, 60), items[1].GetScreenRect());
        Near(new Rect(105, 450 - 20 - 50 - 10 - 60 - 10 - 70, 280, 70), items[2].GetScreenRect());
        Near(20 + 50 + 10 + 60 + 10 + 70, group.preferredHeight);

        // the frame's own rebuild follows a change without being asked
        items[1].SceneObject.GetComponent<LayoutElement>()!.preferredHeight = 100;
        Host.RunFrames(1);
        // The second item is 40 taller, so the third sinks from 230 to 190.
        Near(450 - 20 - 50 - 10 - 100 - 10 - 70, items[2].GetScreenRect().Y);
        items[0].SceneObject.SetActive(false);
        Host.RunFrames(1);
        // An inactive child gives up its height and its spacing too, so the second item starts
        // right under the padding, with its lower edge at 330.
        Near(450 - 20 - 100, items[1].GetScreenRect().Y);
    }

    [Fact]
    public void HorizontalAndGridGroupsPlaceChildrenInRowsAndCells()
    {
        var canvas = NewPixelCanvas();
        Host.Screen.SetSize(600, 600);
        var row = InterfaceBuilder.NewObject("Row", canvas.SceneObject);
        Place(row, 0, 500, 300, 100);
        row.AddComponent<HorizontalLayoutGroup>(g => { g.spacing = 20; g.childControlWidth = true; g.childControlHeight = true; });
        var a = InterfaceBuilder.NewObject("A", row).Rect();
        var b = InterfaceBuilder.NewObject("B", row).Rect();
        b.SceneObject.AddComponent<LayoutElement>(e => { e.flexibleWidth = 3; });
        Host.RunFrames(1);
        // 280 to share: A takes 1 part (forced expand), B 3 parts
        Near(new Rect(0, 500, 70, 100), a.GetScreenRect());
        // One part is 280 / 4 = 70, so B starts at 70 + 20 = 90 and is 3 × 70 = 210 wide.
        Near(new Rect(90, 500, 210, 100), b.GetScreenRect());

        var grid = InterfaceBuilder.NewObject("Grid", canvas.SceneObject);
        Place(grid, 0, 0, 330, 400);
        // Three columns need 3 × 100 + 2 × 10 = 320 and fit in 330; a fourth would need 430, so
        // the fourth cell starts a new row.
        grid.AddComponent<GridLayoutGroup>(g => { g.cellSize = new Vector2(100, 50); g.spacing = new Vector2(10, 5); });
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = InterfaceBuilder.NewObject("Cell " + i, grid).Rect();
        Host.RunFrames(1);
        Near(new Rect(0, 350, 100, 50), cells[0].GetScreenRect());
        Near(new Rect(220, 350, 100, 50), cells[2].GetScreenRect());
        // Cell 4 is the second in the second row: x is 100 + 10 and y is 400 - 50 - 5 - 50 = 295.
        Near(new Rect(110, 295, 100, 50), cells[4].GetScreenRect());
    }

    [Fact]
    public void AContentSizeFitterGrowsWithItsListAndASafeAreaStyleRefitUsesOffsets()
    {
        var canvas = NewPixelCanvas();
        Host.Screen.SetSize(400, 800);
        var content = InterfaceBuilder.NewObject("Content", canvas.SceneObject);
        var crt = content.Rect();
        // Anchored along the whole top edge with the pivot there too, so the content grows
        // downwards and its top stays in place.
        crt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.AddComponent<VerticalLayoutGroup>(g => { g.childControlHeight = true; g.childControlWidth = true; g.childForceExpandHeight = false; g.spacing = 4; });
        // Takes the height from the layout group's preferred height: four rows and three gaps,
        // 132.
        content.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        for (int i = 0; i < 4; i++)
            InterfaceBuilder.NewObject("Row " + i, content).AddComponent<LayoutElement>(e => e.preferredHeight = 30);
        Host.RunFrames(1);
        Near(4 * 30 + 3 * 4, crt.rect.Height);
        InterfaceBuilder.NewObject("Row 4", content).AddComponent<LayoutElement>(e => e.preferredHeight = 30);
        // A row added later is picked up by the next frame: five rows and four gaps, 166.
        Host.RunFrames(1);
        Near(5 * 30 + 4 * 4, crt.rect.Height);

        // stretched with the pivot at the lower-left: offsets and size delta cut out a sub-rectangle
        var safe = InterfaceBuilder.NewObject("Safe", canvas.SceneObject).Rect();
        safe.anchorMin = Vector2.Zero; safe.anchorMax = Vector2.One; safe.pivot = Vector2.Zero;
        safe.offsetMin = new Vector2(0, 50);
        // With stretched anchors sizeDelta is added to the parent's size: 800 - 140 = 660. The
        // pivot is at the lower-left, so this moves the top edge and leaves the bottom at 50.
        safe.sizeDelta = new Vector2(0, 660 - 800);
        Near(new Rect(0, 50, 400, 660), safe.GetScreenRect());
    }
}

/// <summary>
/// Covers canvases that stand in the world, where a projector instead of the window size decides
/// the place on the screen.
/// </summary>
public class InterfaceWorldCanvasTests : InterfaceFixture
{
    /// <summary>A camera looking straight down the z axis: 10 pixels per world unit, the origin at (100, 50).</summary>
    sealed class FlatCamera : IWorldProjector
    {
        /// <summary>
        /// Writes a screen point even when it returns false, so the caller must check the result
        /// before using the point. (1, 2, 0) gives (110, 70).
        /// </summary>
        public bool WorldToScreenPoint(Vector3 world, out Vector2 screen)
        {
            screen = new Vector2(world.X * 10f + 100f, world.Y * 10f + 50f);
            return world.Z < 50f;
        }
    }

    [Fact]
    public void AWorldSpaceCanvasIsPlacedAndHitWhereItsCameraSeesIt()
    {
        var o = InterfaceBuilder.NewObject("World Canvas");
        var canvas = o.AddComponent<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.worldCamera = new FlatCamera(); });
        o.AddComponent<GraphicRaycaster>();
        var rt = o.Rect();
        rt.sizeDelta = new Vector2(10, 10);
        // 10 units at a scale of 0.1 are 1 world unit, so 10 pixels with this camera.
        rt.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        rt.Position = new Vector3(1, 2, 0);
        var image = InterfaceBuilder.NewPanel(o, "Popup", Color.White);
        image.Rect().StretchToParent();
        Host.RunFrames(1);
        Assert.Equal(new Vector2(10, 10), rt.sizeDelta); // a world canvas keeps its own size
        // The centre (1, 2) lands on (110, 70) and the side is 10 pixels, so the rectangle runs
        // from 105 to 115 and from 65 to 75.
        Near(new Rect(105, 65, 10, 10), image.Rect().GetScreenRect(), 1e-3f);
        Assert.Equal(image, Ui.Raycast(new Vector2(110, 70)).graphic);
        // x = 130 is past the right edge at 115, so the ray must find nothing.
        Assert.False(Ui.Raycast(new Vector2(130, 70)).IsValid);
        // A z of 80 is beyond the projector's limit of 50, so it returns false although x and y
        // still map to (110, 70).
        rt.Position = new Vector3(1, 2, 80); // behind the camera: neither drawn nor hit
        Assert.False(Ui.Raycast(new Vector2(110, 70)).IsValid);
        var rec = new RecordingRenderer();
        Ui.DrawAll(rec);
        Assert.Empty(rec.Fills);
    }
}
