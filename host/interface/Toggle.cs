/*
 * Holds an on/off state that clicks, other code and a group can change. Both setters and the click
 * handler end in Set, which may refuse to switch off, then stores the value, has the group turn
 * the others off, updates the graphic and raises onValueChanged last. Enabling registers the
 * toggle with its group; disabling unregisters it.
 */
namespace QuarryGuard.Host.Interface;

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
            // A disabled toggle only stores the group here; OnEnable registers it later.
            if (IsActiveAndEnabled && _group != null) { _group.Register(this); if (_isOn) _group.NotifyOn(this, true); }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Setting the same value raises no event, but still brings the graphic into line.
        if (_isOn == value) { UpdateGraphic(); return; }
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsActiveAndEnabled && IsActiveAndEnabled && !_group.AnyOtherOn(this))
            return; // the last one on in a group that must keep one
        _isOn = value;
        // _isOn is already set, so handlers of the toggles turned off here see this one on.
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
