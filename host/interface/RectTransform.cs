using System.Numerics;

namespace QuarryGuard.Host.Interface;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A layout rectangle: a transform whose position and size follow its parent's rectangle through anchors.
///
/// The anchors (fractions of the parent's rectangle, min and max) mark a reference area in the parent; the
/// rectangle's size is that area's size plus <see cref="sizeDelta"/>, and its pivot sits at the point of the
/// area chosen by <see cref="pivot"/>, moved by <see cref="anchoredPosition"/>. All of it is in the parent's
/// local units; on a screen overlay canvas the canvas root maps those units to pixels, so the world
/// <see cref="Transform.Position"/> of a rectangle is its pivot's screen point (origin at the bottom-left).
///
/// Layout is lazy: changing a value marks this rectangle dirty, reading a value recomputes the dirty part of the
/// tree above it, and the interface system settles every dirty rectangle once per frame, so a frame without
/// changes costs nothing. A rectangle whose size changes tells its object's <see cref="IRectDimensionsListener"/>
/// components and the <see cref="DimensionsChanged"/> event.
///
/// Writing the local or world position directly (tweens, coins placed at screen points) is allowed: the anchored
/// position follows it.
/// </summary>
public class RectTransform : Transform
{
    [Configured] Vector2 _anchorMin = new(0.5f, 0.5f);
    [Configured] Vector2 _anchorMax = new(0.5f, 0.5f);
    [Configured] Vector2 _pivot = new(0.5f, 0.5f);
    [Configured] Vector2 _anchoredPosition;
    [Configured] Vector2 _sizeDelta = new(100f, 100f);
    // The anchor reference point that the base local position currently includes:
    // local position = _appliedRef + _anchoredPosition while nobody wrote the position directly.
    [Configured] Vector2 _appliedRef;

    Rect _rect;
    bool _dirty = true;
    bool _queued;
    bool _reparentedKeepingWorld;

    /// <summary>Bumped each time <see cref="rect"/> changes (graphics and labels use it to refresh caches).</summary>
    public int RectVersion { get; private set; }

