using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The money screen: the balance beside a coin icon. Coins fly from dying enemies to the icon; each one adds a unit
/// of money (more on later passes) when it arrives. Its rectangle covers the screen of an overlay canvas, so screen
/// points are positions.
/// </summary>
public class Currency : Menu
{
    /// <summary>Shows the balance.</summary>
    public Label moneyText;
    /// <summary>The counter's coin icon: coins fly to its position and it pulses at each change.</summary>
    public Transform coinImage;
    /// <summary>The icon's rest scale.</summary>
    public float coinStartSize;
    /// <summary>The camera that maps world points to the screen.</summary>
    [NotCopied] public Camera? cam;

    // The balance the label shows: its text is made only when the balance changes.
    int _shownCount = int.MinValue;

    protected override void OnCreate()
    {
        cam = Camera.Main;
        coinStartSize = coinImage.LocalScale.X;
        // the flying coins are the screen's children
        Transform.ReserveChildren(PooledObjectsHandler.CoinPoolSize);
    }

    protected override void OnShowStart() => base.OnShowStart();
    protected override void OnShowEnd() => base.OnShowEnd();
    protected override void OnHideStart() => base.OnHideStart();
    protected override void OnHideEnd() => base.OnHideEnd();

    /// <summary>Shows <paramref name="count"/> and gives the coin icon a short pulse that returns to rest.</summary>
    public void UpdateMoneyCount(int count)
    {
        if (count != _shownCount || moneyText.text.Length == 0)
        {
            _shownCount = count;
            moneyText.text = CountText(count);
        }
        if (coinStartSize <= 0f) coinStartSize = coinImage.LocalScale.X;
        coinImage.KillTweens();
        coinImage.LocalScale = new Vector3(coinStartSize);
        coinImage.TweenScale(1.25f * coinStartSize, 0.05f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetRecyclable();
    }

    // Texts of the balances around the current one, made ahead when a level starts: in play the balance grows one
    // coin at a time, and each change would make a new text.
    string[] _countTexts = Array.Empty<string>();
    int _countTextsFrom;
    /// <summary>Balance texts made below and above the balance at a level's start.</summary>
    public const int TextsBelow = 256, TextsAbove = 4096;

    /// <summary>
    /// A level starts with <paramref name="balance"/>: the texts of the balances it may reach are made now, unless
    /// those made before still reach far enough (half their span above the balance).
    /// </summary>
    public void PrepareCountTexts(int balance)
    {
        if (balance >= _countTextsFrom && (long)balance + TextsAbove / 2 < (long)_countTextsFrom + _countTexts.Length) return;
        _countTextsFrom = (int)Math.Max(0L, (long)balance - TextsBelow);
        int count = (int)Math.Min((long)TextsBelow + TextsAbove, int.MaxValue - (long)_countTextsFrom);
        _countTexts = new string[Math.Max(count, 0)];
        for (int i = 0; i < _countTexts.Length; i++)
            _countTexts[i] = (_countTextsFrom + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    string CountText(int count) => (uint)(count - _countTextsFrom) < (uint)_countTexts.Length
        ? _countTexts[count - _countTextsFrom]
        : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Flies one coin worth <paramref name="value"/> from the world point <paramref name="worldPos"/> to the counter.</summary>
    public void OnEnemyDeath(Vector3 worldPos, int value = 1)
    {
        cam ??= Camera.Main;
        var screen = cam!.WorldToScreenPoint(worldPos);
        var coin = PooledObjectsHandler.Instance!.CreateUICoin();
        coin.SetParent(Transform, keepWorldPose: false);
        coin.Position = new Vector3(screen.X, screen.Y, 0f);
        coin.LocalScale = Vector3.Zero;
        var flight = coin.SceneObject.GetComponent<CoinFlight>() ?? coin.SceneObject.AddComponent<CoinFlight>();
        flight.Fly(this, value);
    }

    /// <summary>A coin has reached the counter: back to the pool, its value in money, the counter refreshed.</summary>
    public void OnCoinPicked(Transform coin, int value = 1)
    {
        PooledObjectsHandler.Instance!.DestroyCoin(coin);
        CurrencyManager.EarnLevelCoin(value);
        GameSounds.Play(GameSound.Coin);
        UpdateMoneyCount(CurrencyManager.MoneyCount());
    }
}

/// <summary>
/// A coin's way to the money counter: grown in, a pause of 0.1 s (real time), the move, the pick-up. Its steps are
/// bound when the coin is made (the coin pool fills as the scene is built), so a flight makes no closures, and its
/// tweens (like the counter's pulse) are recyclable, since nothing keeps them.
/// </summary>
public class CoinFlight : Component
{
    /// <summary>The counter the coin flies to.</summary>
    [NotCopied] public Currency? counter;
    /// <summary>The money the coin adds when it arrives.</summary>
    [NotCopied] public int value = 1;
    [NotCopied] Action? _onGrown, _onWaited, _onArrived;

    protected override void OnCreate()
    {
        _onGrown = Grown;
        _onWaited = Waited;
        _onArrived = Arrived;
    }

    /// <summary>Starts the flight to <paramref name="to"/>'s coin icon of a coin worth <paramref name="worth"/>.</summary>
    public void Fly(Currency to, int worth = 1)
    {
        counter = to;
        value = worth;
        Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutElastic).OnComplete(_onGrown ??= Grown).SetRecyclable();
    }

    void Grown() => Tweens.DelayedCall(0.1f, _onWaited ??= Waited, realTime: true).SetRecyclable();

    void Waited() => Transform.TweenPosition(counter!.coinImage.Position, 0.25f).SetEase(Ease.Linear).OnComplete(_onArrived ??= Arrived).SetRecyclable();

    void Arrived() => counter!.OnCoinPicked(Transform, value);
}
