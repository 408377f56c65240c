using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

/// <summary>
/// Places the turret's floating read-out (a world canvas facing the camera) from the camera's view, each frame once
/// the camera has moved. It starts from its spot in front of the turret; drawn smaller than <see cref="minHeight"/>
/// (a turret far up a long field) it grows about its centre; lying over the top bar or past the screen's edges
/// (a turret above the view) it slides across the view, at the same depth so its size stays, until it is clear.
/// So the clip count and the health bar read at every level's start, whatever the field's length and the window.
/// </summary>
public class TurretReadout : Component
{
    /// <summary>The brain that places the camera: the read-out follows its update.</summary>
    public VirtualCameraBrain? brain;
    /// <summary>The top bar's pills (screen overlay rectangles): the read-out keeps below those on screen.</summary>
    public RectTransform[] keepBelow = Array.Empty<RectTransform>();
    /// <summary>Gap to the top bar and the screen's edges, in units of the top bar's canvas.</summary>
    public float margin = 8f;
    /// <summary>The read-out's least height on screen, in units of the top bar's canvas (its pills are 100 tall).</summary>
    public float minHeight = 60f;

    Vector3 _restPosition, _restScale;
    Canvas? _canvas;
    VirtualCameraBrain? _subscribed;
    Action<VirtualCameraBrain>? _onCameraUpdated;

    protected override void OnCreate()
    {
        _restPosition = Transform.LocalPosition;
        _restScale = Transform.LocalScale;
        _canvas = GetComponent<Canvas>();
        _onCameraUpdated = _ => Place();
    }

    protected override void OnEnable()
    {
        if (brain == null) return;
        _subscribed = brain;
        _subscribed.CameraUpdated += _onCameraUpdated;
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.CameraUpdated -= _onCameraUpdated;
        _subscribed = null;
    }

    /// <summary>Puts the read-out at its rest spot, then grows and slides it as the camera's view needs.</summary>
    public void Place()
    {
        var rt = (RectTransform)Transform;
        rt.LocalPosition = _restPosition;
        rt.LocalScale = _restScale;
        var view = ScreenTransform.Of(rt, _canvas);
        if (!view.Valid) return; // behind the camera

        float unit = 1f; // pixels per unit of the top bar's canvas
        for (int i = 0; i < keepBelow.Length; i++)
            if (keepBelow[i] != null && Canvas.FindRootCanvas(keepBelow[i]) is { } screens) { unit = screens.scaleFactor; break; }

        var shown = view.Bounds(rt.rect);
        float least = minHeight * unit;
        if (shown.Height > 1e-3f && shown.Height < least)
        {
            rt.LocalScale = _restScale * (least / shown.Height);
            view = ScreenTransform.Of(rt, _canvas);
            if (!view.Valid) return;
            shown = view.Bounds(rt.rect);
        }

        float gap = margin * unit;
        float top = Screen.Height - gap, left = gap, right = Screen.Width - gap;
        for (int i = 0; i < keepBelow.Length; i++)
        {
            var bar = keepBelow[i];
            if (bar != null && bar.SceneObject.ActiveInHierarchy) top = MathF.Min(top, bar.GetScreenRect().Y - gap);
        }
        float dy = MathF.Min(0f, top - shown.YMax);
        float dx = shown.Width > right - left ? (left + right) * 0.5f - shown.Center.X
            : shown.X < left ? left - shown.X
            : shown.XMax > right ? right - shown.XMax
            : 0f;
        if (dx == 0f && dy == 0f) return;
        // the screen shift in the rectangle's own units, then in the world: the read-out faces the camera, so the
        // move keeps its depth and its size on screen
        if (!view.TryInverse(view.Origin + new Vector2(dx, dy), out var local)) return;
        rt.Position += rt.TransformVector(new Vector3(local.X, local.Y, 0f));
    }
}
