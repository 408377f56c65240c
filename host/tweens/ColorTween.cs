/*
 * Drives an IHasColor between the Color it has when the tween starts and endValue, using
 * ColorMath.
 */
using System.Numerics;

namespace QuarryGuard.Host;

internal sealed class ColorTween : ValueTweenBase<Color, ColorMath>
{
    IHasColor _target = null!;

    internal ColorTween Init(IHasColor target, Color endValue, float duration)
    {
        Init(nameof(Tweens.TweenColor), endValue, duration);
        _target = target;
        return this;
    }

    private protected override Color Read() => _target.Color;
    private protected override void Write(Color value) => _target.Color = value;

    /// <summary>
    /// Once released, the tween has nothing to read or write until Init binds another target.
    /// </summary>
    internal override void Release()
    {
        base.Release();
        _target = null!;
    }
}
