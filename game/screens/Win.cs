using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.LevelManager.Example;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The win screen: the coins the level paid, the rewarded "x3 COINS" offer and the big continue button. The offer is
/// up while the level is won, paid coins, an ad can be shown and the offer was not taken yet in this level: a video
/// watched to the end pays the level's coins twice more (three times in all), a video skipped or failed pays nothing
/// extra and the offer stays. CONTINUE goes on to the next level whatever the offer did.
/// </summary>
public class Win : Menu
{
    /// <summary>The line under the title: why the level is complete.</summary>
    public Label? subtitleText;
    /// <summary>Shows the coins the level paid ("+120 COINS"), the offer's included once taken.</summary>
    public Label? coinsText;

    /// <summary>The line under the title once the last enemy is down.</summary>
    public const string AllDownLine = "Every enemy is down";
    /// <summary>The line under the title while the machine stands in the open exit and enemies may still be up.</summary>
    public const string ExitLine = "You reached the exit";
    /// <summary>The rewarded button's object: active while the offer stands.</summary>
    public SceneObject? tripleOffer;

    [NotCopied] bool _tripled;
    [NotCopied] int _bonus;
    [NotCopied] int _shownCoins = -1;

    /// <summary>True once the offer was watched in the level in play.</summary>
    public bool Tripled => _tripled;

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
        // the next showing starts without the offer, and counts it again if it stands
        tripleOffer?.SetActive(false);
    }

    // the coins can still be arriving as the screen comes up, and the level's end may come after it (the open exit)
    protected override void OnUpdate() => Refresh();

    /// <summary>A level starts: its offer is new.</summary>
    public void OnLevelStart()
    {
        _tripled = false;
        _bonus = 0;
    }

    void Refresh()
    {
        int total = (int)Math.Min(int.MaxValue, (long)CurrencyManager.LevelCoins + _bonus);
        if (coinsText != null && total != _shownCoins)
        {
            _shownCoins = total;
            coinsText.text = "+" + total.ToString(System.Globalization.CultureInfo.InvariantCulture) + " COINS";
        }
        bool won = GameManager.Instance?.LevelWon == true;
        if (subtitleText != null)
        {
            string line = won ? AllDownLine : ExitLine;
            if (!ReferenceEquals(subtitleText.text, line)) subtitleText.text = line;
        }
        if (tripleOffer == null) return;
        bool stands = !_tripled && CurrencyManager.LevelCoins > 0 && won && AdBreaks.CanOffer;
        if (stands == tripleOffer.ActiveSelf) return;
        tripleOffer.SetActive(stands);
        if (stands) GameStats.RewardedOffers++;
    }

    /// <summary>The offer's video is over: watched to the end, the level's coins are paid twice more.</summary>
    public void OnTripleCoins(bool rewarded)
    {
        if (rewarded) GameStats.RewardedWatched++;
        else GameStats.RewardedSkipped++;
        if (!rewarded || _tripled) return;
        int coins = CurrencyManager.LevelCoins;
        _tripled = true;
        _bonus = (int)Math.Min(int.MaxValue, 2L * coins);
        CurrencyManager.SetMoneyCount(_bonus);
        GameSounds.Play(GameSound.Coin);
        Log.Info($"x3 COINS: the level's {coins} coins paid twice more (+{_bonus})");
        Refresh();
    }

    /// <summary>Hides the win screen.</summary>
    public void OnReturnClick() => Hide(null, null, true);
}
