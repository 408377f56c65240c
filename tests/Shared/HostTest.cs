using QuarryGuard.Host;

namespace QuarryGuard.Testing;

/// <summary>
/// A test class with a headless host of its own: xunit makes an instance per test, so each test runs on a fresh
/// host (seeded, with a fresh data folder), disposed after it. Field initialisers of a derived class run before
/// this constructor, so they must not need the host.
/// </summary>
public abstract class HostTest : IDisposable
{
    protected readonly GameHost _host;

    protected HostTest(int seed = 1) => _host = new GameHost(HostOptions.ForTests(seed));

    public virtual void Dispose() => _host.Dispose();
}
