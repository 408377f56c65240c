namespace QuarryGuard.Host;

/// <summary>A value read through a getter and written through a setter, from its start to its end.</summary>
internal sealed class ValueTween<T, TMath> : ValueTweenBase<T, TMath> where TMath : struct, ITweenMath<T>
{
    Func<T> _get = null!;
    Action<T> _set = null!;

    internal ValueTween<T, TMath> Init(string kind, Func<T> get, Action<T> set, T endValue, float duration)
    {
        Init(kind, endValue, duration);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        _get = get;
        _set = set;
        return this;
    }

    private protected override T Read() => _get();
    private protected override void Write(T value) => _set(value);

    internal override void Release()
    {
        base.Release();
        _get = null!;
        _set = null!;
    }
}
