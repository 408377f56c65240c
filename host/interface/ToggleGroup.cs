/*
 * Tracks the enabled toggles of a group and turns the others off when one goes on. Toggles
 * register themselves while enabled and call NotifyOn; their Set asks AnyOtherOn before switching
 * off.
 */
namespace QuarryGuard.Host.Interface;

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
            // A plain switch-off could be refused when the toggle going on is disabled, as
            // AnyOtherOn doesn't find it in the list.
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
        // Without this, the last toggle on would refuse to go off.
        allowSwitchOff = true;
        // Walks a copy, since handlers may enable or disable toggles and so change the list.
        foreach (var t in _toggles.ToArray()) { if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }
}
