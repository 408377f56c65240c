using QuillonTools.Menus;

namespace Menus;

/// <summary>The reset screen: a plain screen with a button that restarts the level.</summary>
public class Reset : Menu
{
    protected override void OnShowStart() => base.OnShowStart();
    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();
}
