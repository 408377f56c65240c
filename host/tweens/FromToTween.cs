namespace QuarryGuard.Host;

/// <summary>A value driven through a setter from a given start (which it "reads" as its start) to its end.</summary>
internal sealed class FromToTween<T, TMath> : ValueTweenBase<T, TMath> where TMath : struct, ITweenMath<T>
{
    T _from = default!;
    Action<T> _set = null!;

    internal FromToTween<T, TMath> Init(string kind, T from, Action<T> set, T endValue, float duration)
    {
        Init(kind, endValue, duration);
        ArgumentNullException.ThrowIfNull(set);
        _from = from;
        _set = set;
        return this;
    }

    private protected override T Read() => _from;
    private protected override void Write(T value) => _set(value);

    internal override void Release()
    {
        base.Release();
        _set = null!;
    }
}
