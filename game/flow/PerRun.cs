using QuarryGuard.Host;

/// <summary>
/// A class-level value that belongs to one run of the host (the game's registered instances): a new host, as each
/// test makes, starts without it.
/// </summary>
internal sealed class PerRun<T> where T : class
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
