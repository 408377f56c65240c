using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using Quillon.Internal.Advertisement;
using QuillonTools.Menus;

/// <summary>
/// The bot and the ads, as a player meets them: an ad on screen comes before every other rule (it covers
/// everything), and the bot closes it with its finger once it can, or skips a rewarded video now and then; on the
/// win and fail screens it takes the rewarded offer (x3 COINS, REVIVE) some of the times it stands. Its choices draw
/// from the bot's own generator, so a seed gives the same run.
/// </summary>
public static class AutoplayAds
{
    /// <summary>Chance that the bot takes a rewarded offer that stands.</summary>
    public const float TakeOfferChance = 0.5f;
    /// <summary>Chance that the bot skips a rewarded video it started, a few seconds in.</summary>
    public const float SkipChance = 0.25f;

    public static void Extend(AutoplayBot bot)
    {
        bot.AddRule("ad", () => AdBreaks.Instance?.AdOnScreen == true, new WatchAdState(), before: "win");
        Replace(bot, "win", new OfferState("TripleCoinsButton", "ContinueButton", m => m.win));
        Replace(bot, "fail", new OfferState("ReviveButton", "RetryButton", m => m.fail));
    }

    static void Replace(AutoplayBot bot, string rule, BotState state)
    {
        int at = bot.Rules.FindIndex(r => r.Name == rule);
        if (at >= 0) bot.Rules[at] = bot.Rules[at] with { State = state };
    }
}

/// <summary>
/// An ad on screen: after a moment the finger taps its close button once it can be used; a rewarded video is
/// skipped instead, some of the time, a few seconds in. Times are real time (the game's time stands still meanwhile).
/// </summary>
public sealed class WatchAdState : BotState
{
    DebugInterstitial? _ad;
    bool _skip, _pressed;
    float _skipAt, _seen, _wait;

    public override void Enter(AutoplayBot bot)
    {
        _ad = null;
        _pressed = false;
    }

    public override void Tick(AutoplayBot bot)
    {
        if (FinishTap(bot, ref _pressed, ref _wait, 0.5f)) return;
        var ad = DebugAdvertisementManager.Showing();
        if (ad == null) return;
        if (!ReferenceEquals(ad, _ad))
        {
            _ad = ad;
            _seen = 0f;
            _wait = 0f;
            _skip = ad.type == InterstitialDebugType.RewardedVideo && bot.Random.Value < AutoplayAds.SkipChance;
            _skipAt = bot.Random.Range(1.5f, 5f);
        }
        float dt = Time.UnscaledDeltaTime;
        _seen += dt;
        _wait -= dt;
        if (_wait > 0f) return;
        Button? target = null;
        if (_skip && _seen >= _skipAt) target = ad._skipButton;
        else if (ad._hideButton?._hideButton is { } close && close.IsInteractable() && ad._hideButton.Elapsed >= ad._hideButton.HideTimer) target = close;
        if (target == null || !target.IsActiveAndEnabled) return;
        bot.FingerDown(AutoplayBot.ScreenCentre(target));
        _pressed = true;
    }
}

/// <summary>
/// An end screen with a rewarded offer beside its plain button: when the offer stands the bot takes it some of the
/// times (waiting a little for a video that is still loading), else it taps the plain button.
/// </summary>
public sealed class OfferState : BotState
{
    readonly string _offerName;
    readonly Func<MenuList, Menu> _screen;
    readonly TapButtonState _offer, _plain;
    TapButtonState _current;
    float _patience;

    public OfferState(string offerName, string plainName, Func<MenuList, Menu> screen)
    {
        _offerName = offerName;
        _screen = screen;
        _offer = new TapButtonState(offerName, screen);
        _plain = new TapButtonState(plainName, screen);
        _current = _plain;
    }

    public override void Enter(AutoplayBot bot)
    {
        bool take = OfferButton() != null && bot.Random.Value < AutoplayAds.TakeOfferChance;
        _current = take ? _offer : _plain;
        _patience = 4f;
        _current.Enter(bot);
    }

    public override void Tick(AutoplayBot bot)
    {
        if (ReferenceEquals(_current, _offer))
        {
            var offer = OfferButton();
            bool usable = offer != null && offer.IsInteractable();
            if (!usable) _patience -= Time.UnscaledDeltaTime;
            if (offer == null || _patience <= 0f)
            {
                // the offer went (taken, or the level ended otherwise) or no video came: the plain button
                bot.FingerUp();
                _current = _plain;
                _plain.Enter(bot);
                return;
            }
        }
        _current.Tick(bot);
    }

    Button? _offerButton;

    /// <summary>The offer's button while it stands (shown), else none.</summary>
    Button? OfferButton()
    {
        if (AutoplayBot.Menus is not { } menus) return null;
        var screen = _screen(menus);
        if (!_offerButton.IsAlive() || !_offerButton!.Transform.IsChildOf(screen.Transform))
        {
            _offerButton = null;
            foreach (var b in screen.GetComponentsInChildren<Button>(includeInactive: true))
                if (b.Name == _offerName) _offerButton = b;
        }
        return _offerButton is { IsActiveAndEnabled: true } ? _offerButton : null;
    }
}
