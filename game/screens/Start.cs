using QuillonTools.Menus;

namespace Menus;

/// <summary>The start screen: a plain title screen, the debug panel of development builds (its controls are layout).</summary>
public class Start : Menu
{
    protected override void OnShowStart() => base.OnShowStart();
    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();
}
