using QuarryGuard.Host;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// Brings up the debug screens of a development build (the build settings' kind): the reset screen, with its
/// RESTART and DEBUG buttons, at every level start (a win hides it), and the start screen as the debug panel
/// (RESET PROGRESS, +500 COINS) from the reset screen's DEBUG button or, on the desktop, the F2 key. Other builds
/// never show them.
/// </summary>
public class DebugScreens : Component
{
    /// <summary>The desktop key that opens and closes the debug panel.</summary>
    public const Key PanelKey = Key.F2;

    /// <summary>Whether this build shows the debug screens; taken from the build settings at creation.</summary>
    [NotCopied] public bool developmentBuild;

    static MenuList Menus => MenuManager.Instance!.menuList;

    protected override void OnCreate() =>
        developmentBuild = BuildSetting.Instance is { } settings && settings.BuildType == BuildTypes.Development;

    /// <summary>A level was loaded: the reset screen comes back (the last win hid it).</summary>
    public void OnLevelStart()
    {
        if (developmentBuild) Menus.reset.Show(null, false, null, true);
    }

    protected override void OnUpdate()
    {
        if (developmentBuild && Input.GetKeyDown(PanelKey)) TogglePanel();
    }

    public void TogglePanel()
    {
        if (Menus.start.IsShownOrAlmost) ClosePanel();
        else OpenPanel();
    }

    /// <summary>The debug panel over the game, with the reset screen beside it.</summary>
    public void OpenPanel()
    {
        if (!developmentBuild) return;
        Menus.reset.Show(null, false, null, true);
        Menus.start.Show(null, false, null, true);
    }

    public void ClosePanel() => Menus.start.Hide(null, null, true);
}
