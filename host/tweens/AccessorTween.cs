namespace QuarryGuard.Host;

/// <summary>
/// A value its target exposes through a getter and a setter (an opacity, a colour). The accessors are static
/// lambdas, so a tween of this kind allocates nothing; one class serves every such value.
/// </summary>
internal sealed class AccessorTween<TTarget, T, TMath> : ValueTweenBase<T, TMath>
    where TTarget : class
    where TMath : struct, ITweenMath<T>
{
    TTarget _target = null!;
    Func<TTarget, T> _get = null!;
    Action<TTarget, T> _set = null!;

    internal AccessorTween<TTarget, T, TMath> Init(string kind, TTarget target, Func<TTarget, T> get, Action<TTarget, T> set, T endValue, float duration)
    {
        Init(kind, endValue, duration);
        _target = target;
        _get = get;
        _set = set;
        return this;
    }

    private protected override T Read() => _get(_target);
    private protected override void Write(T value) => _set(_target, value);

    internal override void Release()
    {
        base.Release();
        _target = null!;
        _get = null!;
        _set = null!;
    }
}
