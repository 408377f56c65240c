using System.Numerics;

namespace QuarryGuard.Host.Interface;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels; the canvas covers the screen.</summary>
    ScreenOverlay,
    /// <summary>Placed in the 3D world like any object; drawn where the world camera sees it.</summary>
    WorldSpace,
}

/// <summary>Maps world points to the screen for world-space canvases (the rendering layer's camera provides one).</summary>
public interface IWorldProjector
{
    /// <summary>The screen point (pixels, origin bottom-left) of a world point; false when it is behind the camera.</summary>
    bool WorldToScreenPoint(Vector3 world, out Vector2 screen);
}

/// <summary>Projects through a camera of the rendering layer (or the main camera when none is given).</summary>
public sealed class CameraProjector : IWorldProjector
{
    readonly Rendering.Camera? _camera;
    public CameraProjector(Rendering.Camera? camera = null) => _camera = camera;

    public bool WorldToScreenPoint(Vector3 world, out Vector2 screen)
    {
        var cam = _camera.IsAlive() ? _camera : Rendering.Camera.Main;
        screen = default;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return false;
        screen = new Vector2(p.X, p.Y);
        return true;
    }
}

internal static class MainCameraProjector
{
    public static readonly CameraProjector Instance = new();
}

/// <summary>
/// A drawing layer of the interface. A root canvas (no canvas above it) is drawn as one layer; layers are drawn
/// from the lowest <see cref="sortingOrder"/> up, and within one layer objects are drawn in hierarchy order, later
/// siblings on top. A nested canvas with <see cref="overrideSorting"/> is drawn as its own layer with its own
/// order; without it, it is just part of its parent's layer. On a screen overlay root canvas the object's
/// rectangle is driven to cover the screen, scaled by the <see cref="CanvasScaler"/> beside it.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenOverlay;
    public int sortingOrder;
    /// <summary>On a nested canvas: draw it as its own layer, ordered by its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;
    /// <summary>Camera of a world-space canvas; when unset, <see cref="InterfaceSystem.WorldProjector"/> is used.</summary>
    public IWorldProjector? worldCamera;

    internal long RegistrationSequence;
    float _scaleFactor = 1f;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"the canvas on '{Name}' needs a RectTransform: create its object with new SceneObject(name, new RectTransform())");

    /// <summary>Pixels per canvas unit of this canvas (the scaler's result; 1 without a scaler).</summary>
    public float scaleFactor => RootCanvas == this ? _scaleFactor : RootCanvas._scaleFactor;

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => FindParentCanvas(this) == null;

    /// <summary>The top-most canvas of the chain this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(this); p != null; p = FindParentCanvas(p)) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas is drawn as a layer of its own (a root, or a nested one overriding the order).</summary>
    internal bool IsLayer => overrideSorting || isRootCanvas;

    protected internal override void OnCreate()
    {
        if (Transform is not Interface.RectTransform)
            throw new InvalidOperationException($"the canvas on '{Name}' needs a RectTransform: create its object with new SceneObject(name, new RectTransform())");
    }

    protected internal override void OnEnable()
    {
        if (Transform is not Interface.RectTransform) return;
        InterfaceSystem.Active?.Register(this);
        UpdateRootRect();
    }

    protected internal override void OnDisable() => InterfaceSystem.Active?.Unregister(this);

    /// <summary>Drives a root overlay canvas's rectangle to the screen: size in canvas units, scale, centre.</summary>
    internal void UpdateRootRect()
    {
        if (Transform is not RectTransform rt || renderMode != RenderMode.ScreenOverlay || !isRootCanvas) return;
        float w = Screen.Width, h = Screen.Height;
        var scaler = GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.IsActiveAndEnabled ? scaler.ComputeScaleFactor(w, h) : 1f;
        if (!(s > 1e-6f) || !float.IsFinite(s)) s = 1f;
        _scaleFactor = s;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / s, h / s);
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        // an overlay covers the screen wherever its object sits in the hierarchy
        var centre = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (rt.Position != centre) rt.Position = centre;
    }

    internal IWorldProjector? Projector => worldCamera ?? InterfaceSystem.Active?.WorldProjector ?? MainCameraProjector.Instance;

    /// <summary>The nearest enabled canvas strictly above this object, or null.</summary>
    internal static Canvas? FindParentCanvas(Component c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var found = FindOn(t.SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    static Canvas? FindOn(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas k && k.Enabled && !k.IsDestroyed) return k;
        return null;
    }

    /// <summary>The nearest canvas on this object or above.</summary>
    public static Canvas? FindCanvas(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            var found = FindOn(p.SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The root canvas of the chain a transform sits in, or null when it sits in none.</summary>
    public static Canvas? FindRootCanvas(Transform t) => FindCanvas(t)?.RootCanvas;
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width and matching the height by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>Scale so the whole reference resolution fits (the canvas is at least that big).</summary>
    Expand,
    /// <summary>Scale so the canvas is at most the reference resolution.</summary>
    Shrink,
}

/// <summary>
/// Sets the scale of a root overlay canvas. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> a layout made for
/// <see cref="referenceResolution"/> keeps its proportions on any screen: the width ratio and the height ratio are
/// blended in logarithmic space (so halving one and doubling the other cancel out), by
/// <see cref="matchWidthOrHeight"/> from 0 (width only) to 1 (height only).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;
    /// <summary>The scale in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800f, 600f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        float rw = MathF.Max(referenceResolution.X, 1e-3f), rh = MathF.Max(referenceResolution.Y, 1e-3f);
        float kw = MathF.Max(screenWidth, 1f) / rw, kh = MathF.Max(screenHeight, 1f) / rh;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(kw, kh);
            case ScreenMatchMode.Shrink: return MathF.Max(kw, kh);
            default:
                float t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(kw) * (1f - t) + MathF.Log2(kh) * t;
                return MathF.Pow(2f, log);
        }
    }

    protected internal override void OnEnable() => GetComponent<Canvas>()?.UpdateRootRect();
}

