namespace QuarryGuard.Host;

/// <summary>
/// A class-level value that belongs to one run of the host (a registered instance, a cache): a new host, as each
/// test makes, starts without it, so nothing of an earlier run leaks into the next.
/// </summary>
public sealed class PerRun<T> where T : class
{
    GameHost? _owner;
    T? _value;

    public T? Value
    {
        get { Sync(); return _value; }
        set { Sync(); _value = value; }
    }

    void Sync()
    {
        var host = GameHost.IsRunning ? GameHost.Current : null;
        if (ReferenceEquals(host, _owner)) return;
        _owner = host;
        _value = null;
    }
}
