/*
 * Keeps a number within a configurable range and shows it through the anchors of a fill and a
 * handle rectangle. Presses and drags go through UpdateFromPointer, which turns the pointer's
 * place on the track into normalizedValue; that setter and the value setter both end in Set. Set
 * clamps, stores, redraws and then notifies, in that order, so a listener already sees the new
 * visuals. Changing a limit or the rounding runs the stored value through Set again.
 */
using System.Numerics;

namespace QuarryGuard.Host.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging along the
/// slider. The fill rectangle is stretched from the start to the value and the handle placed at it (both through
/// their anchors, inside their parents).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    [Configured] float _minValue;
    [Configured] float _maxValue = 1f;
    [Configured] bool _wholeNumbers;
    [Configured] float _value;
    public SceneEvent<float> onValueChanged = new();

    /// <summary>
    /// Set returns early when the value survives the new limit, yet its relative place has changed,
    /// hence the separate redraw: value 5 in 0 to 10 sits at 0.5, and at 0.25 once the maximum is
    /// 20.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. Swapped limits work too: minimum
        // 10, maximum 0 and value 2 give -8 / -10 = 0.8.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0f : Math.Clamp((value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    float Clamp(float v)
    {
        // Math.Clamp throws when its lower limit exceeds the upper one, so swapped limits are put
        // in order first.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
        // An unchanged value stops here, so a drag that stays within one whole-number step raises
        // no repeated events.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        int axis = Vertical ? 1 : 0;
        float n = normalizedValue;
        if (fillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // A value of 0.25 fills the anchors from 0 to 0.25, or from 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the slider, while across it they still span the
            // whole parent.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Stored directly, so bringing a configured value into range on enabling raises no event.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>
    /// Anchors are relative to the parent, so the pointer is measured in the rectangle the handle
    /// moves in, or failing that the fill's.
    /// </summary>
    RectTransform TrackRect =>
        (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform) ?? (RectTransform)Transform;

    void UpdateFromPointer(PointerEventData e)
    {
        var track = TrackRect;
        if (!track.ScreenPointToLocal(e.position, out var local)) return;
        var r = track.rect;
        // A track from -100 to 100 with the pointer at 50 gives 0.75, which becomes 0.25 when
        // reversed. A track of no size counts as 0.
        float t = Vertical
            ? (r.Height != 0 ? (local.Y - r.YMin) / r.Height : 0f)
            : (r.Width != 0 ? (local.X - r.XMin) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call comes first and is unconditional, so the press is counted even when the
        // slider is not interactable.
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable()) UpdateFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateFromPointer(e);
    }

    /// <summary>
    /// Turns the drag threshold off for this pointer, so small movements after the press can
    /// already adjust the value.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
}
