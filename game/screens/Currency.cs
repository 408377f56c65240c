using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;
using QuillonTools.Menus;

namespace Menus;

/// <summary>
/// The money screen: the balance beside a coin icon. Coins fly from dying enemies to the icon; each one adds a unit
/// of money when it arrives. Its rectangle covers the screen of an overlay canvas, so screen points are positions.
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

    // The flight of each pooled coin, with its steps bound once: a coin's flight makes no closures, and its tweens
    // (like the counter's pulse) are recyclable, since nothing keeps them.
    readonly Dictionary<Transform, CoinFlight> _flights = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreate()
    {
        cam = Camera.Main;
        coinStartSize = coinImage.LocalScale.X;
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
            moneyText.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (coinStartSize <= 0f) coinStartSize = coinImage.LocalScale.X;
        coinImage.KillTweens();
        coinImage.LocalScale = new Vector3(coinStartSize);
        coinImage.TweenScale(1.25f * coinStartSize, 0.05f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetRecyclable();
    }

    /// <summary>Flies one coin from the world point <paramref name="worldPos"/> to the counter.</summary>
    public void OnEnemyDeath(Vector3 worldPos)
    {
        cam ??= Camera.Main;
        var screen = cam!.WorldToScreenPoint(worldPos);
        var coin = PooledObjectsHandler.Instance!.CreateUICoin();
        coin.SetParent(Transform, keepWorldPose: false);
        coin.Position = new Vector3(screen.X, screen.Y, 0f);
        coin.LocalScale = Vector3.Zero;
        coin.TweenScale(1f, 0.25f).SetEase(Ease.OutElastic).OnComplete(FlightOf(coin).Grown).SetRecyclable();
    }

    CoinFlight FlightOf(Transform coin)
    {
        if (_flights.TryGetValue(coin, out var flight)) return flight;
        // coins of an earlier pool that are gone for good are forgotten when a new coin first flies
        foreach (var gone in _flights.Keys)
            if (!gone.IsAlive()) _flights.Remove(gone);
        return _flights[coin] = new CoinFlight(this, coin);
    }

    /// <summary>A coin's way to the counter: grown in, a pause of 0.1 s (real time), the move, the pick-up.</summary>
    sealed class CoinFlight
    {
        public readonly Action Grown, Waited, Arrived;

        public CoinFlight(Currency owner, Transform coin)
        {
            Arrived = () => owner.OnCoinPicked(coin);
            Waited = () => coin.TweenPosition(owner.coinImage.Position, 0.25f).SetEase(Ease.Linear).OnComplete(Arrived).SetRecyclable();
            Grown = () => Tweens.DelayedCall(0.1f, Waited, realTime: true).SetRecyclable();
        }
    }

    /// <summary>A coin has reached the counter: back to the pool, one unit of money, the counter refreshed.</summary>
    public void OnCoinPicked(Transform coin)
    {
        PooledObjectsHandler.Instance!.DestroyCoin(coin);
        CurrencyManager.SetMoneyCount(1);
        GameSounds.Play(GameSound.Coin);
        UpdateMoneyCount(CurrencyManager.MoneyCount());
    }
}
