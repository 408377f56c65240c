/*
 * Moves a content rectangle behind a viewport in response to drags, the wheel, an assigned
 * velocity or a normalised position. Bounds measures the content in viewport units,
 * CalculateOffset turns that into the shift that would cover the viewport again, and the input
 * handlers and OnLateUpdate use the shift before writing the anchored position. OnBeginDrag
 * records where a drag started, and OnDrag works from that record. OnLateUpdate runs inertia and
 * the elastic spring, samples the velocity during a drag and raises onValueChanged, so listeners
 * hear of a move there and not inside the call that caused it.
 */
using System.Numerics;

namespace QuarryGuard.Host.Interface;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content never leaves its bounds.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the <see cref="content"/> rectangle (a child of the <see cref="viewport"/>, which should carry a
/// <see cref="Mask"/> or <see cref="RectMask2D"/>) is moved by dragging and by the mouse wheel, within bounds that
/// keep it covering the viewport. Content smaller than the viewport stays where its pivot puts it.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 30f;
    public SceneEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// In anchored-position units per second: sampled from the content's movement during a drag,
    /// then used up by OnLateUpdate.
    /// </summary>
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// Pointer position in the viewport's local units when the drag began; it pairs with
    /// _contentStart, the content's position at that moment.
    /// </summary>
    Vector2 _pointerStart;
    Vector2 _contentStart;
    Vector2 _prevPosition;
    /// <summary>
    /// NaN compares unequal to everything, so the first OnLateUpdate with content always stores a
    /// position, and the NaN in X marks that pass as the one that raises no event.
    /// </summary>
    Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    RectTransform View => viewport ?? (RectTransform)Transform;

    /// <summary>The content's bounds in the viewport's local units (grown to the viewport's size when smaller).</summary>
    void Bounds(out Rect view, out Vector2 contentMin, out Vector2 contentMax)
    {
        var vp = View;
        view = vp.rect;
        contentMin = contentMax = Vector2.Zero;
        if (content == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = vp.WorldToLocal;
        // Inverted extremes let the first corner set both ends; the minimum and maximum over four
        // corners give an upright box even for rotated content.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
        }
        var size = hi - lo;
        var pivot = content.pivot;
        // The missing width is shared out by the pivot, which decides where small content rests.
        // With a view 200 wide, content 100 wide and pivot.X 0.25, lo.X drops by 25 and hi.X rises
        // by 75, so the content sits 25 in from the view's left edge.
        if (size.X < view.Width) { float excess = view.Width - size.X; lo.X -= excess * pivot.X; hi.X += excess * (1f - pivot.X); }
        if (size.Y < view.Height) { float excess = view.Height - size.Y; lo.Y -= excess * pivot.Y; hi.Y += excess * (1f - pivot.Y); }
        contentMin = lo;
        contentMax = hi;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay in bounds.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        Bounds(out var view, out var lo, out var hi);
        // Shifting the measured box instead of the content lets callers test a move before making
        // it.
        lo += delta; hi += delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            // Bounds made the box at least as large as the view, so a gap opens on one side at a
            // time. A view from 0 to 100 and a box from 10 to 210 give -10, which brings the left
            // edges together.
            if (lo.X > view.XMin) offset.X = view.XMin - lo.X;
            else if (hi.X < view.XMax) offset.X = view.XMax - hi.X;
        }
        if (vertical)
        {
            if (hi.Y < view.YMax) offset.Y = view.YMax - hi.Y;
            else if (lo.Y > view.YMin) offset.Y = view.YMin - lo.Y;
        }
        return offset;
    }

    void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        // A locked axis keeps its present value, whatever the caller worked out for it.
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current) content.anchoredPosition = position;
    }

    /// <summary>
    /// A glide left from an earlier drag ends here, so it does not mix into the next velocity
    /// samples.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        View.ScreenPointToLocal(e.position, out _pointerStart);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null || !IsActiveAndEnabled) return;
        if (!View.ScreenPointToLocal(e.position, out var local)) return;
        // Working from the recorded start, not from the last event, keeps corrections made at an
        // edge from adding up: the content meets the pointer again once it comes back.
        var position = _contentStart + (local - _pointerStart);
        // Bounds sees the content where it is now, so the proposed position is passed as a
        // difference from that.
        var offset = CalculateOffset(position - content.anchoredPosition);
        if (movementType == MovementType.Clamped) position += offset;
        else if (movementType == MovementType.Elastic)
        {
            var view = View.rect;
            if (offset.X != 0) position.X -= Rubber(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, view.Height);
            position += offset;
        }
        SetContentPosition(position);
    }

    /// <summary>Content pulled past an edge follows the pointer less and less.</summary>
    static float Rubber(float overStretching, float viewSize) =>
        overStretching - (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// The sampled velocity is kept, and the next OnLateUpdate carries on from it as inertia.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        var d = e.scrollDelta;
        // The sign is turned so that a positive vertical delta lowers the content's anchored Y.
        d.Y = -d.Y;
        // a wheel on a view that scrolls only one way scrolls that way
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var position = content.anchoredPosition + d * scrollSensitivity;
        // Elastic views get the full correction too, so the wheel does not pull content past an
        // edge as a drag can.
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.anchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void OnLateUpdate()
    {
        if (content == null) return;
        float dt = Time.UnscaledDeltaTime;
        // A zero delta asks how far out of bounds the content already is, for example after a drag
        // past the edge or a change of size.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The target is the nearest position in bounds, worked out afresh each frame;
                    // v carries the spring's speed from one frame to the next.
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135, a speed of 1000 falls to about 367 after half a second and to 135
                    // after a whole one.
                    v *= MathF.Pow(decelerationRate, dt);
                    // Exponential decay never reaches zero by itself, so speeds below one unit per
                    // second are cut off to end the glide.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            // Runs even at zero velocity, so clamped content that was left outside its bounds is
            // put back here.
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Measures what the content really did since the last frame, edge corrections
            // included, and not what the pointer did.
            var fresh = (content.anchoredPosition - _prevPosition) / dt;
            // Blending evens out jerky frames: at dt 0.02 a fifth of the new sample is taken, and
            // from 0.1 upwards all of it.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(dt * 10f, 1f));
        }
        // Updated on frames without a drag as well, so the first sample of a new drag does not
        // span older movement.
        _prevPosition = content.anchoredPosition;
        var n = normalizedPosition;
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> taking about <paramref name="smoothTime"/> seconds.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite when elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>Scroll position from 0 to 1 on each axis (0: left and bottom edges in view).</summary>
    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        // The second call measures the content again, after the first has moved it.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        if (content == null) return 0f;
        Bounds(out var view, out var lo, out var hi);
        float contentSize = axis == 0 ? hi.X - lo.X : hi.Y - lo.Y;
        float viewSize = axis == 0 ? view.Width : view.Height;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? lo.X : lo.Y;
        // Content that fits has no scroll range to divide by, so the answer is just which side of
        // the view's minimum it lies on.
        if (contentSize <= viewSize + 1e-3f) return contentMin > viewMin ? 1f : 0f;
        // A view from 0 to 200 and content from -100 to 400 give 100 / 300, a third of the way.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        Bounds(out var view, out var lo, out var hi);
        float contentSize = axis == 0 ? hi.X - lo.X : hi.Y - lo.Y;
        float viewSize = axis == 0 ? view.Width : view.Height;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? lo.X : lo.Y;
        // The inverse of GetNormalized. The value is not clamped, so one outside 0 to 1 places the
        // content past an edge until OnLateUpdate brings it back, unless movement is unrestricted.
        float wantedMin = viewMin - value * (contentSize - viewSize);
        float delta = wantedMin - contentMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var ap = content.anchoredPosition;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        // Written directly and not through SetContentPosition, so it also moves an axis that is
        // locked for dragging.
        content.anchoredPosition = ap;
    }
}
