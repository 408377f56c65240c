using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.Internal.Analytics;

namespace Menus;

/// <summary>
/// A "Share anonymous play data" toggle (the pause panel's, the debug panel's): it shows the setting in force,
/// whatever changed it (the other toggle, `--no-analytics`); the builder wires its flips to the setting.
/// </summary>
public class ShareDataToggle : Component
{
    public Toggle toggle;

    // subscribed for its whole life, so a toggle on a hidden screen is right when the screen comes up
    protected override void OnCreate()
    {
        toggle.SetIsOnWithoutNotify(PlayDataSharing.IsOn);
        PlayDataSharing.Changed += Show;
    }

    protected override void OnEnable() => toggle.SetIsOnWithoutNotify(PlayDataSharing.IsOn);

    protected override void OnDestroyed() => PlayDataSharing.Changed -= Show;

    void Show(bool on) => toggle.SetIsOnWithoutNotify(on);
}
