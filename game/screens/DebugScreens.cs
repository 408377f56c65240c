using QuarryGuard.Host;
using QuillonTools.BrumeManager;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.Menus;
using QuillonTools.Sextant;

namespace Menus;

/// <summary>
/// Brings up the debug screens of a development build (the build settings' kind): the reset screen, with its
/// RESTART and DEBUG buttons, at every level start (a win hides it), and the start screen as the debug panel
/// (RESET PROGRESS, +500 COINS) from the reset screen's DEBUG button or, on the desktop, the F2 key. Other builds
/// never show them. The debug overlays stop the game while a tester reads them: the panel holds the game's time
/// itself, and this keeper holds it while the integration checker or the inspector's window is open.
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

    /// <summary>What the holds of the integration checker and of the inspector are known by.</summary>
    public const string CheckerHold = "integration checker", InspectorHold = "inspector";

    [NotCopied] IntegrationChecker? _checker;

    // the checker is built with the debug panel, before this runs
    protected override void OnStart() => _checker = GameHost.Current.FindFirst<IntegrationChecker>(includeInactive: true);

    protected override void OnUpdate()
    {
        if (developmentBuild && Input.GetKeyDown(PanelKey)) TogglePanel();
        HoldWhile(CheckerHold, _checker.IsAlive() && _checker!.checkerPanel is { IsActivated: true });
        HoldWhile(InspectorHold, SextantGUI.IsOpen);
    }

    /// <summary>Whether a debug overlay is open now: the debug panel, the integration checker or the inspector's window.</summary>
    public static bool AnyOverlayOpen =>
        TimeHolds.IsHeldBy(CheckerHold) || TimeHolds.IsHeldBy(InspectorHold)
        || (MenuManager.Instance is { } m && m.menuList.start is { } panel && panel.IsShownOrAlmost);

    static void HoldWhile(string holder, bool open)
    {
        if (open) TimeHolds.Hold(holder);
        else TimeHolds.Release(holder);
    }

    protected override void OnDestroyed()
    {
        TimeHolds.Release(CheckerHold);
        TimeHolds.Release(InspectorHold);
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
