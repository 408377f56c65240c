using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace Menus;

/// <summary>
/// The upgrade screen's panels: two overlapping panels of rows (the machine: speed, power, size; the turret: damage,
/// fire rate) behind two tabs. They unlock over the first levels: none on the first level, the machine's on the
/// second, both from the third on, where a pointing hand shows the turret's tab and the play button comes only after
/// a few seconds.
/// </summary>
public partial class Upgrade
{
    /// <summary>Seconds (real time) before the play button shows on the third level.</summary>
    public const float PlayButtonDelay = 4f;

    public Transform playerPanel;
    public Transform weaponPanel;
    /// <summary>The two tabs' images.</summary>
    public Image playerImage;
    public Image weaponImage;
    /// <summary>Tab looks for the selected and the unselected state.</summary>
    public Sprite? tabOn;
    public Sprite? tabOff;
    /// <summary>A pointing hand that bounces over the turret's tab.</summary>
    public Transform hand;
    /// <summary>The rows of both panels.</summary>
    public List<UpgradeComponent> components = new();

    // The hand's place at rest: each bounce starts from it, so showing the screen again does not carry it away.
    float _handRestY;
    bool _handRestKnown;
    Tween? _playButtonDelay;

    partial void ShowStartPanels()
    {
        // whatever an earlier show left (a play button still waiting for its delay), each show starts afresh
        _playButtonDelay?.Kill();
        _playButtonDelay = null;
        playButton.SceneObject.SetActive(true);
        hand.SceneObject.SetActive(false);
        OnPanelSelected(true);
        switch (Prefs.GetInt("Level"))
        {
            case 0:
                playerPanel.SceneObject.SetActive(false);
                weaponPanel.SceneObject.SetActive(false);
                break;
            case 1:
                playerPanel.SceneObject.SetActive(true);
                weaponPanel.SceneObject.SetActive(false);
                break;
            case 2:
                playerPanel.SceneObject.SetActive(true);
                weaponPanel.SceneObject.SetActive(true);
                SetHand(true);
                playButton.SceneObject.SetActive(false);
                _playButtonDelay = Tweens.DelayedCall(PlayButtonDelay, ShowPlayButton, realTime: true);
                break;
            default:
                playerPanel.SceneObject.SetActive(true);
                weaponPanel.SceneObject.SetActive(true);
                break;
        }
        // a locked panel's tab cannot be chosen: on the second level the turret's tab would light up over the
        // machine's rows and show nothing of its own
        SetTabOpen(playerImage, playerPanel.SceneObject.ActiveSelf);
        SetTabOpen(weaponImage, weaponPanel.SceneObject.ActiveSelf);
        DisplayData();
    }

    static void SetTabOpen(Image tab, bool open)
    {
        if (tab.SceneObject.GetComponent<Button>() is { } button) button.interactable = open;
    }

    void ShowPlayButton()
    {
        if (playButton.IsAlive()) playButton.SceneObject.SetActive(true);
    }

    /// <summary>Refreshes every row from the manager's data of its kind (with duplicate kinds the last one wins).</summary>
    public void DisplayData()
    {
        var datas = UpgradeManager.Instance!.GetDatas();
        foreach (var row in components)
        {
            foreach (var data in datas)
                if (data.type == row.type) row.Display(data);
            row.SceneObject.SetActive(true);
        }
    }

    /// <summary>Brings one panel to the front: the machine's (true) or the turret's (false); bound to the tabs.</summary>
    public void OnPanelSelected(bool isPlayer)
    {
        if (isPlayer)
        {
            weaponPanel.SetAsFirstSibling();
            weaponImage.sprite = tabOff;
            playerImage.sprite = tabOn;
        }
        else
        {
            if (hand.SceneObject.ActiveSelf) hand.SceneObject.SetActive(false);
            playerPanel.SetAsFirstSibling();
            playerImage.sprite = tabOff;
            weaponImage.sprite = tabOn;
        }
    }

    /// <summary>Shows the pointing hand, bouncing 150 units up and down without end.</summary>
    public void SetHand(bool player)
    {
        if (!_handRestKnown)
        {
            _handRestY = hand.LocalPosition.Y;
            _handRestKnown = true;
        }
        hand.KillTweens();
        var p = hand.LocalPosition;
        hand.LocalPosition = new System.Numerics.Vector3(p.X, _handRestY, p.Z);
        hand.SceneObject.SetActive(true);
        hand.TweenLocalPositionY(_handRestY + 150f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
