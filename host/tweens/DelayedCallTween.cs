namespace QuarryGuard.Host;

/// <summary>A timer that calls its action once its time is over (then OnComplete, if any).</summary>
internal sealed class DelayedCallTween : Tween
{
    Action _action = null!;

    internal DelayedCallTween Init(float seconds, Action action)
    {
        Reset("DelayedCall", seconds);
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
        return this;
    }

    private protected override void ReadStart(bool from) { }
    private protected override void Set(float factor) { }
    private protected override void Shift(int times) { }
    private protected override void BeforeComplete() => Callback(_action, "action");

    internal override void Release()
    {
        base.Release();
        _action = null!;
    }
}
