using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;

/// <summary>
/// One ground splat: it shoots out along its length in 0.1 s, then fades out over 4 s and calls its end action
/// (the manager sends it back to the pool). The tween callbacks are bound once per pooled splat.
/// </summary>
public class Decal : Component
{
    public const float StartOpacity = 0.75f, GrowTime = 0.1f, FadeTime = 4f;

    /// <summary>The splat's picture, found on the splat or its children at creation.</summary>
    [NotCopied] public WorldSprite sprite = null!;

    [NotCopied] Action<Decal>? _onEnd;
    [NotCopied] Action? _grown, _faded;

    protected override void OnCreate()
    {
        sprite = GetComponentInChildren<WorldSprite>(true)!;
        // the tween callbacks are made with the splat, not at its first lay in play
        _grown = Grown;
        _faded = Faded;
    }

    /// <summary>Starts the splat: <paramref name="size"/> units long, coloured <paramref name="col"/>.</summary>
    public void OnSpawn(float size, Color col, Action<Decal>? onEnd)
    {
        _onEnd = onEnd;
        Transform.KillTweens();
        Tweens.Kill(sprite);
        sprite.Color = col;
        sprite.Alpha = StartOpacity;
        Transform.LocalScale = new Vector3(0.75f, 1f, 0f);
        Transform.TweenScaleZ(size, GrowTime).SetEase(Ease.Linear).OnComplete(_grown ??= Grown).SetRecyclable();
    }

    void Grown() => sprite.TweenAlpha(0f, FadeTime).SetEase(Ease.Linear).OnComplete(_faded ??= Faded).SetRecyclable();

    void Faded() => _onEnd?.Invoke(this);

    /// <summary>Stops the splat's animation where it is (the level is left).</summary>
    public void Stop()
    {
        Transform.KillTweens();
        Tweens.Kill(sprite);
        _onEnd = null;
    }
}
