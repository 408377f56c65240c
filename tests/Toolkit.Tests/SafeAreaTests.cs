/*
 * Checks how SafeArea fits its rectangle to the screen's safe rectangle inside a scaled canvas,
 * and how a banner's height raises the bottom edge. Changes take effect on a later frame, so tests
 * set a height or a screen size, run frames and then read the edges through Covers. The banner
 * height, the list of areas and the change event are static on SafeArea, so the tests make a new
 * host each time and take their handler off in Dispose.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus.Utils;

namespace Toolkit.Tests;

public class SafeAreaTests : IDisposable
{
    readonly GameHost _host;
    readonly RectTransform _canvas;
    int _changes;

    /// <summary>A 400 × 800 screen whose safe rectangle leaves bars of 40 at the bottom and the top; a canvas of 200 × 400 units.</summary>
    public SafeAreaTests()
    {
        var options = HostOptions.ForTests();
        options.WindowWidth = 400;
        options.WindowHeight = 800;
        options.SafeArea = new Rect(0, 40, 400, 720);
        _host = new GameHost(options);
        _canvas = new RectTransform();
        var o = new SceneObject("Canvas", _canvas);
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>(s => { s.uiScaleMode = CanvasScaleMode.ConstantPixelSize; s.scaleFactor = 2; });
        SafeArea.OnSafeAreaChanged += Changed;
    }

    void Changed() => _changes++;

    public void Dispose()
    {
        // The event is static: left subscribed, it would keep this instance alive and counting
        // while later tests run.
        SafeArea.OnSafeAreaChanged -= Changed;
        _host.Dispose();
    }

    SafeArea Make(bool usingAdsHeight = true)
    {
        var rect = new RectTransform();
        var o = new SceneObject("Safe Area", _canvas.SceneObject, rect);
        // With the anchors spanning the parent, the offsets are insets from the parent's own
        // corners, which Covers relies on.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        return o.AddComponent<SafeArea>(s => s.usingAdsHeight = usingAdsHeight);
    }

    /// <summary>The safe area's lower-left and upper-right corners in the parent's units.</summary>
    static (Vector2 min, Vector2 max) Covers(SafeArea area)
    {
        var rt = (RectTransform)area.Transform;
        var parent = ((RectTransform)rt.Parent!).rect;
        var min = rt.offsetMin;
        // offsetMax is measured from the parent's upper-right corner and is negative for an inset:
        // 400 + (−20) = 380 for the top bar of 40 pixels.
        var max = new Vector2(parent.Width, parent.Height) + rt.offsetMax;
        return (min, max);
    }

    [Fact]
    public void BannerRaisesTheBottomEdgeOfTheScaledSafeRectangle()
    {
        var area = Make();
        SafeArea.AdsHeightChanged(60);
        _host.RunFrames(1);
        // In units the safe rectangle is 0, 20, 200, 360. The banner's 60 pixels are 30 units, so
        // the bottom rises to 50, the height drops to 330 and the top stays at 380.
        Assert.Equal(new Rect(0, 50, 200, 330), area.GetScreenSafeAreaRelative(new Vector2(200, 400)));
        var (min, max) = Covers(area);
        Assert.Equal(new Vector2(0, 50), min);
        Assert.Equal(new Vector2(200, 380), max);
        // on the screen: 2 pixels per unit
        Assert.Equal(new Rect(0, 100, 400, 660), ((RectTransform)area.Transform).GetScreenRect());
    }

    [Fact]
    public void WithoutBannerTheAreaIsTheSafeRectangle()
    {
        var area = Make();
        _host.RunFrames(1);
        Assert.Equal((new Vector2(0, 20), new Vector2(200, 380)), Covers(area));
        // Also shows that a banner height set by an earlier test does not carry over.
        Assert.Equal(0f, SafeArea.adsHeight);
    }

    [Fact]
    public void AnAreaNotUsingTheBannerIgnoresItWhileOthersKeepClear()
    {
        var keeps = Make();
        var ignores = Make(usingAdsHeight: false);
        SafeArea.AdsHeightChanged(60);
        _host.RunFrames(1);
        Assert.Equal(new Vector2(0, 50), Covers(keeps).min);
        Assert.Equal(new Vector2(0, 20), Covers(ignores).min);
    }

    [Fact]
    public void BannerShownAndHiddenInOneFrameRefitsOnceWithTheLastHeight()
    {
        var area = Make();
        _host.RunFrames(2);
        _changes = 0;
        SafeArea.AdsHeightChanged(60);
        SafeArea.AdsHeightChanged(0);
        // The calls just mark the area for a refit. The rectangle is worked out when the frame
        // runs, by which time the height is 0 again.
        Assert.True(area.updateRectThisFrame);
        _host.RunFrames(1);
        Assert.Equal(1, _changes);
        Assert.Equal(new Vector2(0, 20), Covers(area).min);
        _host.RunFrames(3);
        Assert.Equal(1, _changes); // its own refit does not ask for another
    }

    [Fact]
    public void DisabledAreaIsSkippedAndRefitsWhenEnabledAgain()
    {
        var area = Make();
        _host.RunFrames(1);
        // Disabling takes the area out of the static list, so the banner leaves its bottom at 20.
        // Enabling lists it again, and the next frame picks up the height set meanwhile: 20 + 30 =
        // 50.
        area.Enabled = false;
        Assert.DoesNotContain(area, SafeArea.safeAreas);
        SafeArea.AdsHeightChanged(60);
        _host.RunFrames(2);
        Assert.Equal(new Vector2(0, 20), Covers(area).min);
        area.Enabled = true;
        Assert.Contains(area, SafeArea.safeAreas);
        _host.RunFrames(1);
        Assert.Equal(new Vector2(0, 50), Covers(area).min);
    }

    [Fact]
    public void ParentResizeRefitsAndDestroyedAreaNeverRefits()
    {
        var area = Make();
        _host.RunFrames(1);
        _host.Screen.SetSize(800, 1600);
        _host.Screen.SafeArea = new Rect(0, 80, 800, 1440);
        _host.RunFrames(2);
        // The scale factor is still 2, so the edges are 80 / 2 = 40 and (80 + 1440) / 2 = 760.
        Assert.Equal((new Vector2(0, 40), new Vector2(400, 760)), Covers(area)); // the canvas is now 400 × 800 units

        // Destroys the component and not its object, so Covers can still read the rectangle after
        // the direct UpdateRect call, which must leave it alone.
        SceneObject.DestroyImmediate(area);
        Assert.True(area.destroyed);
        area.UpdateRect();
        Assert.Equal(new Vector2(0, 40), Covers(area).min);
    }
}
