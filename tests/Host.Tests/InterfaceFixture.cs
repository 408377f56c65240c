using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Host.Tests;

/// <summary>A headless host with helpers to build canvases and press the screen with a synthetic finger.</summary>
public abstract class InterfaceFixture : IDisposable
{
    protected readonly GameHost Host = new(HostOptions.ForTests());
    public void Dispose() => Host.Dispose();

    protected InterfaceSystem Ui => InterfaceSystem.Current!;

    /// <summary>A canvas scaled from the game's reference resolution (946 × 2048, match 0.75).</summary>
    protected static Canvas NewCanvas(int sortingOrder = 0) => InterfaceBuilder.NewCanvas("Canvas " + sortingOrder, sortingOrder);

    /// <summary>A canvas of one pixel per unit (positions in tests are then screen pixels).</summary>
    protected static Canvas NewPixelCanvas(int sortingOrder = 0)
    {
        var o = InterfaceBuilder.NewObject("Pixel Canvas " + sortingOrder);
        var c = o.AddComponent<Canvas>(k => k.sortingOrder = sortingOrder);
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A rectangle with a point anchor at the parent's lower-left corner: position and size in parent units.</summary>
    protected static RectTransform Place(SceneObject o, float x, float y, float w, float h)
    {
        var rt = o.Rect();
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    protected void Press(int finger, Vector2 at)
    {
        Input.Synthetic.Touch(finger, at);
        Host.RunFrames(1);
    }

    protected void Lift(int finger)
    {
        Input.Synthetic.Release(finger);
        Host.RunFrames(1);
    }

    protected void Tap(Vector2 at, int finger = 0) => TestInput.Tap(Host, at, finger);

    protected static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    protected static void Near(Rect expected, Rect actual, float eps = 1e-2f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= eps && MathF.Abs(expected.Y - actual.Y) <= eps
                    && MathF.Abs(expected.Width - actual.Width) <= eps && MathF.Abs(expected.Height - actual.Height) <= eps,
            $"expected {expected}, got {actual}");
}

/// <summary>Counts the clicks of a button (bound through its scene event as a scene builder would).</summary>
public sealed class ClickCounter : Component
{
    public int clicks;
    public void Clicked() => clicks++;
}

/// <summary>Counts the dimension-change notifications of its object's rectangle.</summary>
public sealed class DimensionCounter : Component, IRectDimensionsListener
{
    public int changes;
    public void OnRectTransformDimensionsChange() => changes++;
}

/// <summary>Records what the drawing walk hands over, without a window.</summary>
internal sealed class RecordingRenderer : InterfaceRenderer
{
    public readonly List<Color> Fills = new();
    public readonly List<(int glyphs, Color color)> Texts = new();
    public readonly List<Rect> Clips = new();
    int _depth;
    public int MaxClipDepth;

    public override void FillFan(List<Vector2> polygon, in ScreenTransform xf, Color color, Sprite? sprite, Rect uvRect) => Fills.Add(color);
    public override void DrawGlyphs(List<LaidGlyph> glyphs, in ScreenTransform xf, Color label, Color tint, float groupAlpha, bool runColors = true)
    {
        Texts.Add((glyphs.Count, GlyphColor(glyphs[0], label, tint, groupAlpha, runColors)));
        Origins.Add(xf.Origin);
    }

    public readonly List<Vector2> Origins = new();
    public override void PushClip(Rect screenRect) { Clips.Add(screenRect); _depth++; MaxClipDepth = Math.Max(MaxClipDepth, _depth); }
    public override void PopClip() => _depth--;
}