/// <summary>Lets the pointer hit the graphics of the canvas on the same object; a canvas without one ignores the pointer.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Skip graphics seen from behind (turned more than 90 degrees about x or y).</summary>
    public bool ignoreReversedGraphics = true;
}

/// <summary>
/// The 2D mapping from a rectangle's local units to screen pixels (origin bottom-left):
/// screen = Origin + AxisX × x + AxisY × y. Exact for overlay canvases; for world-space canvases it is the
/// mapping at the rectangle's pivot through the world camera.
/// </summary>
public readonly struct ScreenTransform
{
    public readonly Vector2 Origin, AxisX, AxisY;
    public readonly bool Valid;

    public ScreenTransform(Vector2 origin, Vector2 axisX, Vector2 axisY, bool valid = true)
    {
        Origin = origin; AxisX = axisX; AxisY = axisY; Valid = valid;
    }

    public static ScreenTransform Of(Transform t, Canvas? root)
    {
        var m = t.LocalToWorld;
        if (root == null || root.renderMode == RenderMode.ScreenOverlay)
            return new ScreenTransform(new Vector2(m.M41, m.M42), new Vector2(m.M11, m.M12), new Vector2(m.M21, m.M22));
        var projector = root.Projector;
        if (projector == null) return default;
        // project the pivot and a step along each local axis; the step is the rectangle's size so the
        // mapping is accurate over the rectangle itself
        float sx = 1f, sy = 1f;
        if (t is RectTransform rt) { var r = rt.rect; sx = MathF.Max(MathF.Abs(r.Width), 1e-3f); sy = MathF.Max(MathF.Abs(r.Height), 1e-3f); }
        var o = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13) * sx;
        var ay = new Vector3(m.M21, m.M22, m.M23) * sy;
        if (!projector.WorldToScreenPoint(o, out var so)) return default;
        if (!projector.WorldToScreenPoint(o + ax, out var sxp)) return default;
        if (!projector.WorldToScreenPoint(o + ay, out var syp)) return default;
        return new ScreenTransform(so, (sxp - so) / sx, (syp - so) / sy);
    }

    public Vector2 Apply(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;

    public bool TryInverse(Vector2 screen, out Vector2 local)
    {
        float det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        if (!Valid || MathF.Abs(det) < 1e-12f) { local = default; return false; }
        var d = screen - Origin;
        local = new Vector2((d.X * AxisY.Y - d.Y * AxisY.X) / det, (AxisX.X * d.Y - AxisX.Y * d.X) / det);
        return true;
    }

    /// <summary>No rotation and no mirroring: local x runs right and local y up on the screen.</summary>
    public bool IsAxisAligned => MathF.Abs(AxisX.Y) < 1e-5f && MathF.Abs(AxisY.X) < 1e-5f && AxisX.X > 0 && AxisY.Y > 0;

    /// <summary>Pixels per local unit along x (for text sizes).</summary>
    public float ScaleX => AxisX.Length();
    public float ScaleY => AxisY.Length();

    /// <summary>Seen from behind: the local axes are mirrored on the screen.</summary>
    public bool IsReversed => AxisX.X * AxisY.Y - AxisX.Y * AxisY.X < 0;

    public Rect Bounds(Rect local)
    {
        var a = Apply(new Vector2(local.XMin, local.YMin));
        var b = Apply(new Vector2(local.XMin, local.YMax));
        var c = Apply(new Vector2(local.XMax, local.YMax));
        var d = Apply(new Vector2(local.XMax, local.YMin));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
