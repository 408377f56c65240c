using System.Diagnostics;
using System.Reflection;
using QuarryGuard.Host;

namespace Inspector.Tests;

/// <summary>A test that needs a display; skipped where none can open (CI runs the tests under xvfb-run -a).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopWindow.DisplayProblem() is { } problem) Skip = problem + "; run under xvfb-run -a";
    }
}

/// <summary>
/// Runs a real-window scenario in a child process of its own, as the host's window tests do: a GL driver that
/// crashes under a virtual display then fails one test, not the whole run.
/// </summary>
public static class WindowProbe
{
    const string Flag = "--window-probe";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Flag) return 2;
        var scenario = typeof(WindowScenarios).GetMethod(args[1], BindingFlags.Static | BindingFlags.NonPublic);
        if (scenario == null) { Console.Error.WriteLine($"no window scenario named {args[1]}"); return 2; }
        try
        {
            scenario.Invoke(null, null);
            return 0;
        }
        catch (TargetInvocationException e)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
    }

    public static void RunInChild(string scenario)
    {
        var assembly = typeof(WindowProbe).Assembly.Location;
        string output = "";
        int status = -1;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", assembly, Flag, scenario }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEnd();
            child.WaitForExit();
            status = child.ExitCode;
            output = stdout.Result + stderr;
            if (status < 128) break; // a signal (128 + n) is the driver crashing; anything else is the verdict
        }
        Assert.True(status == 0, $"window scenario {scenario} exited with {status}:\n{output}");
    }
}
