using System.Numerics;

namespace QuarryGuard.Host.Interface;

/// <summary>Clips what its object's children draw (and where the pointer can hit them) to its rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Draw the graphic on the mask's own object (the panel behind the clipped content).</summary>
    public bool showMaskGraphic = true;
}

/// <summary>Clips its children to its rectangle, without a graphic of its own.</summary>
public sealed class RectMask2D : Component { }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints of a control's target graphic for each of its states.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float colorMultiplier = 1f;
    /// <summary>Seconds of real time a tint change takes.</summary>
    public float fadeDuration = 0.1f;

    public Color For(SelectionState s) => (s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    }) * colorMultiplier;
}

/// <summary>
/// Base of the controls: a target graphic tinted by state (normal, highlighted under the pointer, pressed,
/// disabled), and the interactable switch, which opacity groups above can also turn off. A control that is not
/// interactable still catches the pointer (so it blocks what is behind it) but does nothing.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Configured] bool _interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = new();

    int _pointersInside;
    int _pointersDown;
    bool _selected;
    SelectionState _shown = (SelectionState)(-1);

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; RefreshState(false); } }
    }

    /// <summary>Interactable itself and under opacity groups that allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        CanvasGroup.Evaluate(Transform, out _, out bool groups, out _);
        return groups;
    }

    public bool IsPointerInside => _pointersInside > 0;
    public bool IsPressed => _pointersDown > 0 && _pointersInside > 0;
    /// <summary>A pointer went down on it and is still down, wherever it is now (a drag that left the control).</summary>
    public bool IsPointerDown => _pointersDown > 0;
    public bool IsSelected => _selected;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnEnable() => RefreshState(true);

    protected internal override void OnDisable()
    {
        _pointersInside = 0;
        _pointersDown = 0;
        _selected = false;
        _shown = (SelectionState)(-1);
        targetGraphic?.CrossFadeColor(Color.White, 0f);
    }

    protected internal override void OnUpdate() => RefreshState(false);

    /// <summary>Applies the tint of the current state if it changed.</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var s = CurrentState;
        if (s == _shown && !instant) return;
        _shown = s;
        targetGraphic?.CrossFadeColor(colors.For(s), instant ? 0f : colors.fadeDuration);
        OnStateChanged(s);
    }

    protected virtual void OnStateChanged(SelectionState state) { }

    public virtual void OnPointerDown(PointerEventData e)
    {
        _pointersDown++;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pointersDown = Math.Max(0, _pointersDown - 1);
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _pointersInside++; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData e) { _pointersInside = Math.Max(0, _pointersInside - 1); RefreshState(false); }
    public virtual void OnSelect() => _selected = true;
    public virtual void OnDeselect() => _selected = false;
}

/// <summary>A push button: a click (press and release on it, without dragging off into a scroll) calls <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>What a click calls: scene bindings (remapped by template copies) and listeners.</summary>
    public SceneEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button from code (does nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Configured] bool _isOn = true;
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;
    [Configured] ToggleGroup? _group;
    public SceneEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled && _group != null) { _group.Register(this); if (_isOn) _group.NotifyOn(this, true); }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsActiveAndEnabled && IsActiveAndEnabled && !_group.AnyOtherOn(this))
            return; // the last one on in a group that must keep one
        _isOn = value;
        if (value && _group != null && _group.IsActiveAndEnabled) _group.NotifyOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (graphic != null && graphic.Enabled != _isOn) graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.Register(this);
            if (_isOn) _group.NotifyOn(this, true);
        }
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == on || !t.isOn) continue;
            if (notify) t.ForceOff(); else t.ForceOffSilently();
        }
    }

    internal bool AnyOtherOn(Toggle t)
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i] != t && _toggles[i].isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles) if (t.isOn) yield return t;
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }
}

internal static class ToggleGroupAccess
{
    internal static void ForceOff(this Toggle t)
    {
        var g = t.group;
        bool keep = g?.allowSwitchOff ?? true;
        if (g != null) g.allowSwitchOff = true;
        t.isOn = false;
        if (g != null) g.allowSwitchOff = keep;
    }

    internal static void ForceOffSilently(this Toggle t)
    {
        var g = t.group;
        bool keep = g?.allowSwitchOff ?? true;
        if (g != null) g.allowSwitchOff = true;
        t.SetIsOnWithoutNotify(false);
        if (g != null) g.allowSwitchOff = keep;
    }
}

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
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0f : Math.Clamp((value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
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
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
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
        _value = Clamp(_value);
        UpdateVisuals();
    }

    RectTransform TrackRect =>
        (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform) ?? (RectTransform)Transform;

    void UpdateFromPointer(PointerEventData e)
    {
        var track = TrackRect;
        if (!track.ScreenPointToLocal(e.position, out var local)) return;
        var r = track.rect;
        float t = Vertical
            ? (r.Height != 0 ? (local.Y - r.YMin) / r.Height : 0f)
            : (r.Width != 0 ? (local.X - r.XMin) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable()) UpdateFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
}
