using QuillonTools.Menus;

namespace Menus;

/// <summary>The fail screen, with its big retry button.</summary>
public class Fail : Menu
{
    protected override void OnShowStart() => base.OnShowStart();
    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();
}
