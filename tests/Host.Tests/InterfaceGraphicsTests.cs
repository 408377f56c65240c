/*
 * Checks what the interface draws: opacity, fill shapes, aspect fitting, canvas order, masks and
 * text shadows. Each test builds a small tree on a pixel canvas, so the numbers in the assertions
 * are screen pixels. Geometry is read straight from a graphic through its fill polygon or draw
 * rectangle, while order and colour come from running the drawing walk into a RecordingRenderer.
 * That recorder only appends, which is why a test that draws again after a change takes a new one.
 * xUnit makes a new instance per test, so each starts with its own host.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Host.Tests;

public class InterfaceGraphicsTests : InterfaceFixture
{
    /// <summary>
    /// Splits the polygon into triangles that share the first point and adds half of each cross
    /// product. A 10 × 10 square gives two triangles of 50, so 100. Taking absolute values makes
    /// the winding irrelevant, but the sum is right only if the shape really is a fan seen from its
    /// first point. Fewer than three points give 0.
    /// </summary>
    static float Area(List<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i < fan.Count - 1; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2f;
        }
        return a;
    }

    [Fact]
    public void AnOpacityGroupAtHalfOverAnImageAtHalfDrawsAtAQuarter()
    {
        var canvas = NewPixelCanvas();
        var group = InterfaceBuilder.NewObject("Group", canvas.SceneObject);
        group.Rect().StretchToParent();
        group.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var image = InterfaceBuilder.NewPanel(group, "Image", new Color(1, 0, 0, 0.5f));
        Place(image.SceneObject, 0, 0, 10, 10);
        var label = InterfaceBuilder.NewLabel(group, "Label", "Hi <color=#00FF0080>there</color>", 20, Color.White);
        Place(label.SceneObject, 0, 20, 200, 40);
        Host.RunFrames(1);

        // The group's 0.5 times the image's own alpha of 0.5.
        Near(0.25f, image.EffectiveAlpha);
        Near(0.25f, image.DrawColor.A);
        var rec = new RecordingRenderer();
        Ui.DrawAll(rec);
        Near(0.25f, rec.Fills[^1].A); // the drawing walk multiplies the same way
        // The recorder keeps the colour of the first glyph only. That is the white "H", outside
        // the coloured run, so its alpha is 1 × 0.5 from the group.
        Near(0.5f, rec.Texts[0].color.A);

        // groups multiply down the tree unless one ignores its parents
        var inner = InterfaceBuilder.NewObject("Inner", group);
        inner.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var deep = InterfaceBuilder.NewPanel(inner, "Deep", Color.White);
        // Two nested groups at 0.5 over an opaque panel give 0.25. Once the inner one ignores its
        // parents, only its own 0.5 is left.
        Near(0.25f, deep.EffectiveAlpha);
        inner.GetComponent<CanvasGroup>()!.ignoreParentGroups = true;
        Near(0.5f, deep.EffectiveAlpha);
        // a group at 0 hides everything below it from the drawing walk
        group.GetComponent<CanvasGroup>()!.alpha = 0f;
        // Has to be switched back before drawing: an inner group that ignores its parents would
        // keep its 0.5, and "Deep" would still be recorded.
        inner.GetComponent<CanvasGroup>()!.ignoreParentGroups = false;
        rec = new RecordingRenderer();
        Ui.DrawAll(rec);
        Assert.Empty(rec.Fills);
    }

    /// <summary>
    /// The two signs name the expected quarter as seen from the rectangle's centre, with x to the
    /// right and y upwards: (1, 1) is upper right, (-1, -1) lower left.
    /// </summary>
    [Theory]
    [InlineData(Origin360.Top, true, 1, 1)]    // from twelve o'clock to three: the upper-right quarter
    [InlineData(Origin360.Top, false, -1, 1)]  // anticlockwise: the upper-left quarter
    [InlineData(Origin360.Bottom, true, -1, -1)]
    [InlineData(Origin360.Right, true, 1, -1)]
    public void ARadialFillOfAQuarterCoversOneQuarterOfTheRectangle(Origin360 origin, bool clockwise, int sx, int sy)
    {
        var canvas = NewPixelCanvas();
        var image = InterfaceBuilder.NewPanel(canvas.SceneObject, "Gauge", Color.White);
        Place(image.SceneObject, 0, 0, 200, 100); // not square: the sweep follows the rectangle's proportions
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = (int)origin;
        image.fillClockwise = clockwise;
        image.fillAmount = 0.25f;
        var poly = new List<Vector2>();
        image.GetFillPolygon(poly);
        // A quarter of 200 × 100 is 5000, the area of one 100 × 50 quadrant. Area alone can't tell
        // which quadrant was filled, so the loop below checks the position of every point.
        Near(200 * 100 / 4f, Area(poly), 0.5f);
        var centre = image.RectTransform.rect.Center;
        foreach (var p in poly)
        {
            // Points on the centre lines have a zero component and belong to two quarters, hence
            // the small negative tolerance.
            var d = p - centre;
            Assert.True(d.X * sx >= -1e-3f && d.Y * sy >= -1e-3f, $"{p} is outside the expected quarter");
        }
    }

    [Fact]
    public void FillAmountsClipBarsAndRoundedPanelsAndZeroDrawsNothing()
    {
        var canvas = NewPixelCanvas();
        var bar = InterfaceBuilder.NewPanel(canvas.SceneObject, "Bar", Color.White);
        Place(bar.SceneObject, 0, 0, 200, 40);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.3f;
        var poly = new List<Vector2>();
        bar.GetFillPolygon(poly);
        // 0.3 of a width of 200 is 60, over the full height of 40.
        Near(60 * 40, Area(poly), 0.01f);
        Assert.All(poly, p => Assert.True(p.X <= 60 + 1e-3f));
        bar.fillOrigin = (int)OriginHorizontal.Right;
        // The same list is passed again, so the call must replace its contents: points left from
        // the previous fill would lie below 140. Filling from the right covers 200 - 60 = 140 up
        // to 200.
        bar.GetFillPolygon(poly);
        Assert.All(poly, p => Assert.True(p.X >= 140 - 1e-3f));
        bar.fillAmount = 0f;
        bar.GetFillPolygon(poly);
        Assert.Empty(poly);

        var round = InterfaceBuilder.NewPanel(canvas.SceneObject, "Round", Color.White, cornerRadius: 50);
        Place(round.SceneObject, 0, 0, 100, 100);
        round.GetFillPolygon(poly, pixelsPerUnit: 4f);
        // The area stays in canvas units, about 7854, although four pixels per unit are asked for.
        Near(MathF.PI * 50 * 50, Area(poly), 60f); // a disc, within the polygon's error
        round.type = ImageType.Filled;
        round.fillMethod = FillMethod.Vertical;
        round.fillAmount = 0.5f;
        round.GetFillPolygon(poly, pixelsPerUnit: 4f);
        Near(MathF.PI * 50 * 50 / 2, Area(poly), 40f);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var canvas = NewPixelCanvas();
        var sprite = Sprite.Create(new Picture(40, 20) { Name = "wide" });
        var image = InterfaceBuilder.NewImage(canvas.SceneObject, "Icon", sprite);
        // The new image takes its size from the sprite.
        Assert.Equal(new Vector2(40, 20), image.RectTransform.sizeDelta);
        image.RectTransform.sizeDelta = new Vector2(100, 100);
        image.preserveAspect = true;
        // The scale is the smaller of 100 / 40 and 100 / 20, so 2.5, which makes 100 × 50. The
        // rectangle is relative to the pivot in the middle, hence the negative corner.
        Near(new Rect(-50, -25, 100, 50), image.DrawRect);
        // A region that starts at 2 and is 4 wide ends at 6, beyond the 4-pixel picture, and is
        // refused.
        Assert.Throws<ArgumentException>(() => new Sprite(new Picture(4, 4), new Rect(2, 2, 4, 4)));
    }

    [Fact]
    public void DrawingWalksLayersBySortingOrderAndClipsMaskedChildren()
    {
        // Built before the lower canvas on purpose: drawing in creation order would put blue first
        // and fail the test.
        var high = NewPixelCanvas(sortingOrder: 3);
        InterfaceBuilder.NewPanel(high.SceneObject, "High", new Color(0, 0, 1));
        var low = NewPixelCanvas(sortingOrder: -2);
        InterfaceBuilder.NewPanel(low.SceneObject, "Low", new Color(1, 0, 0));
        var masked = InterfaceBuilder.NewPanel(low.SceneObject, "Mask", new Color(0, 1, 0));
        masked.SceneObject.AddComponent<Mask>(m => m.showMaskGraphic = false);
        InterfaceBuilder.NewPanel(masked.SceneObject, "Inside", new Color(1, 1, 0));
        Host.RunFrames(1);
        var rec = new RecordingRenderer();
        Ui.DrawAll(rec);
        // Green is missing because the mask hides its own graphic, yet it still clips its child,
        // which accounts for the single clip. Alpha is levelled to 1 so that only the colours and
        // their order count.
        Assert.Equal(new[] { new Color(1, 0, 0), new Color(1, 1, 0), new Color(0, 0, 1) }, rec.Fills.Select(c => c.WithAlpha(1)).ToArray());
        Assert.Single(rec.Clips);
    }

    [Fact]
    public void ALabelWithAShadowDrawsItFirstInTheShadowsColourOffsetUnderTheText()
    {
        var canvas = NewPixelCanvas();
        // The red run covers just the first letter, and the first glyph is the one whose colour
        // the recorder keeps. A shadow pass that respected run colours would therefore show up as
        // red.
        var label = InterfaceBuilder.NewLabel(canvas.SceneObject, "Title", "<color=#FF0000>W</color>orld 1", 40f, Color.White);
        Place(label.SceneObject, 0, 0, 400, 100);
        Host.RunFrames(1);
        var rec = new RecordingRenderer();
        Ui.DrawAll(rec);
        Assert.Single(rec.Texts); // no shadow by default

        label.shadowColor = new Color(0f, 0f, 0f, 0.5f);
        label.shadowOffset = new Vector2(3f, -4f);
        rec = new RecordingRenderer();
        Ui.DrawAll(rec);
        Assert.Equal(2, rec.Texts.Count);
        // the shadow: every glyph in its colour (the red run too), under and beside the text
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), rec.Texts[0].color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), rec.Texts[1].color);
        // At one pixel per unit the offset reaches the screen origin unscaled.
        Assert.Equal(rec.Origins[1] + new Vector2(3f, -4f), rec.Origins[0]);
    }
}
