using QuarryGuard.Host.Interface;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The pause panel (Escape on the desktop): resume, sound on or off, sharing of play data on or off, the shadows' quality, quit. While it is shown or showing the game's
/// time stands still; it starts again when the panel begins to hide, whatever hides it.
/// </summary>
public class Pause : Menu
{
    public Button resumeButton;
    public Toggle soundToggle;
    public Toggle shareDataToggle;
    public ShadowChoice shadowChoice;
    public Button quitButton;
    /// <summary>The keeper of the pause: the panel's buttons act through it.</summary>
    public GamePause gamePause;

    protected override void OnShowStart()
    {
        TimeHolds.Hold(this);
        gamePause?.RefreshPanel();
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
