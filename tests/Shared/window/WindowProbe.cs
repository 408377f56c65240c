using System.Diagnostics;
using System.Reflection;

namespace QuarryGuard.Testing;

/// <summary>
/// Runs one real-window scenario (a static parameterless method of the test assembly) in a child process (the test
/// assembly started as a program), so that a crash of the display's GL driver fails that test alone. A child killed
/// by a signal is the driver, not the game: it is tried again, up to three times in all. Linked into the test
/// projects that open windows (they set GenerateProgramFile to false: this is their entry point).
/// </summary>
internal static class WindowProbe
{
    const string Flag = "--window-probe";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Flag) return 2;
        var scenario = typeof(WindowProbe).Assembly.GetTypes()
            .Select(t => t.GetMethod(args[1], BindingFlags.Static | BindingFlags.NonPublic))
            .FirstOrDefault(m => m != null && m.GetParameters().Length == 0);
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

    /// <summary>
    /// Runs the scenario (a static parameterless method of this assembly) in a child, on the given X display or the
    /// suite's; returns what it printed.
    /// </summary>
    public static string RunInChild(string scenario, string? display = null)
    {
        var assembly = typeof(WindowProbe).Assembly.Location;
        string output = "";
        int status = -1;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", assembly, Flag, scenario }) start.ArgumentList.Add(a);
            if (display != null) start.Environment["DISPLAY"] = display;
            using var child = Process.Start(start)!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEnd();
            child.WaitForExit();
            status = child.ExitCode;
            output = stdout.Result + stderr;
            if (status < 128) break; // a signal (128 + n) is the driver crashing; anything else is the verdict
        }
        Assert.True(status == 0, $"window scenario {scenario} exited with {status}:\n{output}");
        return output;
    }
}
