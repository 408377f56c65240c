using System.Numerics;

namespace QuarryGuard.Host.Interface;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels; the canvas covers the screen.</summary>
    ScreenOverlay,
    /// <summary>Placed in the 3D world like any object; drawn where the world camera sees it.</summary>
    WorldSpace,
}

/// <summary>
/// A drawing layer of the interface. A root canvas (no canvas above it) is drawn as one layer; layers are drawn
/// from the lowest <see cref="sortingOrder"/> up, and within one layer objects are drawn in hierarchy order, later
/// siblings on top. A nested canvas with <see cref="overrideSorting"/> is drawn as its own layer with its own
/// order; without it, it is just part of its parent's layer. On a screen overlay root canvas the object's
/// rectangle is driven to cover the screen, scaled by the <see cref="CanvasScaler"/> beside it.
/// </summary>
[TakenBy<InterfaceSystem>]
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenOverlay;
    public int sortingOrder;
    /// <summary>On a nested canvas: draw it as its own layer, ordered by its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;
    /// <summary>
    /// A pointer that goes down on a graphic of this canvas (or of a canvas inside it) is the interface's alone until
    /// it lifts: <see cref="EventSystem.IsPointerClaimed"/> answers true for it, and the game's own touch handling
    /// leaves it alone. For overlays that lie over play (a debug panel, an inspector), so a drag on them steers nothing.
    /// </summary>
    public bool claimsPointers;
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

    protected internal override void OnEnable() => UpdateRootRect();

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

    internal IWorldProjector? Projector => worldCamera ?? InterfaceSystem.Current?.WorldProjector ?? MainCameraProjector.Instance;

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
