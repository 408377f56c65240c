using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;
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

    // While a mid-level proposal is on screen the game's time stands still: the waves, the enemies and the turret
    // wait with the machine, so a pick-up never costs the player the turret. The hold is one of the time's holds
    // (beside the window's focus and the pause panel), which give the scale in force before back when all let go.
    [NotCopied] bool _holdsTime;

    /// <summary>True while a mid-level proposal holds the game's time.</summary>
    public bool HoldsTime => _holdsTime;

    /// <summary>
    /// A bonus reached the machine: the screen comes up over the level in play, with the game's time stopped
    /// until it hides (its play button). Nothing when the level has ended or the screen is already up.
    /// </summary>
    public void ShowProposal()
    {
        if (IsShownOrAlmost || GameManager.Instance?.LevelEnded == true) return;
        if (!_holdsTime)
        {
            _holdsTime = true;
            TimeHolds.Hold(this);
        }
        Show(null, false, null, true);
    }

    void ReleaseTime()
    {
        if (!_holdsTime) return;
        _holdsTime = false;
        TimeHolds.Release(this);
    }

    protected override void OnShowStart()
    {
        base.OnShowStart();
        ShowStartPanels();
    }

    /// <summary>The economy's part of the show start: the panels unlocked by the level, the rows refreshed.</summary>
    partial void ShowStartPanels();

    protected override void OnShowEnd() => base.OnShowEnd();

    protected override void OnHideStart()
    {
        base.OnHideStart();
        ReleaseTime();
    }

    protected override void OnHideEnd() => base.OnHideEnd();

    protected override void OnDestroyed() => ReleaseTime();
}
