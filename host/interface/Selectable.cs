namespace QuarryGuard.Host.Interface;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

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
