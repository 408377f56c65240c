using QuarryGuard.Host.Interface;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The upgrade screen shown before every level after the first: its play button starts the level. The upgrade
/// panels, their rows and tabs are the economy's part of this class.
/// </summary>
public partial class Upgrade : Menu
{
    /// <summary>The button that starts the level.</summary>
    public Button playButton;

    protected override void OnShowStart()
    {
        base.OnShowStart();
        ShowStartPanels();
    }

    /// <summary>The economy's part of the show start: the panels unlocked by the level, the rows refreshed.</summary>
    partial void ShowStartPanels();

    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();
}
