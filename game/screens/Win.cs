using QuillonTools.Menus;

namespace Menus;

/// <summary>The win screen, with its big continue button.</summary>
public class Win : Menu
{
    protected override void OnShowStart() => base.OnShowStart();
    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();

    /// <summary>Hides the win screen.</summary>
    public void OnReturnClick() => Hide(null, null, true);
}
