using QuillonTools.Menus;

namespace Menus;

/// <summary>The reset screen of development builds: a button that restarts the level and one that opens the debug panel.</summary>
public class Reset : Menu
{
    protected override void OnShowStart() => base.OnShowStart();
    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();
}
