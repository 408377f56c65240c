using QuarryGuard.Host;

namespace QuarryGuard.Bench;

/// <summary>The check of the benches that open a window: without a display they say so and how to run them, and exit 1.</summary>
static class NoDisplay
{
    /// <summary>
    /// True, with the reason and the virtual display's command line (`bench -- <paramref name="usage"/>`) on standard
    /// error and the exit status 1, when no window can open.
    /// </summary>
    public static bool Said(string bench, string usage)
    {
        if (DesktopWindow.DisplayProblem() is not { } problem) return false;
        Console.Error.WriteLine($"{bench}: {problem}; run it under a virtual display: xvfb-run -a dotnet run -c Release --project bench -- {usage}");
        Environment.ExitCode = 1;
        return true;
    }
}
