using QuarryGuard.Host;

namespace QuarryGuard.Testing;

/// <summary>A test that needs a display; skipped where none can open (CI runs the tests under xvfb-run -a).</summary>
internal sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopWindow.DisplayProblem() is { } problem) Skip = problem + "; run under xvfb-run -a";
    }

    /// <summary>The test writes to /dev/full too: skipped where that is not the full device (<see cref="FullDevice"/>).</summary>
    public bool NeedsFullDevice
    {
        get => _needsFullDevice;
        set
        {
            _needsFullDevice = value;
            if (value && Skip == null && FullDevice.Problem is { } problem) Skip = problem;
        }
    }

    bool _needsFullDevice;
}