    /// <summary>Raised after this rectangle's size or shape changed.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    // ---- the layout values ----

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; MarkLayoutDirty(); } }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; MarkLayoutDirty(); } }
    }

    /// <summary>The point, as fractions of this rectangle, that the position refers to and that rotation and scale turn around.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; MarkLayoutDirty(); } }
    }

    /// <summary>The size minus the size of the anchors' reference area (so the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; MarkLayoutDirty(); } }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { SyncPosition(); return _anchoredPosition; }
        set
        {
            SyncPosition();
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            WriteLocalPosition();
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { SyncPosition(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            var offset = value - offsetMin;
            var ap = _anchoredPosition + offset * (Vector2.One - _pivot);
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = ap;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { SyncPosition(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var offset = value - offsetMax;
            var ap = _anchoredPosition + offset * _pivot;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = ap;
        }
    }

    /// <summary>The rectangle in its own local units: x and y of the lower-left corner relative to the pivot, and the size.</summary>
    public Rect rect
    {
        get { EnsureLayout(); return _rect; }
    }

    /// <summary>Anchors, pivot, position and size at once (builders).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
    }

    /// <summary>
    /// Pins the rectangle to one point of its parent (<see cref="Anchor"/>): its <paramref name="pivot"/> (the centre
    /// unless given) sits <paramref name="position"/> from that point, and it is <paramref name="size"/> large.
    /// </summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Set(anchor, anchor, pivot ?? Anchor.Center, position, size);

    /// <summary>
    /// Spans the rectangle between two points of its parent (<see cref="Anchor"/>): it stretches with the parent
    /// between them, its <paramref name="pivot"/> (the centre unless given) moved by <paramref name="position"/>, and
    /// <paramref name="sizeDelta"/> added to the span's size.
    /// </summary>
    public void Span(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null) =>
        Set(anchorMin, anchorMax, pivot ?? Anchor.Center, position, sizeDelta);

    /// <summary>Stretches over the whole parent with no offsets.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta takes the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float parentSize = ParentSize()[i];
        var d = _sizeDelta;
        if (i == 0) d.X = size - parentSize * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    Vector2 ParentSize()
    {
        if (Parent is RectTransform p) { var r = p.rect; return new Vector2(r.Width, r.Height); }
        return Vector2.Zero;
    }

    // ---- positions written from outside ----

    void WriteLocalPosition()
    {
        var lp = LocalPosition;
        LocalPosition = new Vector3(_appliedRef.X + _anchoredPosition.X, _appliedRef.Y + _anchoredPosition.Y, lp.Z);
    }

    bool LocalPositionMovedDirectly()
    {
        var lp = LocalPosition;
        return lp.X != _appliedRef.X + _anchoredPosition.X || lp.Y != _appliedRef.Y + _anchoredPosition.Y;
    }

    /// <summary>Brings the anchored position up to date with a local position written directly.</summary>
    void SyncPosition()
    {
        EnsureLayout();
        if (LocalPositionMovedDirectly())
        {
            var lp = LocalPosition;
            _anchoredPosition = new Vector2(lp.X - _appliedRef.X, lp.Y - _appliedRef.Y);
        }
    }

    // ---- hierarchy hooks ----

    protected internal override void OnParentChanged(Transform? oldParent, bool keptWorldPose)
    {
        // Kept world pose: the anchored position is re-derived against the new parent. Otherwise the anchored
        // position stays and the rectangle moves to the same place relative to the new parent's anchors.
        if (keptWorldPose) _reparentedKeepingWorld = true;
        MarkLayoutDirty();
        LayoutRebuilder.MarkChildrenChanged(oldParent);
        LayoutRebuilder.MarkChildrenChanged(Parent);
    }

    protected internal override void OnSiblingOrderChanged() => LayoutRebuilder.MarkChildrenChanged(Parent);

    // ---- lazy layout ----

    internal bool IsLayoutDirty => _dirty;

    void MarkLayoutDirty()
    {
        _dirty = true;
        if (!_queued && InterfaceSystem.Current is { } system)
        {
            _queued = true;
            system.QueueLayout(this);
        }
    }

    internal void Dequeued() => _queued = false;

    /// <summary>Recomputes this rectangle and whatever above it is out of date (reading any value does this).</summary>
    public void ForceUpdateRectTransforms() => EnsureLayout();

    internal void EnsureLayout()
    {
        RectTransform? top = null;
        for (Transform? t = this; t != null; t = t.Parent)
            if (t is RectTransform r && r._dirty) top = r;
        if (top == null) return;
        var changed = RentList();
        top.Recompute(changed);
        Deliver(changed);
        ReturnList(changed);
    }

    void Recompute(List<RectTransform> changed)
    {
        Vector2 refPoint, size;
        if (Parent is RectTransform p)
        {
            var pr = p._rect;
            var lo = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            var hi = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            size = hi - lo + _sizeDelta;
            refPoint = lo + (hi - lo) * _pivot;
        }
        else
        {
            size = _sizeDelta;
            refPoint = Vector2.Zero;
        }

        if (_reparentedKeepingWorld || LocalPositionMovedDirectly())
        {
            _reparentedKeepingWorld = false;
            var lp = LocalPosition;
            _anchoredPosition = new Vector2(lp.X - refPoint.X, lp.Y - refPoint.Y);
            _appliedRef = refPoint;
        }
        else if (refPoint != _appliedRef)
        {
            _appliedRef = refPoint;
            WriteLocalPosition();
        }

        var r = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _dirty = false;
        if (r != _rect)
        {
            _rect = r;
            RectVersion++;
            changed.Add(this);
            var children = _children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c) c._dirty = true;
        }
        var kids = _children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform c && c._dirty) c.Recompute(changed);
    }

    static void Deliver(List<RectTransform> changed)
    {
        for (int i = 0; i < changed.Count; i++)
        {
            var rt = changed[i];
            if (rt.SceneObject == null || rt.SceneObject.IsDestroyed) continue;
            if (rt.DimensionsChanged != null)
            {
                try { rt.DimensionsChanged(rt); }
                catch (Exception e) { Log.Error($"'{rt.Name}' rectangle listener", e); }
            }
            var comps = rt.SceneObject._components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is IRectDimensionsListener l && comps[k].IsActiveAndEnabled)
                {
                    try { l.OnRectTransformDimensionsChange(); }
                    catch (Exception e)
                    {
                        if (GameHost.IsRunning) GameHost.Current.ReportStepFailure(comps[k], "OnRectTransformDimensionsChange", e);
                    }
                }
            }
        }
    }

    static readonly Stack<List<RectTransform>> SpareLists = new();
    static List<RectTransform> RentList() => SpareLists.Count > 0 ? SpareLists.Pop() : new List<RectTransform>();
    static void ReturnList(List<RectTransform> l) { l.Clear(); SpareLists.Push(l); }

    // ---- corners and screen points ----

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The rectangle's bounds in screen pixels (origin at the bottom-left), through its canvas.</summary>
    public Rect GetScreenRect()
    {
        var xf = ScreenTransform.Of(this, Canvas.FindRootCanvas(this));
        var r = rect;
        return xf.Bounds(r);
    }

    /// <summary>Maps a screen point (pixels, origin bottom-left) into this rectangle's local units; false if it cannot.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var xf = ScreenTransform.Of(this, Canvas.FindRootCanvas(this));
        return xf.TryInverse(screenPoint, out local);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && rect.Contains(local);

    public override string ToString() => $"RectTransform({Name})";
}
