using QuarryGuard.Host;

namespace QuarryGuard.Testing;

/// <summary>A test that needs a display; skipped where none can open (CI runs the tests under xvfb-run -a).</summary>
internal sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopWindow.DisplayProblem() is { } problem) Skip = problem + "; run under xvfb-run -a";
    }
}
