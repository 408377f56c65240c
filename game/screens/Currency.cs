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

    // Decimal texts of balances, made once each: the label changes at every coin.
    static readonly Dictionary<int, string> CountTexts = new();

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
        moneyText.text = CountText(count);
        if (coinStartSize <= 0f) coinStartSize = coinImage.LocalScale.X;
        coinImage.KillTweens();
        coinImage.LocalScale = new Vector3(coinStartSize);
        coinImage.TweenScale(1.25f * coinStartSize, 0.05f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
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
        coin.TweenScale(1f, 0.25f).SetEase(Ease.OutElastic).OnComplete(() =>
            Tweens.DelayedCall(0.1f, () =>
                coin.TweenPosition(coinImage.Position, 0.25f).SetEase(Ease.Linear).OnComplete(() => OnCoinPicked(coin)),
                realTime: true));
    }

    /// <summary>A coin has reached the counter: back to the pool, one unit of money, the counter refreshed.</summary>
    public void OnCoinPicked(Transform coin)
    {
        PooledObjectsHandler.Instance!.DestroyCoin(coin);
        CurrencyManager.SetMoneyCount(1);
        UpdateMoneyCount(CurrencyManager.MoneyCount());
    }

    static string CountText(int count)
    {
        if (count < 0 || count > 100_000) return count.ToString();
        if (!CountTexts.TryGetValue(count, out var text)) CountTexts[count] = text = count.ToString();
        return text;
    }
}
