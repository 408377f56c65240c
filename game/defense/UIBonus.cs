using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

/// <summary>
/// One popup label: it grows in over 0.4 s, fades out over 4 s, then calls its end action (the manager releases it
/// to the pool). The tween callbacks are bound once per pooled label.
/// </summary>
public class UIBonus : Component
{
    public const float GrowTime = 0.4f, FadeTime = 4f;

    public Label text;

    [NotCopied] Action<UIBonus>? _onEnd;
    [NotCopied] Action? _grown, _faded;

    // the tween callbacks are made with the popup, not at its first show in play
    protected override void OnCreate()
    {
        _grown = Grown;
        _faded = Faded;
    }

    /// <summary>Starts a popup showing <paramref name="label"/> in <paramref name="color"/>.</summary>
    public void Initialize(string label, Color color, Action<UIBonus>? onFinish)
    {
        text.color = color;
        text.text = label;
        text.Alpha = 1f;
        Scale(onFinish);
    }

    /// <summary>Grows the popup in, then fades it out, then calls <paramref name="onEnd"/>.</summary>
    public void Scale(Action<UIBonus>? onEnd)
    {
        _onEnd = onEnd;
        Transform.KillTweens();
        Tweens.Kill(text);
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, GrowTime).SetEase(Ease.OutBack).OnComplete(_grown ??= Grown).SetRecyclable();
    }

    void Grown() => text.TweenAlpha(0f, FadeTime).SetEase(Ease.InQuint).OnComplete(_faded ??= Faded).SetRecyclable();

    void Faded() => _onEnd?.Invoke(this);

    /// <summary>Stops the popup where it is (the level is left).</summary>
    public void Stop()
    {
        Transform.KillTweens();
        Tweens.Kill(text);
        _onEnd = null;
    }
}
