/*
 * Binds a boolean to a toggle: a flip goes out through Edit, and Tick copies changes made
 * elsewhere back without raising the toggle's event.
 */
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>Edits a boolean with a switch.</summary>
public sealed class ToggleAgent : Agent
{
    public Image? back;
    /// <summary>The switch.</summary>
    public Toggle niceToggle;

    public override void Load()
    {
        base.Load();
        niceToggle.SetIsOnWithoutNotify(Value() is true);
        // Cleared first, so loading again does not leave two listeners editing per flip.
        niceToggle.onValueChanged.RemoveAllListeners();
        niceToggle.onValueChanged.AddListener(on => Edit(on));
    }

    public override void Tick()
    {
        if (Valid() && !linked && Value() is bool on && niceToggle.isOn != on) niceToggle.SetIsOnWithoutNotify(on);
        base.Tick();
    }
}
