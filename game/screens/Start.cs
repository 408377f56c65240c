using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The start screen: a plain title screen, the debug panel of development builds (its controls are layout). While it
/// is shown or showing the game's time stands still, as under the pause panel; it runs again when the panel begins
/// to hide.
/// </summary>
public class Start : Menu
{
    protected override void OnShowStart()
    {
        TimeHolds.Hold(this);
        base.OnShowStart();
    }

    protected override void OnShowEnd() => base.OnShowEnd();

    protected override void OnHideStart()
    {
        base.OnHideStart();
        TimeHolds.Release(this);
    }

    protected override void OnHideEnd() => base.OnHideEnd();

    protected override void OnDestroyed() => TimeHolds.Release(this);
}
