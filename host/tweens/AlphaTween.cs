/*
 * Fades an IHasAlpha by reading and writing its Alpha directly, with no accessor delegates; Init
 * must bind the target before the tween starts, and Release drops it.
 */
using System.Numerics;

namespace QuarryGuard.Host;

internal sealed class AlphaTween : ValueTweenBase<float, FloatMath>
{
    IHasAlpha _target = null!;

    internal AlphaTween Init(IHasAlpha target, float endValue, float duration)
    {
        Init(nameof(Tweens.TweenAlpha), endValue, duration);
        _target = target;
        return this;
    }

    private protected override float Read() => _target.Alpha;
    private protected override void Write(float value) => _target.Alpha = value;

    internal override void Release()
    {
        base.Release();
        _target = null!;
    }
}
