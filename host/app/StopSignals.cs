using System.Runtime.InteropServices;

namespace QuarryGuard.Host;

/// <summary>
/// Ctrl-C (SIGINT), SIGTERM and SIGHUP during a run: the first one asks the loop to end after the frame under way, so
/// the run quits as when its window is closed (quit steps, preferences written, report) and exits 0. A second one, if
/// the quit itself hangs, ends the process as the signal normally would.
/// </summary>
public sealed class StopSignals : IDisposable
{
    static volatile string? _received;
    readonly List<PosixSignalRegistration> _registrations = new();

    /// <summary>The signal that asked the run to stop ("SIGTERM"), or null.</summary>
    public static string? Received => _received;

    public static StopSignals Install()
    {
        _received = null;
        var s = new StopSignals();
        if (OperatingSystem.IsWindows()) return s;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            s._registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        return s;
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (_received != null) return; // the second: the default action ends the process
        _received = context.Signal switch
        {
            PosixSignal.SIGINT => "SIGINT",
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGHUP => "SIGHUP",
            _ => context.Signal.ToString(),
        };
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
