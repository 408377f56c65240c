using QuarryGuard.Host;
using QuillonTools.LevelManager.Example;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The fail screen, with its big retry button and the rewarded "REVIVE" offer: while the lost attempt has not been
/// revived yet and an ad can be shown, a video watched to the end stands the turret up again with its full health and
/// the level goes on where it stopped. A video skipped or failed changes nothing; RETRY stays.
/// </summary>
public class Fail : Menu
{
    /// <summary>The rewarded button's object: active while the offer stands.</summary>
    public SceneObject? reviveOffer;

    protected override void OnShowStart()
    {
        base.OnShowStart();
        Refresh();
    }

    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();

    protected override void OnHideEnd()
    {
        base.OnHideEnd();
        reviveOffer?.SetActive(false);
    }

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (reviveOffer == null) return;
        bool stands = GameManager.Instance?.CanRevive == true && AdBreaks.CanOffer;
        if (stands == reviveOffer.ActiveSelf) return;
        reviveOffer.SetActive(stands);
        if (stands) GameStats.RewardedOffers++;
    }

    /// <summary>The offer's video is over: watched to the end, the level goes on.</summary>
    public void OnRevive(bool rewarded)
    {
        if (rewarded) GameStats.RewardedWatched++;
        else GameStats.RewardedSkipped++;
        if (rewarded) GameManager.Instance?.Revive();
    }
}
