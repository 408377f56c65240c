/*
 * Keeps a tween's two end points: Init stores the requested value, ReadStart must pair it with the
 * live one before Set blends them, and Shift moves both.
 */
namespace QuarryGuard.Host;

/// <summary>A value read and written by the subclass, from its start to its end.</summary>
internal abstract class ValueTweenBase<T, TMath> : Tween where TMath : struct, ITweenMath<T>
{
    T _given;
    T _start;
    T _end;

    private protected void Init(string kind, T endValue, float duration)
    {
        Reset(kind, duration);
        _given = endValue;
        _start = _end = default!;
    }

    private protected abstract T Read();
    private protected abstract void Write(T value);

    private protected override void ReadStart(bool from)
    {
        var current = Read();
        // With from set, the given value is the start and the value just read the end.
        _start = from ? _given : current;
        _end = from ? current : _given;
    }

    private protected override void Set(float factor) => Write(TMath.Lerp(_start, _end, factor));

    private protected override void Shift(int times)
    {
        // Taken before _start moves, so both ends shift equally: 2 to 5 with times 2 becomes 8 to
        // 11.
        var delta = TMath.Delta(_start, _end);
        _start = TMath.Offset(_start, delta, times);
        _end = TMath.Offset(_end, delta, times);
    }
}
